/*
 * Checks how Bootstrap finds, filters, orders and publishes services, and that it and its services
 * survive scene loads. A test that needs a running program builds a ServiceWorld, with a platform
 * or an enable list where that matters, calls StartBootstrap and reads the registry or asks for a
 * service by type. Injection can be seen as soon as StartBootstrap returns, while start-up results
 * are read only after Host.Step. The probe classes belong to the TestProbe package, which tests
 * switch on through the enable list when they need them.
 */
using System.Reflection;
using Pelorin.Engine;
using Velmora.Ads;
using Velmora.Analytics;
using Velmora.Core;

namespace Velmora.Services.Tests;

public sealed class BootstrapTests
{
    /// <summary>
    /// Maps the registry to concrete types without sorting or removing repeats, so a comparison
    /// also catches a wrong order or a service injected twice.
    /// </summary>
    private static List<Type> Registered(Bootstrap b) => b.m_Services.Select(s => s.GetType()).ToList();

    [Fact]
    public void Injects_by_order_then_in_discovery_order()
    {
        // Android is fixed here because the platform filter below and the attribution back end
        // expected at the end both depend on it.
        using var w = new ServiceWorld(RuntimePlatform.Android);
        var b = w.StartBootstrap();

        // Rebuilds the order-zero group from the discovery call itself, so the test pins the
        // sequence without a hand-kept list. A new order-zero service needs no change here.
        var expectedZero = Utils.FindTypesWithAttribute<InjectServiceAttribute>(Bootstrap.GameAssemblyName)
            .Where(t =>
            {
                var a = t.GetCustomAttribute<InjectServiceAttribute>(true)!;
                // A target platform of -1 means the service fits every platform. The TestProbe
                // package is left out because a world with the default enable list is expected not
                // to inject it.
                return a.Order == 0 && a.Enable && a.Package != "TestProbe"
                    && (a.TargetPlatform == -1 || a.TargetPlatform == (int)RuntimePlatform.Android);
            })
            .ToList();
        // These three come ahead of the order-zero group, so they are written by hand. One that
        // had order 0 would appear twice in the expected list and fail the comparison.
        var expected = new List<Type> { typeof(CloudAnalyticsService), typeof(SessionAnalyticsService), typeof(DoOnMainThread) };
        expected.AddRange(expectedZero);

        // Compared before the first frame on purpose: once the host has stepped, the registry also
        // ends with Bootstrap itself.
        Assert.Equal(expected, Registered(b));
        // If discovery lost a service, both sides of the comparison above would shrink together
        // and still agree. Naming two known services closes that gap.
        Assert.Contains(typeof(Development), expectedZero);
        Assert.Contains(typeof(MediationBanner), expectedZero);
        // Registry order is lookup order: the cloud adapter is the first analytics back end.
        Assert.IsType<CloudAnalyticsService>(Bootstrap.GetService<IAnalytics>());
        // The attribution service is in the order-zero group, so it follows the two analytics
        // services that are injected ahead of that group.
        Assert.Equal(new[] { typeof(CloudAnalyticsService), typeof(SessionAnalyticsService), typeof(AttributionAndroidService) },
            b.GetRequiredServices<IAnalytics>().Select(a => a.GetType()));
    }

    [Fact]
    public void Discovery_keeps_only_the_game_module_and_modules_named_Velmora()
    {
        var modules = Utils.FindTypesWithAttribute<InjectServiceAttribute>("Pelorin").Select(t => t.Assembly.GetName().Name).Distinct().ToList();
        // Assert.All also passes on an empty list, so the Contains check that follows is what
        // proves that something was found.
        Assert.All(modules, m => Assert.StartsWith("Velmora", m));
        Assert.Contains("Velmora.Services.Tests", modules);
        Assert.DoesNotContain(Utils.FindTypesWithAttribute<InjectServiceAttribute>("Pelorin"), t => t.Assembly == typeof(EngineRuntime).Assembly);
        // With null as the game module name, the Velmora modules are still searched.
        Assert.Contains(typeof(AttributionMacService), Utils.FindTypesWithAttribute<StartupServiceAttribute>(null));
    }

    /// <summary>
    /// In the first row the lower-case entry matches first and disables the package, so the later
    /// entry with exact case is not consulted. The second row is the reverse. A list without a
    /// matching entry, without configs or with null configs leaves the package enabled.
    /// </summary>
    [Theory]
    [InlineData("{\"configs\":[{\"name\":\"ovixmediation\",\"enable\":false},{\"name\":\"OvixMediation\",\"enable\":true}]}", false)]
    [InlineData("{\"configs\":[{\"name\":\"OVIXMEDIATION\",\"enable\":true},{\"name\":\"OvixMediation\",\"enable\":false}]}", true)]
    [InlineData("{\"configs\":[{\"name\":\"Other\",\"enable\":false}]}", true)]
    [InlineData("{}", true)]
    [InlineData("{\"configs\":null}", true)]
    public void Enable_list_first_case_insensitive_match_decides(string list, bool injected)
    {
        using var w = new ServiceWorld(enableList: list);
        var b = w.StartBootstrap();
        Assert.Equal(injected, b.GetRequiredService<MediationService>() != null);
        // Even the row with null configs must end with a usable collection, so code that walks it
        // needs no null check.
        Assert.NotNull(b.serviceConfigurations.configs);
    }

    [Fact]
    public void Enable_false_on_a_class_wins_over_the_enable_list()
    {
        // The package is switched on, which leaves the class's own Enable flag as the reason for
        // DisabledProbe to be absent. CountingStartupProbe being present shows that the list took
        // effect.
        using var w = new ServiceWorld(enableList: "{\"configs\":[{\"name\":\"TestProbe\",\"enable\":true}]}");
        var b = w.StartBootstrap();
        Assert.Null(b.GetRequiredService<DisabledProbe>());
        Assert.NotNull(b.GetRequiredService<CountingStartupProbe>());
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, typeof(AttributionAndroidService), "AttributionObject")]
    [InlineData(RuntimePlatform.IPhonePlayer, typeof(AttributionIosService), "AttributionObject")]
    [InlineData(RuntimePlatform.OSXEditor, typeof(AttributionMacService), "AttributionMacService")]
    [InlineData(RuntimePlatform.WindowsEditor, typeof(AttributionWindowsService), "AttributionWindowsService")]
    [InlineData(RuntimePlatform.LinuxPlayer, null, null)]
    [InlineData(RuntimePlatform.LinuxEditor, null, null)]
    public void Attribution_variant_follows_the_platform(RuntimePlatform platform, Type? variant, string? objectName)
    {
        using var w = new ServiceWorld(platform);
        var b = w.StartBootstrap();
        // Filtering by the base class catches a variant meant for another platform too, so Single
        // below fails if two variants pass the platform filter.
        var found = b.m_Services.OfType<AttributionService>().ToList();
        if (variant == null)
        {
            Assert.Empty(found);
            return;
        }
        var single = Assert.Single(found);
        Assert.IsType(variant, single);
        // The two phone variants share one object name, while the editor variants use their class
        // name.
        Assert.Equal(objectName, single.SceneObject.Name);
        Assert.True(single.SceneObject.Persistent);
    }

    [Fact]
    public void New_observer_gets_one_update_per_service_then_relayed_changes_and_failures_stay_inside()
    {
        using var w = new ServiceWorld();
        var b = w.StartBootstrap();
        var failing = new RecordingObserver { Throw = true };
        var observer = new RecordingObserver();
        // Subscribing replays one update per registered service straight away, without a frame in
        // between.
        Bootstrap.Subscribe(failing);
        Bootstrap.Subscribe(observer);
        Assert.Equal(b.m_Services, observer.Updates);
        // The failing observer still receives the whole list, so an exception on one update does
        // not cut the replay short.
        Assert.Equal(b.m_Services, failing.Updates);

        // Drops the replayed updates so that only the relayed change is left to compare.
        observer.Updates.Clear();
        var service = b.m_Services[3];
        b.OnServiceUpdate(service);
        Assert.Equal(new[] { service }, observer.Updates);
        Assert.True(w.HasLine("observer failed", ConsoleLevel.Error));

        Bootstrap.Unsubscribe(observer);
        b.OnServiceUpdate(service);
        // The single entry is the one relayed before Unsubscribe; a second would mean the observer
        // was still attached.
        Assert.Single(observer.Updates);
    }

    [Fact]
    public void Start_up_appends_own_components_and_a_failing_start_up_does_not_stop_the_others()
    {
        using var w = new ServiceWorld(enableList: "{\"configs\":[{\"name\":\"TestProbe\",\"enable\":true}]}");
        var b = w.StartBootstrap();
        var child = new SceneObject(w.Runtime, "child");
        // The child has to hang under the bootstrap before the step, because that is when
        // components from its own hierarchy are added to the registry.
        child.Transform.SetParent(b.Transform);
        var own = child.AddComponent<PersistAcrossScenes>();
        w.Host.Step();

        Assert.Equal(1, b.GetRequiredService<CountingStartupProbe>()!.Started);
        Assert.True(w.HasLine("Failed startup service Velmora.Services.Tests.ThrowingStartupProbe\nprobe failed", ConsoleLevel.Error));
        // Bootstrap's own component comes before the one on its child, and both follow the
        // injected services.
        Assert.Same(b, b.m_Services[^2]);
        Assert.Same(own, b.m_Services[^1]);
        Assert.Equal(ServiceStatus.Available, b.GetRequiredService<MediationService>()!.GetStatus());
    }

    [Fact]
    public void Reloading_the_first_scene_keeps_one_bootstrap_and_one_of_each_service()
    {
        using var w = new ServiceWorld();
        // The factory builds a fresh Bootstrap on each load, so the second load really does
        // produce a rival to the one that persisted.
        w.Runtime.Scenes.Register("Intro", r => new SceneObject(r, "Bootstrap").AddComponent<Bootstrap>());
        w.Runtime.Scenes.Load("Intro");
        w.Host.Step(3);
        var first = Bootstrap.Instance;
        w.Runtime.Scenes.Load("Intro");
        w.Host.Step(3);

        Assert.Same(first, Bootstrap.Instance);
        // Counts scene objects and not only components, so an empty object left behind by the
        // duplicate would fail too.
        Assert.Single(w.Runtime.Objects, o => o.Name == "Bootstrap");
        Assert.Single(w.Runtime.Objects, o => o.Name == nameof(MediationService));
        Assert.Single(w.Runtime.FindObjectsOfType<MediationInterstitial>());
    }

    /// <summary>
    /// A missing list is a normal case and stays silent. Broken JSON, or valid JSON that is an
    /// array instead of an object, is logged, but also falls back to enabling everything.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("{ not json", true)]
    [InlineData("[1,2]", true)]
    public void Missing_or_malformed_enable_list_enables_every_package(string? text, bool errorLine)
    {
        using var w = new ServiceWorld(enableList: text);
        var b = w.StartBootstrap();
        Assert.NotNull(b.GetRequiredService<MediationService>());
        Assert.NotNull(b.GetRequiredService<CloudAnalyticsService>());
        Assert.Equal(errorLine, w.HasLine("ServiceConfigurations could not be read", ConsoleLevel.Error));
    }

    [Fact]
    public void Component_services_log_their_injection()
    {
        using var w = new ServiceWorld();
        w.StartBootstrap();
        Assert.True(w.HasLine("Inject MediationService", ConsoleLevel.Info));
        Assert.False(w.HasLine("Inject Development"));
    }
}

public sealed class PersistenceTests
{
    [Fact]
    public void Objects_named_by_the_scene_survive_scene_loads_with_the_bootstrap()
    {
        using var w = new ServiceWorld();
        SceneObject? kept = null;
        w.Runtime.Scenes.Register("Intro", r =>
        {
            kept = new SceneObject(r, "Kept");
            var obj = new SceneObject(r, "Bootstrap");
            // The object is inactive while the component is added, so dontDestroyObjects is filled
            // in before Bootstrap wakes on SetActive(true).
            obj.SetActive(false);
            obj.AddComponent<Bootstrap>().dontDestroyObjects = new[] { kept };
            obj.SetActive(true);
        });
        w.Runtime.Scenes.Register("Other", r => new SceneObject(r, "Scenery"));
        w.Runtime.Scenes.Load("Intro");
        // Loading a second scene destroys what the first one left behind unless it was marked
        // persistent, which is what the assertions below tell apart.
        w.Runtime.Scenes.Load("Other");
        Assert.False(kept!.IsDestroyed);
        Assert.NotNull(Bootstrap.Instance);
        Assert.NotNull(Bootstrap.GetService<DoOnMainThread>());
    }
}
