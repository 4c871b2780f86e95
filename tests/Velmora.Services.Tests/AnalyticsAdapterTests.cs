/*
 * Runs the cloud, self-hosted and attribution analytics adapters in a complete service world and
 * checks what they record, post and print. A test prepares settings and resources, starts the
 * bootstrap, then steps or pumps frames, because the adapters become ready only as frames pass.
 * Results are read back from one JSON-lines file per sink, from console lines, or from a loopback
 * server that plays the remote end. Preparation has to come before StartBootstrap, since the
 * adapters take their configuration while starting.
 */
using System.Text.Json;
using Pelorin.Engine;
using Velmora.Analytics;
using Velmora.Core;
using Velmora.Sdk;

namespace Velmora.Services.Tests;

public sealed class AnalyticsAdapterTests
{
    private static List<JsonElement> Lines(ServiceWorld w, string sink) =>
        AnalyticsSink.ReadAll(Path.Combine(w.DataPath, AnalyticsSink.FolderName, sink + ".jsonl"));

    /// <summary>
    /// The sinks also record lines of other kinds, such as the session begin, which would upset the
    /// exact lists of names compared below.
    /// </summary>
    private static List<JsonElement> Events(ServiceWorld w, string sink) =>
        Lines(w, sink).Where(l => l.GetProperty("kind").GetString() == "event").ToList();

    /// <summary>
    /// Raw JSON text keeps the quotes, so a number sent as text (\"5\") can be told from a real
    /// number (5). The properties stay in written order, which the tests compare too.
    /// </summary>
    private static string Props(JsonElement obj) => string.Join(",", obj.EnumerateObject().Select(p => p.Name + "=" + p.Value.GetRawText()));

    [Fact]
    public void Cloud_rewrites_names_and_types_parameters()
    {
        using var w = new ServiceWorld();
        var b = w.StartBootstrap();
        // Pump runs frames until the condition holds and returns false if it does not come true,
        // so a stuck start fails here and not in a later check.
        Assert.True(w.Pump(() => b.GetRequiredService<CloudAnalyticsService>()!.GetStatus() == ServiceStatus.Available));
        var cloud = b.GetRequiredService<CloudAnalyticsService>()!;
        cloud.LogEvent("level-start 2");
        // An ordered dictionary fixes the sequence of the expected string. The int and the bool
        // become text, the long and the float stay numbers, the null is dropped with a warning,
        // and the reachability is added at the end.
        cloud.LogEvent("with params", new OrderedDictionary<string, object?>
        {
            ["track-id"] = 5, ["big"] = 5_000_000_000L, ["ratio"] = 0.5f, ["gone"] = null, ["on"] = true, ["name"] = "x",
        });

        var events = Events(w, "cloud");
        Assert.Equal(new[] { "fb_analytics_initialize", "level_start_2", "with_params" }, events.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal("NetworkReachability=\"ReachableViaLocalAreaNetwork\"", Props(events[1].GetProperty("params")));
        Assert.Equal("track_id=\"5\",big=5000000000,ratio=0.5,on=\"True\",name=\"x\",NetworkReachability=\"ReachableViaLocalAreaNetwork\"",
            Props(events[2].GetProperty("params")));
        Assert.True(w.HasLine("Parameter gone is null", ConsoleLevel.Warning));
    }

    [Fact]
    public void Cloud_launch_counter_counts_application_starts()
    {
        // Both runs share one data folder, as two starts of the same installation would. The
        // counter is kept in the settings there, so it reads 1 and then 2.
        var data = Path.Combine(Path.GetTempPath(), "velmora-tests", Guid.NewGuid().ToString("N"));
        for (int run = 1; run <= 2; run++)
        {
            // The world is disposed at the end of each pass, so the second run opens the folder
            // only after the first has let go of it.
            using var w = new ServiceWorld(dataPath: data);
            w.StartBootstrap();
            var sdk = CloudAppSdk.For(w.Runtime);
            w.Pump(() => sdk.UserProperties.ContainsKey(CloudAnalyticsService.ovixSession));
            Assert.Equal(run.ToString(), sdk.UserProperties[CloudAnalyticsService.ovixSession]);
            Assert.Equal(run, w.Runtime.Settings.GetInt(CloudAnalyticsService.ovixSession, 0));
        }
        Directory.Delete(data, true);
    }

    [Fact]
    public void Unresolved_cloud_dependencies_drop_events()
    {
        // The result must be set before the bootstrap starts, because the adapter asks for its
        // dependencies during start-up.
        using var w = new ServiceWorld(beforeStart: w => CloudAppSdk.For(w.Runtime).DependencyResult = DependencyStatus.UnavailableMissing);
        var b = w.StartBootstrap();
        var cloud = b.GetRequiredService<CloudAnalyticsService>()!;
        Assert.True(w.Pump(() => cloud.GetStatus() == ServiceStatus.Unvailable));
        cloud.LogEvent("dropped");
        Assert.Empty(Events(w, "cloud"));
        Assert.True(w.HasLine("Could not resolve all Cloud dependencies: UnavailableMissing", ConsoleLevel.Error));
        Assert.False(cloud.Enable);
    }

    [Fact]
    public void A_failing_cloud_sdk_becomes_an_error_line()
    {
        using var w = new ServiceWorld();
        var b = w.StartBootstrap();
        var cloud = b.GetRequiredService<CloudAnalyticsService>()!;
        Assert.True(w.Pump(() => cloud.Enable));
        // The failure is switched on only once the adapter is enabled, so that it strikes LogEvent
        // and not the initialization. The adapter catches it and the caller sees no exception.
        CloudAppSdk.For(w.Runtime).FailLogging = new InvalidOperationException("sdk down");
        cloud.LogEvent("x", new Dictionary<string, object?> { ["a"] = 1 });
        Assert.True(w.HasLine("Cloud LogEvent Exception:sdk down", ConsoleLevel.Error));
    }

    [Fact]
    public void Self_hosted_events_wait_until_the_adapter_is_available()
    {
        using var w = new ServiceWorld();
        var b = w.StartBootstrap();
        var session = b.GetRequiredService<SessionAnalyticsService>()!;
        // No frame has run yet, so the status is still None. Both events are held in memory and
        // nothing reaches the sink.
        session.LogEvent("early");
        session.LogEvent("early_with", new OrderedDictionary<string, object?> { ["b"] = 2, ["a"] = "1" });
        Assert.Equal(ServiceStatus.None, session.GetStatus());
        Assert.Empty(Lines(w, "session"));

        w.Host.Step(3);
        Assert.Equal(ServiceStatus.Available, session.GetStatus());
        var events = Events(w, "session");
        // The held events are written in the order they were logged, once the adapter becomes
        // available.
        Assert.Equal(new[] { "early", "early_with" }, events.Select(e => e.GetProperty("name").GetString()));
        // An event logged without parameters carries a JSON null as its segmentation, not an empty
        // object.
        Assert.Equal(JsonValueKind.Null, events[0].GetProperty("segmentation").ValueKind);
        Assert.Equal("b=2,a=\"1\"", Props(events[1].GetProperty("segmentation")));
        Assert.True(w.HasLine("[SessionAnalytics EVENT] EventName: early_with , Param: {\"b\":2,\"a\":\"1\"}"));
    }

    [Fact]
    public void Self_hosted_adapter_without_configuration_records_nothing()
    {
        using var w = new ServiceWorld(beforeStart: w => w.DeleteResource("sessionanalyticsconfig.json"));
        var b = w.StartBootstrap();
        var session = b.GetRequiredService<SessionAnalyticsService>()!;
        // The adapter holds this event as it would any early one, but without a configuration it
        // becomes unavailable and the event is not written.
        session.LogEvent("never");
        w.Host.Step(5);
        Assert.Equal(ServiceStatus.Unvailable, session.GetStatus());
        Assert.True(w.HasLine("SessionAnalyticsService initializing is failed. Configuration not found.", ConsoleLevel.Error));
        Assert.Empty(Lines(w, "session"));
    }

    [Fact]
    public async Task Self_hosted_batches_are_posted_and_held_up_to_the_limit_while_offline()
    {
        // The server is declared before the world, so it is disposed after it and outlives the
        // adapter that posts to it.
        await using var server = await LoopbackServer.StartAsync(_ => (200, "{\"result\":\"Success\"}"));
        using var w = new ServiceWorld(beforeStart: w =>
        {
            w.Runtime.Settings.SetString("sessionanalytics.appKey", "app-secret-1");
            w.Runtime.Settings.SetString("sessionanalytics.salt", "pepper");
            w.Runtime.Settings.SetString("sessionanalytics.serverUrl", server.BaseUrl);
            w.Runtime.App.Version = "9.8.7";
        });
        // A limit of 3 and a threshold of 1 make each event its own request and let five events
        // overflow the store. Replace changes nothing when the text does not match exactly, so
        // these strings must follow the resource file, spaces included.
        var text = File.ReadAllText(Path.Combine(w.ResourcesPath, "sessionanalyticsconfig.json"))
            .Replace("\"StoredRequestLimit\": 1000", "\"StoredRequestLimit\": 3")
            .Replace("\"EventViewSendThreshold\": 10", "\"EventViewSendThreshold\": 1");
        w.WriteResource("sessionanalyticsconfig.json", text);
        var b = w.StartBootstrap();
        w.Host.Step(2);
        var session = b.GetRequiredService<SessionAnalyticsService>()!;
        var sdk = session.SessionAnalyticsWrapper!;

        w.Runtime.App.ReachabilityOverride = NetworkReachability.NotReachable;
        // With room for three requests, the fourth and fifth each push out the oldest: 1 and 2 are
        // dropped, while 3, 4 and 5 stay for later.
        for (int i = 1; i <= 5; i++) session.LogEvent("offline_" + i);
        w.Host.Step(3);
        Assert.Equal(3, sdk.StoredRequests);
        Assert.Equal(2, sdk.DroppedRequests);
        Assert.Empty(server.Requests);

        w.Runtime.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Regaining the network is enough to send the stored requests; no new event or Flush is
        // needed.
        Assert.True(w.Pump(() => sdk.PostedRequests == 3));
        var posted = server.Requests.ToList();
        Assert.All(posted, r => Assert.Equal("/i", r.Path));
        var keys = posted.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("events")[0].GetProperty("key").GetString());
        Assert.Equal(new[] { "offline_3", "offline_4", "offline_5" }, keys);
        var first = JsonDocument.Parse(posted[0].Body).RootElement;
        Assert.Equal("app-secret-1", first.GetProperty("app_key").GetString());
        Assert.All(posted, r => Assert.Equal("9.8.7", JsonDocument.Parse(r.Body).RootElement.GetProperty("app_version").GetString()));
        var begin = Assert.Single(Lines(w, "session"), l => l.GetProperty("kind").GetString() == "session");
        Assert.Equal("begin_session", begin.GetProperty("name").GetString());
        Assert.Equal("9.8.7", begin.GetProperty("metrics").GetProperty("_app_version").GetString());
        // 64 characters is the length of a 256-bit digest written in hex.
        Assert.Equal(64, first.GetProperty("checksum256").GetString()!.Length);
        // The key has to travel in the posted body, but neither it nor the salt may turn up in the
        // text the world keeps.
        Assert.DoesNotContain("app-secret-1", w.AllText());
        Assert.DoesNotContain("pepper", w.AllText());
        Assert.Equal(0, sdk.StoredRequests);
    }

    [Fact]
    public async Task A_refusing_self_hosted_server_is_retried_on_the_wall_clock_with_a_doubling_wait_up_to_a_cap()
    {
        await using var server = await LoopbackServer.StartAsync(_ => (503, "busy"));
        var wall = new ManualWallClock(new DateTime(2026, 5, 1, 12, 0, 0));
        using var w = new ServiceWorld(beforeStart: w =>
        {
            w.Runtime.Clock.Wall = wall;
            w.Runtime.Settings.SetString("sessionanalytics.appKey", "k");
            w.Runtime.Settings.SetString("sessionanalytics.serverUrl", server.BaseUrl);
        });
        var b = w.StartBootstrap();
        w.Host.Step(2);
        var session = b.GetRequiredService<SessionAnalyticsService>()!;
        var sdk = session.SessionAnalyticsWrapper!;
        session.LogEvent("refused");
        // Flush sends the single event now, without waiting for a batch to fill.
        sdk.Flush();

        // Five minutes of fixed-step frames while the wall clock stands: the one post and no more.
        Assert.True(w.Pump(() => sdk.FailedPosts == 1));
        // Frame time alone must not bring on a retry; the wait is measured on the wall clock,
        // which the test has not moved.
        w.Run(300);
        Assert.Single(server.Requests);

        // Then a post after 5 s, after 10 s more, after 20 s more ...: each only once its wait has passed.
        var waits = new List<int>();
        for (int attempt = 2; attempt <= 9; attempt++)
        {
            int seconds = 0;
            // Each turn moves the wall clock by one second and runs one frame, so the count is the
            // wait in seconds at which the next post goes out. The bound of 400 lies above the
            // longest expected wait and ends the loop if no post comes.
            do
            {
                wall.Advance(TimeSpan.FromSeconds(1));
                seconds++;
                w.Host.Step(1);
            } while (!sdk.AwaitingAnswer && seconds < 400);
            // The answer is awaited with the wall clock standing still, so the next wait starts at
            // the moment of this failure and the counts come out exact.
            Assert.True(w.Pump(() => !sdk.AwaitingAnswer));
            Assert.Equal(attempt, sdk.FailedPosts);
            waits.Add(seconds);
        }
        // The wait doubles from 5 s up to 160; the next would be 320 and is cut to 300, where it
        // stays. The eight retries and the first post make nine requests.
        Assert.Equal(new[] { 5, 10, 20, 40, 80, 160, 300, 300 }, waits);
        Assert.Equal(9, server.Requests.Count);
    }

    [Fact]
    public void Attribution_sends_text_values_and_af_count_without_parameters()
    {
        using var w = new ServiceWorld(RuntimePlatform.Android);
        var b = w.StartBootstrap();
        w.Host.Step(3);
        var attribution = b.GetRequiredService<AttributionAndroidService>()!;
        Assert.True(attribution.IsInitialized);
        attribution.LogEvent("plain");
        attribution.LogEvent("with", new OrderedDictionary<string, object?> { ["n"] = 3, ["none"] = null, ["t"] = "x" });

        var events = Events(w, "attribution");
        Assert.Equal(new[] { "af_open_session", "plain", "with" }, events.Select(e => e.GetProperty("name").GetString()));
        // An event without parameters is given af_count with the text value 1, so its values are
        // not left empty.
        Assert.Equal("af_count=\"1\"", Props(events[1].GetProperty("values")));
        // The number is sent as text and the null entry is left out.
        Assert.Equal("n=\"3\",t=\"x\"", Props(events[2].GetProperty("values")));
        Assert.True(w.HasLine("[Attribution] onConversionDataSuccess:"));
    }

    [Fact]
    public void Attribution_in_the_editor_only_writes_to_the_console_and_without_configuration_is_unavailable()
    {
        using var w = new ServiceWorld(RuntimePlatform.OSXEditor, beforeStart: w => w.DeleteResource("attribution.json"));
        var b = w.StartBootstrap();
        var observer = new RecordingObserver();
        Bootstrap.Subscribe(observer);
        // Subscribing may already deliver updates, so the count is taken afterwards and skipped
        // below. Only an update that came from the failed initialization then satisfies the check.
        int initial = observer.Updates.Count;
        w.Host.Step(2);
        var attribution = b.GetRequiredService<AttributionMacService>()!;
        Assert.Equal(ServiceStatus.Unvailable, attribution.GetStatus());
        Assert.Contains(attribution, observer.Updates.Skip(initial));
        Assert.True(w.HasLine("Attribution initializing is failed. Configuration not found.", ConsoleLevel.Error));
        // The editor adapter prints the event even though it is unavailable, and the sink stays
        // empty.
        attribution.LogEvent("e", new Dictionary<string, object?> { ["k"] = 1 });
        Assert.True(w.HasLine("[Editor] LogEvent params: k=1, "));
        Assert.Empty(Lines(w, "attribution"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_and_the_writer_goes_on()
    {
        using var w = new ServiceWorld();
        var good = Path.Combine(w.DataPath, AnalyticsSink.FolderName, "after.jsonl");
        // A NUL character is not allowed in a path, so this write fails on any platform. The
        // second item, queued behind it, shows that the writer survives the error.
        SinkWriter.Enqueue(Path.Combine(w.DataPath, "bad\0name.jsonl"), "{}\n"u8.ToArray(), w.Runtime);
        SinkWriter.Enqueue(good, "{\"n\":1}\n"u8.ToArray(), w.Runtime);
        // Writing happens apart from Enqueue, so the file and the error line may be checked only
        // after Flush reports, within 5000 ms, that the queue is done.
        Assert.True(SinkWriter.Flush(5000));
        Assert.Equal("{\"n\":1}\n", File.ReadAllText(good));
        Assert.True(w.HasLine("could not be written", ConsoleLevel.Error));
    }
}
