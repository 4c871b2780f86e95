/*
 * Checks how services react to their packaged configuration and what the analytics facades send to
 * the back ends. The configuration tests change or delete a resource in a ServiceWorld before
 * StartBootstrap, step the host, then read service status and console lines. The facade tests
 * remove the registered IAnalytics services after StartBootstrap has filled the registry and,
 * where events are inspected, add recorders in their place. Events reach recorders added that
 * late, so the facades do not depend on the back ends present at injection.
 */
using Pelorin.Engine;
using Velmora.Ads;
using Velmora.Analytics;
using Velmora.Core;

namespace Velmora.Services.Tests;

public sealed class ConfigurationAndFacadeTests
{
    [Fact]
    public void Keys_marked_as_settings_come_from_the_settings_store_and_are_never_logged()
    {
        using var w = new ServiceWorld();
        // Stored before StartBootstrap, so the value is in place by the time the configuration is
        // read.
        w.Runtime.Settings.SetString("mediation.appKeyAndroid", "k3y-0f-the-build");
        var b = w.StartBootstrap();
        w.Host.Step(2);
        var config = b.GetRequiredService<MediationService>()!.configuration;
        Assert.NotNull(config);
        Assert.Equal("k3y-0f-the-build", config.GetKey());
        // A marked key with nothing in the settings store comes out as an empty string, not null.
        Assert.Equal("", config.appKeyIos);
        // A field that is not marked keeps its ordinary configured value beside the ones from the
        // store.
        Assert.True(config.pauseGameSound);
        Assert.DoesNotContain("k3y-0f-the-build", w.AllText());
    }

    /// <summary>
    /// The second row is JSON cut off after a key. It ends in the same unavailable state as a
    /// missing file, and only the text in the parenthesis tells the two apart in the log.
    /// </summary>
    [Theory]
    [InlineData(null, "Could not found mediation asset")]
    [InlineData("{ \"appKeyAndroid\": ", "Could not found mediation asset (unreadable:")]
    public void Missing_or_malformed_configuration_makes_mediation_unavailable(string? asset, string line)
    {
        using var w = new ServiceWorld();
        if (asset == null) w.DeleteResource("mediation.json");
        else w.WriteResource("mediation.json", asset);
        var b = w.StartBootstrap();
        var observer = new RecordingObserver();
        Bootstrap.Subscribe(observer);
        // Subscribing has just replayed an update for each service, mediation included. Without
        // this Clear the DoesNotContain check below would fail.
        observer.Updates.Clear();
        w.Host.Step(3);

        var mediation = b.GetRequiredService<MediationService>()!;
        Assert.Equal(ServiceStatus.Unvailable, mediation.GetStatus());
        Assert.True(w.HasLine(line, ConsoleLevel.Error));
        Assert.True(w.HasLine("Missing configuration, Mediation initliazing is failed.", ConsoleLevel.Error));
        // Failing to start is visible through GetStatus and the log only; observers get no update
        // for it.
        Assert.DoesNotContain(mediation, observer.Updates);
        // The lookup itself gives null for an absent or unreadable asset and does not throw, so
        // callers have to test the result.
        Assert.Null(new ConfigurationService().GetConfiguration<Development, MediationConfiguration>());
    }

    [Theory]
    [InlineData("sessionanalyticsconfig", null, "Could not found sessionanalyticsconfig asset", "SessionAnalyticsService initializing is failed. Configuration not found.")]
    [InlineData("sessionanalyticsconfig", "[1, 2", "Could not found sessionanalyticsconfig asset (unreadable:", "SessionAnalyticsService initializing is failed. Configuration not found.")]
    [InlineData("attribution", null, "Could not found attribution asset", "Attribution initializing is failed. Configuration not found.")]
    [InlineData("attribution", "{ \"devKey\": ", "Could not found attribution asset (unreadable:", "Attribution initializing is failed. Configuration not found.")]
    public void Missing_or_malformed_analytics_configuration_makes_its_back_end_unavailable(string name, string? asset, string line, string failure)
    {
        // Attribution has no variant on Linux, so the platform is fixed to one where the service
        // exists and can fail.
        using var w = new ServiceWorld(RuntimePlatform.Android);
        if (asset == null) w.DeleteResource(name + ".json");
        else w.WriteResource(name + ".json", asset);
        var b = w.StartBootstrap();
        w.Host.Step(3);

        // The two services are read through IStatefulService, which lets one body check either
        // back end's status.
        IStatefulService? service = name == "attribution" ? b.GetRequiredService<AttributionService>() : b.GetRequiredService<SessionAnalyticsService>();
        Assert.NotNull(service);
        Assert.Equal(ServiceStatus.Unvailable, service.GetStatus());
        Assert.True(w.HasLine(line, ConsoleLevel.Error));
        // Two lines are expected: one about the asset that could not be loaded, and one from the
        // service that gave up because of it.
        Assert.True(w.HasLine(failure, ConsoleLevel.Error));
        // The other back ends still start.
        Assert.Equal(ServiceStatus.Available, b.GetRequiredService<MediationService>()!.GetStatus());
    }

    /// <summary>
    /// Replaces the real analytics back ends with two recorders, in a known order. It must run
    /// after StartBootstrap, and it also takes out attribution, which is an IAnalytics as well.
    /// </summary>
    private static (Bootstrap, RecordingAnalytics, RecordingAnalytics) WithTwoBackEnds(ServiceWorld w)
    {
        var b = w.StartBootstrap();
        b.m_Services.RemoveAll(s => s is IAnalytics);
        var one = new RecordingAnalytics();
        var two = new RecordingAnalytics();
        b.m_Services.Add(one);
        b.m_Services.Add(two);
        return (b, one, two);
    }

    [Fact]
    public void Ads_facade_parameters_by_kind_and_one_dictionary_for_every_back_end()
    {
        using var w = new ServiceWorld();
        var (_, one, two) = WithTwoBackEnds(w);
        var ads = Bootstrap.GetService<IAdsAnalytics>()!;

        ads.LogEvent_Banner_Show();
        ads.LogEvent_FullAds_Request();
        // The context changes only after the full-screen request was logged. That event must keep
        // level 0 while the video event gets level 7, which shows that parameters are captured at
        // the moment of logging.
        ads.Context.Type = "continue";
        ads.Context.Level = 7;
        ads.LogEvent_VideoAds_Show();

        Assert.Equal(new[] { "bannerads_show", "fullads_request", "videoads_show" }, one.Events.Select(e => e.Name));
        Assert.NotNull(one.Events[0].Params);
        // An event without parameters carries an empty dictionary, not null, so a back end can
        // enumerate it without a check.
        Assert.Empty(one.Events[0].Params!);
        Assert.Equal(new[] { "song_id", "song_name", "screen", "level" }, one.Events[1].Params!.Keys);
        Assert.Equal(new object?[] { null, null, null, 0 }, one.Events[1].Params!.Values);
        // Video events add the type after the four keys they share with full-screen ads.
        Assert.Equal(new[] { "song_id", "song_name", "screen", "level", "type" }, one.Events[2].Params!.Keys);
        Assert.Equal(7, one.Events[2].Params!["level"]);
        Assert.Equal("continue", one.Events[2].Params!["type"]);
        // Both back ends receive the same dictionary instance, so a back end that changed it would
        // change what the next one sees.
        for (int i = 0; i < 3; i++) Assert.Same(one.Events[i].Params, two.Events[i].Params);
    }

    [Fact]
    public void Engagement_and_purchase_events_keep_the_key_order()
    {
        using var w = new ServiceWorld();
        var (_, one, _) = WithTwoBackEnds(w);
        var engagement = Bootstrap.GetService<IEngagementAnalytics>()!;
        engagement.Context.ContentIDs = new[] { "a", "b" };
        engagement.LogEventSongAp();
        engagement.LogEventSongStart();
        Bootstrap.GetService<IIAPAnalytics>()!.LogEvent_Sub_Failed();

        Assert.Equal("song_ap", one.Events[0].Name);
        // The first six keys are common to both song events. After them song_ap ends with
        // response_time, while song_start ends with content_id and play_type.
        Assert.Equal(new[] { "song_id", "song_name", "type_song", "level", "item_source", "unlock", "response_time" }, one.Events[0].Params!.Keys);
        Assert.Equal(new[] { "song_id", "song_name", "type_song", "level", "item_source", "unlock", "content_id", "play_type" }, one.Events[1].Params!.Keys);
        // The array is passed on by reference, so changing it after logging would alter an event
        // already recorded.
        Assert.Same(engagement.Context.ContentIDs, one.Events[1].Params!["content_id"]);
        Assert.Equal("user_subscription_failed", one.Events[2].Name);
        // The purchase keys are present although nothing was filled in, so a failed subscription
        // still reports its full set of columns.
        Assert.Equal(new[] { "transactionId", "productId", "price", "currency", "screen", "reason" }, one.Events[2].Params!.Keys);
    }

    [Fact]
    public void Without_back_ends_the_facades_write_one_error_line()
    {
        using var w = new ServiceWorld();
        var b = w.StartBootstrap();
        // The facades stay registered and usable; logging through them with no back end writes an
        // error instead of throwing.
        b.m_Services.RemoveAll(s => s is IAnalytics);
        Bootstrap.GetService<IAdsAnalytics>()!.LogEvent_FullAds_Show();
        Assert.True(w.HasLine("Analytics Service is not available", ConsoleLevel.Error));
    }
}
