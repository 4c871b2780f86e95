/*
 * Plays a fixed game session through the analytics manager and reads back what each back end wrote
 * to its sink. Script lists the expected events with their parameter names, and Play sends the
 * same events in the same order, so the two must be changed together. Read turns a sink's lines
 * into names and keys, and AssertHas compares them with Script through functions that describe how
 * that sink alters names or keys.
 */
using System.Text.Json;
using Pelorin.AdsAnalytics;
using Pelorin.Engine;
using Velmora.Analytics;
using Velmora.Core;
using Velmora.Sdk;

namespace Pelorin.Tests.AdsAnalytics;

/// <summary>A headless session through the real back ends: every sink file ends up with the events the
/// session sent, each with its parameters in insertion order.</summary>
public sealed class ScriptedSessionTests
{
    /// <summary>
    /// The order of the keys matters, since they are compared as sequences, and the order of the
    /// entries is the order expected in the session sink.
    /// </summary>
    private static readonly (string Name, string[] Keys)[] Script =
    {
        ("session_started", Array.Empty<string>()),
        ("main_track_selected", new[] { "track_id" }),
        ("game_level_started", new[] { "track_id", "sound_off", "total" }),
        ("game_pause_touched", new[] { "track_id" }),
        ("app_sound_level_changed", new[] { "track_id", "direction" }),
        ("game_level_failed", new[] { "track_id", "total", "progress" }),
        ("completion_replay_touched", new[] { "track_id" }),
    };

    private static void Play()
    {
        AnalyticsManager.SendEventNew("session_started");
        AnalyticsManager.SendEventNew("main_track_selected", new AnalyticsManager.ParamsBuilder().WithParam("track_id", 3).Build());
        // LevelStarted and LevelFailed build their parameters themselves, so their key lists in
        // Script check the manager's code, while the other calls check what is passed in here.
        AnalyticsManager.LevelStarted(3, 0.8f);
        AnalyticsManager.SendEventNew("game_pause_touched", new AnalyticsManager.ParamsBuilder().WithParam("track_id", 3).Build());
        AnalyticsManager.SendEventNew("app_sound_level_changed", new AnalyticsManager.ParamsBuilder().WithParam("track_id", 3).WithParam("direction", 1).Build());
        AnalyticsManager.LevelFailed(3, 21.4f, 0.5f);
        AnalyticsManager.SendEventNew("completion_replay_touched", new AnalyticsManager.ParamsBuilder().WithParam("track_id", 3).Build());
    }

    /// <summary>
    /// An event whose member is missing or is not an object reads as having no keys, which is how
    /// session_started matches its empty list.
    /// </summary>
    private static List<(string Name, string[] Keys)> Read(AdsWorld w, string sink, string member, Func<string, string>? rename = null) =>
        w.Sink(sink)
            .Select(e => (e.GetProperty("name").GetString()!,
                e.TryGetProperty(member, out var p) && p.ValueKind == JsonValueKind.Object ? p.EnumerateObject().Select(x => x.Name).ToArray() : Array.Empty<string>()))
            .ToList();

    /// <summary>
    /// A sink may hold further events, and several lines of the same name: one line with the right
    /// keys is enough. The order between events is not checked here.
    /// </summary>
    private static void AssertHas(List<(string Name, string[] Keys)> lines, Func<string, string> name, Func<string[], string[]> keys)
    {
        foreach (var (n, k) in Script)
        {
            var match = lines.Where(l => l.Name == name(n)).ToList();
            Assert.True(match.Count > 0, "missing " + n);
            Assert.Contains(match, l => l.Keys.SequenceEqual(keys(k)));
        }
    }

    [Fact]
    public void Every_sink_has_the_session_in_order()
    {
        using var w = new AdsWorld(platform: RuntimePlatform.Android, recorder: false);
        // Play must wait until both services are up, because the checks below expect their sinks
        // to hold the session from its first event on.
        Assert.True(w.Pump(() => Bootstrap.GetService<CloudAnalyticsService>()!.Enable
            && Bootstrap.GetService<SessionAnalyticsService>()!.GetStatus() == ServiceStatus.Available));
        Play();
        w.Run(0.2);

        string Same(string n) => n;
        string[] SameKeys(string[] k) => k;
        // The cloud sink adds this key after the event's own, so track_id alone becomes track_id,
        // NetworkReachability.
        string[] WithReach(string[] k) => k.Concat(new[] { "NetworkReachability" }).ToArray();
        // The attribution sink gives an event without parameters a single af_count and leaves
        // other events' keys as they are.
        string[] CountOrKeys(string[] k) => k.Length == 0 ? new[] { "af_count" } : k;

        AssertHas(Read(w, "mobile", "params"), Same, SameKeys);
        AssertHas(Read(w, "social", "params"), Same, SameKeys);
        AssertHas(Read(w, "tracking", "partner"), n => TrackingEvents.FromEventName(n), SameKeys);
        AssertHas(Read(w, "cloud", "params"), Same, WithReach);
        AssertHas(Read(w, "session", "segmentation"), Same, SameKeys);
        AssertHas(Read(w, "attribution", "values"), Same, CountOrKeys);

        var failed = w.Sink("cloud").Single(e => e.GetProperty("name").GetString() == "game_level_failed").GetProperty("params");
        // The progress of 0.5 passed to LevelFailed is sent as a percentage, and this sink stores
        // it as text.
        Assert.Equal("50", failed.GetProperty("progress").GetString());
        var names = Script.Select(x => x.Name).ToHashSet();
        // Events outside the script are dropped first; the comparison that follows then covers
        // order and also rejects a scripted event sent twice.
        var session = w.Sink("session").Select(e => e.GetProperty("name").GetString()!).Where(names.Contains).ToList();
        Assert.Equal(Script.Select(s => s.Name), session);
    }
}
