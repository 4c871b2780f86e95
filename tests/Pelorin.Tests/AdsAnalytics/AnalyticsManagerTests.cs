/*
 * Tests what AnalyticsManager sends to its back ends, and how event names turn into tracking
 * tokens. An event goes to the services registered with the bootstrap, where AdsWorld puts its
 * Recorder, and to the mobile, social and tracking SDKs, whose output is read back through Sink.
 * The tests compare both routes, since names and parameters differ between them. They also cover
 * the saved lifetime counters and the different handling of errors in SendEventNew and the older
 * level calls.
 */
using System.Text.Json;
using Pelorin.AdsAnalytics;
using Pelorin.Engine;
using Velmora.Analytics;
using Velmora.Core;
using Velmora.Sdk;

namespace Pelorin.Tests.AdsAnalytics;

public sealed class AnalyticsManagerTests
{
    /// <summary>
    /// Keeps the dictionary's own order, so the comparisons also check the order in which
    /// parameters were added.
    /// </summary>
    private static string Params(IDictionary<string, object?>? p) =>
        p == null ? "none" : string.Join(",", p.Select(kv => kv.Key + "=" + kv.Value));

    [Fact]
    public void Lifetime_counters_start_at_one_and_are_saved()
    {
        using var w = new AdsWorld();
        AnalyticsManager.LevelStarted(12, 1f);
        AnalyticsManager.LevelStarted(12, 1f);
        // Fractions are cut, not rounded: 80.9 seconds is sent as 80, and below a progress of
        // 0.456 as 45.
        AnalyticsManager.LevelCompleted(12, 80.9f);
        AnalyticsManager.LevelFailed(12, 33.3f, 0.456f);

        var sent = w.Events.Events.Select(e => e.Name + " " + Params(e.Params)).ToList();
        Assert.Equal(new[]
        {
            "game_level_started track_id=12,sound_off=0,total=1",
            "game_level_started track_id=12,sound_off=0,total=2",
            "game_level_completed track_id=12,total=1",
            "game_level_failed track_id=12,total=1,progress=45",
        }, sent);
        // The settings hold the number the next event will use: two starts sent totals 1 and 2 and
        // leave 3, while one win leaves 2.
        Assert.Equal(3, w.Runtime.Settings.GetInt("TOTAL_OPEN", 0));
        Assert.Equal(2, w.Runtime.Settings.GetInt("TOTAL_WIN", 0));
        Assert.Equal(2, w.Runtime.Settings.GetInt("TOTAL_FAIL", 0));
        // The counters are already saved at this point, with no save call from the test.
        Assert.False(w.Runtime.Settings.HasUnsavedChanges);

        // The mobile back end gets names and parameters of its own, such as level_finish with a
        // result for both a win and a loss.
        var mobile = w.Sink("mobile").Select(e => e.GetProperty("name").GetString() + " " +
            (e.TryGetProperty("params", out var p) ? string.Join(",", p.EnumerateObject().Select(x => x.Name + "=" + x.Value.GetString())) : "")).ToList();
        Assert.Contains("level_start level=12", mobile);
        Assert.Contains("level_finish level=12,result=win,time=80,progress=100", mobile);
        Assert.Contains("level_finish level=12,result=lose,time=33,progress=45", mobile);
        // One flush for each of the four level calls above.
        Assert.Equal(4, MobileAnalyticsSdk.For(w.Runtime).FlushCount);
    }

    /// <summary>
    /// The limit belongs to the silent side: 0.1 counts as off and 0.11 as on.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.1f, 1)]
    [InlineData(0.11f, 0)]
    [InlineData(1f, 0)]
    public void Sound_is_off_up_to_a_tenth(float volume, int soundOff)
    {
        using var w = new AdsWorld();
        AnalyticsManager.LevelStarted(1, volume);
        Assert.Equal(soundOff, w.Events.Events.Single().Params!["sound_off"]);
    }

    [Fact]
    public void Without_parameters_every_back_end_gets_the_name_only_form()
    {
        using var w = new AdsWorld();
        AnalyticsManager.SendEventNew("session_started");
        // The cast gives the bare null the type of the recorded tuple's second part, so the two
        // tuples can be compared.
        Assert.Equal(("session_started", (IDictionary<string, object?>?)null), w.Events.Events.Single());
        Assert.Contains("DEBUG AnalyticsManager: Sending event 'session_started' to analytics, with params: null", w.LogLines);
        // Missing parameters look different in each file: mobile leaves the property out, while
        // social writes a JSON null.
        Assert.False(w.Sink("mobile").Single().TryGetProperty("params", out _));
        Assert.Equal(JsonValueKind.Null, w.Sink("social").Single().GetProperty("params").ValueKind);
        var tracked = w.Sink("tracking").Single();
        Assert.Equal("session_started", tracked.GetProperty("name").GetString());
        // The event has no token, so its plain name is sent in place of one and marked as not
        // valid.
        Assert.False(tracked.GetProperty("valid").GetBoolean());
    }

    [Fact]
    public void A_token_table_given_its_sources_works_without_the_runtime_s()
    {
        var stored = new Dictionary<string, string> { ["game_pause_touched"] = "st0red" };
        var table = new TrackingTokenTable(n => stored.GetValueOrDefault(n, ""), new Dictionary<string, string>
        {
            ["game_pause_touched"] = "pack01",
            ["game_level_started"] = "pack02",
        });
        // A stored token wins over the packaged one, so this gives st0red and not pack01. The next
        // name is only packaged and gives pack02; the third is in neither source and comes back
        // unchanged.
        Assert.Equal("st0red", TrackingEvents.FromEventName("game_pause_touched", table));
        Assert.Equal("pack02", table.FromEventName("game_level_started"));
        Assert.Equal("main_track_selected", table.FromEventName("main_track_selected"));
        Assert.Equal(new[] { "game_level_started", "game_pause_touched" }, table.Tokens.Keys.OrderBy(k => k, StringComparer.Ordinal));

        // The packaged table is read from a packaged-assets folder, with or without a runtime.
        var packaged = TrackingTokenTable.ReadPackaged(Path.Combine(Pelorin.Tests.Support.ContentFixture.RepoAssets));
        // The runtime's table is checked against the same number in the next test, so a token
        // added to the packaged file changes both.
        Assert.Equal(22, packaged.Count);
        Assert.Equal("game_level_started", TrackingTokenTable.Empty.FromEventName("game_level_started"));
    }

    [Fact]
    public void Events_without_a_token_are_tracked_under_their_own_name_and_tokens_are_settings()
    {
        using var w = new AdsWorld();
        Assert.Equal(22, TrackingEvents.Tokens.Count);
        Assert.All(TrackingEvents.Tokens.Values, t => Assert.True(EventTrackingSdk.IsValidToken(t), t));
        // Compares as sequences, so the order of the names has to match too.
        Assert.Equal(TrackingEvents.Names, TrackingEvents.Tokens.Keys);
        // A setting named tracking_token. plus the event name replaces the packaged token, and the
        // very next lookup uses it.
        w.Runtime.Settings.SetString("tracking_token.game_pause_touched", "zz9zz9");
        Assert.Equal("zz9zz9", TrackingEvents.FromEventName("game_pause_touched"));

        AnalyticsManager.SendEventNew("game_pause_touched", new AnalyticsManager.ParamsBuilder().WithParam("track_id", 4).Build());
        AdsManager.NotifyAds("video_ads_available", "rewarded", "unlock", "success");
        var tracked = w.Sink("tracking");
        // The first event goes out under the token just set; the second has none and keeps its
        // name.
        Assert.Equal(new[] { "zz9zz9", "video_ads_available" }, tracked.Select(t => t.GetProperty("name").GetString()));
        Assert.Equal("ad_type,placement,result,connection", string.Join(",", tracked[1].GetProperty("partner").EnumerateObject().Select(p => p.Name)));
        Assert.Equal("True", tracked[1].GetProperty("partner").GetProperty("connection").GetString());
    }

    [Fact]
    public void A_throwing_back_end_does_not_stop_the_others()
    {
        using var w = new AdsWorld();
        MobileAnalyticsSdk.For(w.Runtime).FailLogging = new InvalidOperationException("mobile down");
        w.Events.Throw = new InvalidOperationException("registry down");
        var healthy = new AdsWorld.Recorder();
        // Added behind the recorder that throws, so it gets the event only if sending carries on
        // after a failure.
        w.Bootstrap.m_Services.Add(healthy);

        AnalyticsManager.SendEventNew("pause_main_touched", new AnalyticsManager.ParamsBuilder().WithParam("track_id", 9).Build());

        Assert.Single(healthy.Events);
        Assert.Single(w.Sink("social"));
        Assert.Single(w.Sink("tracking"));
        Assert.Contains(w.LogLines, l => l.StartsWith("ERROR AnalyticsManager: Can't send event to Mobile Analytics due reason: mobile down", StringComparison.Ordinal));
        // A registered service is named in the log by its type, here Recorder.
        Assert.Contains(w.LogLines, l => l.StartsWith("ERROR AnalyticsManager: Can't send event to Recorder due reason: registry down", StringComparison.Ordinal));
    }

    [Fact]
    public void The_older_path_sends_level_names_and_is_not_guarded()
    {
        using var w = new AdsWorld();
        w.Run(0.1);
        AnalyticsManager.LevelOpened(12);
        AnalyticsManager.LevelReplayed(3);
        // The older calls put the level number into a name, so 12 is sent as Level12 and not as a
        // track_id.
        Assert.Equal(new[] { "LevelStart LevelName=Level12", "LevelReplay LevelName=Level3" },
            w.Events.Events.Select(e => e.Name + " " + Params(e.Params)));
        // These events do have packaged tokens, so the tracking file shows the tokens instead of
        // the names.
        Assert.Equal(new[] { "l1s6t7", "l4r2p3" }, w.Sink("tracking").Select(t => t.GetProperty("name").GetString()));
        Assert.Equal(2, w.Sink("social").Count);

        w.Events.Throw = new InvalidOperationException("down");
        // Here a back end's exception reaches the caller, whereas SendEventNew logs it and goes
        // on.
        Assert.Throws<InvalidOperationException>(() => AnalyticsManager.LevelReplayed(3));
        // Adding the same parameter twice throws and does not overwrite the first value.
        Assert.Throws<ArgumentException>(() => new AnalyticsManager.ParamsBuilder().WithParam("a", 1).WithParam("a", 2));
    }
}
