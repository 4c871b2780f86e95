/*
 * Carries game events to the analytics SDKs along two static paths, so callers need a current
 * runtime but no instance of the component. Level starts and finishes first advance a counter in
 * the runtime's settings, then go through SendEventNew, then send a second, differently named
 * event to the mobile SDK alone and flush it. Level opens and replays take the older SendEvent
 * path and touch no counter. The component itself only activates the social SDK, on awakening and
 * on each resume. The stored counters are the only state the class keeps between calls.
 */
using System.Globalization;
using System.Text;
using Pelorin.Core;
using Pelorin.Engine;
using Utils;
using Velmora.Analytics;
using Velmora.Core;
using Velmora.Sdk;

namespace Pelorin.AdsAnalytics;

/// <summary>The game's one entry point to analytics. <see cref="SendEventNew"/> fans an event out to the mobile
/// app-analytics SDK, every registered <see cref="IAnalytics"/> back end, the social SDK and the event-tracking
/// SDK, each guarded on its own. Level start, completion and failure also keep lifetime counters.
/// Parameters are insertion-ordered maps (<see cref="OrderedDictionary{TKey,TValue}"/>) built with
/// <see cref="ParamsBuilder"/>.</summary>
public sealed class AnalyticsManager : Component
{
    public const string TAG = nameof(AnalyticsManager);

    // Settings keys of the lifetime counters.

    private const string MobileName = "Mobile Analytics";
    private const string SocialName = "Social";
    private const string TrackingName = "Event Tracking";

    /// <summary>Builds one event's parameters; a key given twice is an error.</summary>
    public sealed class ParamsBuilder
    {
        public readonly OrderedDictionary<string, object?> _params = new();

        public ParamsBuilder WithParam(string name, object? value)
        {
            _params.Add(name, value);
            return this;
        }

        /// <summary>
        /// Hands out the live map, not a copy: a later WithParam on the same builder would also
        /// change the parameters already returned, so use one builder per event.
        /// </summary>
        public OrderedDictionary<string, object?> Build() => _params;
    }

    // The class-wide operations report for the runtime the caller runs in.
    private static EngineRuntime CurrentRuntime => EngineRuntime.Current;

    protected override void Awake() => ActivateSocial();

    protected override void OnApplicationPause(bool paused)
    {
        // The pause callback comes for both directions; only the return to the foreground counts
        // as an activation.
        if (!paused) ActivateSocial();
    }

    private static void ActivateSocial()
    {
        var social = SocialSdk.For(CurrentRuntime);
        // Activation needs an initialised SDK, so before that it is passed to Init as the callback
        // instead of being called directly.
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(social.ActivateApp);
    }

    // ---- fan-out -------------------------------------------------------------------------------------

    public static void SendEventNew(string name, OrderedDictionary<string, object?>? parameters = null)
    {
        Log.Debug(TAG, "Sending event '" + name + "' to analytics, with params: " + parameters.ToPrettyString());
        var runtime = CurrentRuntime;
        // False for a null and for an empty map alike, so the mobile SDK gets the overload without
        // parameters in both cases. The registered back ends below differ: they test for null only
        // and do receive an empty map.
        bool any = parameters is { Count: > 0 };

        Guard(MobileName, () =>
        {
            var mobile = MobileAnalyticsSdk.For(runtime);
            if (any) mobile.LogEvent(name, AsText(parameters!));
            else mobile.LogEvent(name);
        });

        foreach (var backEnd in Bootstrap.Instance?.GetRequiredServices<IAnalytics>() ?? Array.Empty<IAnalytics>())
        {
            // The guard sits inside the loop, so a back end that throws is logged under its type
            // name and the next one still gets the event.
            Guard(backEnd.GetType().Name, () =>
            {
                if (parameters != null) backEnd.LogEvent(name, parameters);
                else backEnd.LogEvent(name);
            });
        }

        Guard(SocialName, () => SocialSdk.For(runtime).LogAppEvent(name, null, parameters));

        Guard(TrackingName, () =>
        {
            var e = parameters.ToTrackingParams(name);
            // The event is null only for an empty token. An event without a configured token falls
            // back to its own name, so it is still sent, with that name as the token.
            if (e != null) EventTrackingSdk.For(runtime).TrackEvent(e);
        });
    }

    /// <summary>
    /// Runs the send at once on the caller's thread and turns an exception into a log entry, so the
    /// caller carries on with its next step.
    /// </summary>
    private static void Guard(string backEnd, Action send)
    {
        try
        {
            send();
        }
        catch (Exception e)
        {
            Log.Error(TAG, "Can't send event to " + backEnd + " due reason: " + e.Message, e);
        }
    }

    /// <summary>
    /// Lazy: values become text only while the SDK enumerates the pairs, so a failing conversion
    /// surfaces there and not at this call.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, string?>> AsText(OrderedDictionary<string, object?> parameters)
    {
        foreach (var (k, v) in parameters) yield return new(k, AnalyticsSink.TextOf(v));
    }

    // ---- level events --------------------------------------------------------------------------------

    public static void LevelOpened(int LevelID) => SendEvent(TrackingEvents.Events.LevelStart, GetLevelParams(LevelID));

    public static void LevelReplayed(int LevelID) => SendEvent(TrackingEvents.Events.LevelReplay, GetLevelParams(LevelID));

    public static void LevelStarted(int LevelID, float volume)
    {
        // Counted before anything is sent, so the number advances even when a back end fails.
        int total = CountUp(Prefs.TOTAL_OPEN_I);
        SendEventNew(TrackingEvents.Events.game_level_started, new ParamsBuilder()
            .WithParam(TrackingEvents.Params.track_id, LevelID)
            .WithParam("sound_off", volume <= 0.1f ? 1 : 0)
            .WithParam("total", total)
            .Build());
        Mobile(() =>
        {
            var mobile = MobileAnalyticsSdk.For(CurrentRuntime);
            mobile.LogEvent("level_start", new KeyValuePair<string, string?>[] { new("level", Text(LevelID)) });
            mobile.FlushEvents();
            Log.Debug(TAG, "level_start, level: {0}".FormatWith(LevelID));
        });
    }

    public static void LevelCompleted(int LevelID, float time) =>
        LevelFinished(LevelID, time, Prefs.TOTAL_WIN_I, TrackingEvents.Events.game_level_completed, "win", null);

    /// <summary>
    /// Progress is a fraction, turned into a percentage by cutting off decimals: 0.5 gives 50. It
    /// is not clamped.
    /// </summary>
    public static void LevelFailed(int LevelID, float time, float progress) =>
        LevelFinished(LevelID, time, Prefs.TOTAL_FAIL_I, TrackingEvents.Events.game_level_failed, "lose", (int)(progress * 100));

    /// <summary>A run's end: its counter, the game's event (with the progress of a lost run) and the mobile
    /// "level_finish" (a won run counts as 100).</summary>
    private static void LevelFinished(int LevelID, float time, string counter, string eventName, string result, int? lostPercent)
    {
        int total = CountUp(counter);
        var builder = new ParamsBuilder()
            .WithParam(TrackingEvents.Params.track_id, LevelID)
            .WithParam("total", total);
        // Null marks a won run: the game's event then has no "progress" at all, while the mobile
        // event below reports "100".
        if (lostPercent is { } p) builder.WithParam("progress", p);
        SendEventNew(eventName, builder.Build());
        // Whole seconds, cut and not rounded: 12.9 becomes 12. The time goes only into the mobile
        // event.
        int seconds = (int)time;
        string percent = lostPercent is { } lost ? Text(lost) : "100";
        Mobile(() =>
        {
            var mobile = MobileAnalyticsSdk.For(CurrentRuntime);
            mobile.LogEvent("level_finish", new KeyValuePair<string, string?>[]
            {
                new("level", Text(LevelID)), new("result", result), new("time", Text(seconds)), new("progress", percent),
            });
            mobile.FlushEvents();
            Log.Debug(TAG, "level_finish, level: {0}, result: {1}, time: {2}, progress: {3}".FormatWith(LevelID, result, seconds, percent));
        });
    }

    private static void Mobile(Action send) => Guard(MobileName, send);

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a counter (default 1), stores it plus one and saves; returns the value read.</summary>
    private static int CountUp(string key)
    {
        var settings = CurrentRuntime.Settings;
        int total = settings.GetInt(key, 1);
        // The store holds the next number to hand out: the first call returns 1 and stores 2, the
        // second returns 2 and stores 3.
        settings.SetInt(key, total + 1);
        settings.Save();
        return total;
    }

    // ---- the older path --------------------------------------------------------------------------------

    /// <summary>Registry back ends, then the social and event-tracking SDKs; not guarded.</summary>
    public static void SendEvent(string Name, OrderedDictionary<string, object?>? parameters = null)
    {
        Log.Debug(TAG, "SendEvent: " + Name);
        Log.Debug(TAG, "Event '" + Name + "' params: " + parameters.ToPrettyString());
        foreach (var backEnd in Bootstrap.Instance?.GetRequiredServices<IAnalytics>() ?? Array.Empty<IAnalytics>())
        {
            if (parameters != null) backEnd.LogEvent(Name, parameters);
            else backEnd.LogEvent(Name);
        }
        // Reached only when no back end above threw, since this path lets exceptions through to
        // the caller.
        SendPredefinedEvent(Name, parameters);
    }

    public static void SendPredefinedEvent(string Name, OrderedDictionary<string, object?>? parameters = null)
    {
        var social = SocialSdk.For(CurrentRuntime);
        // Skips the social SDK until it is initialised, whereas SendEventNew calls it without this
        // check.
        if (social.IsInitialized)
        {
            Log.Debug(TAG, "Social app event: " + Name);
            social.LogAppEvent(Name, null, parameters);
        }
        Log.Debug(TAG, "Tracking event: " + Name);
        var e = new TrackingEvent(TrackingEvents.FromEventName(Name));
        if (parameters != null)
            foreach (var (k, v) in parameters) e.AddPartnerParameter(k, AnalyticsSink.TextOf(v));
        EventTrackingSdk.For(CurrentRuntime).TrackEvent(e);
    }

    public static OrderedDictionary<string, object?> GetLevelParams(int LevelId) =>
        new ParamsBuilder().WithParam("LevelName", GetLevelName(LevelId)).Build();

    /// <summary>
    /// Level 7 gives "Level7"; GetLevelParams sends this text as "LevelName", while the newer
    /// events send the bare number as the track id.
    /// </summary>
    public static string GetLevelName(int LevelId) => "Level{0}".FormatWith(LevelId);
}
