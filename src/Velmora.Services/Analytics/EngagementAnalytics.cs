/*
 * Turns song-related moments of the game into analytics events. Each public LogEvent method
 * without parameters names an event and its extra keys; Send puts the common keys in front, looks
 * up the values in the shared EngagementContext and passes the finished dictionary to LogEvent,
 * which hands it to the registered back ends. The caller must fill in the context first, because
 * values are read during the call and nothing here checks whether they are fresh.
 */
using Velmora.Core;

namespace Velmora.Analytics;

public interface IEngagementAnalytics
{
    EngagementContext Context { get; }
    void LogEventSongEnd();
    void LogEventSongStart();
    void LogEventSongResult();
    void LogEventSongFailed();
    void LogEventSongRevive();
    void LogEventSongSuggestClick();
    void LogEventSongSuggestShow();
    void LogEventSongPreview();
    void LogEventSongPreviewClick();
    void LogEventSongImpression();
    void LogEventSongClick();
    void LogEventSongAp();
    void LogEventContinueImpression();
    void LogEventUnlockSong();
}

/// <summary>Songs played, previewed and unlocked, with parameters from the registry's <see cref="EngagementContext"/>.</summary>
[InjectService]
public class EngagementAnalytics : IEngagementAnalytics
{
    public const string TAG = nameof(EngagementAnalytics);

    public const string EVENT_SONG_START = "song_start";
    public const string EVENT_SONG_END = "song_end";
    public const string EVENT_SONG_RESULT = "song_result";
    public const string EVENT_SONG_FAILED = "song_fail";
    public const string EVENT_SONG_REVIVE = "song_revive";
    public const string EVENT_SONG_SUGGEST_SHOW = "song_suggest_show";
    public const string EVENT_SONG_SUGGEST_CLICK = "song_suggest_click";
    public const string EVENT_SONG_PREVIEW = "song_preview";
    public const string EVENT_SONG_PREVIEW_CLICK = "song_preview_click";
    public const string EVENT_SONG_IMPRESSION = "song_impression";
    public const string EVENT_SONG_CLICK = "song_click";
    public const string EVENT_SONG_AP = "song_ap";
    public const string EVENT_SONG_IMPRESSION_CONTINUE = "continue_impression";
    public const string EVENT_SONG_UNLOCK = "song_unlock";

    /// <summary>
    /// Looked up in the registry on each access rather than cached. A missing registration throws,
    /// so the event call fails in its caller before any back end is reached.
    /// </summary>
    public EngagementContext Context => Bootstrap.GetService<EngagementContext>()
        ?? throw new InvalidOperationException("EngagementContext is not registered.");

    /// <summary>
    /// Keys put first on every event sent through Send, in this order. A tail must not repeat one
    /// of them, since adding a key twice to the dictionary throws.
    /// </summary>
    private static readonly string[] Head = { "song_id", "song_name", "type_song", "level" };

    public void LogEventSongStart() => Send(EVENT_SONG_START, "item_source", "unlock", "content_id", "play_type");
    public void LogEventSongEnd() => Send(EVENT_SONG_END, "unlock", "content_id", "play_type");
    public void LogEventSongResult() => Send(EVENT_SONG_RESULT, "unlock", "progress", "score", "playtime", "note_midi",
        "playtime_midi", "currency", "type_currency", "content_id", "play_type");
    /// <summary>
    /// The same measurements as the result event, with challenge, obstacle and ableToContinue
    /// placed before the content keys.
    /// </summary>
    public void LogEventSongFailed() => Send(EVENT_SONG_FAILED, "unlock", "progress", "score", "playtime", "note_midi",
        "playtime_midi", "currency", "type_currency", "challenge", "obstacle", "ableToContinue", "content_id", "play_type");
    public void LogEventSongRevive() => Send(EVENT_SONG_REVIVE, "unlock");
    public void LogEventSongSuggestShow() => Send(EVENT_SONG_SUGGEST_SHOW, "item_source", "unlock");
    public void LogEventSongSuggestClick() => Send(EVENT_SONG_SUGGEST_CLICK, "item_source", "unlock");
    public void LogEventSongPreview() => Send(EVENT_SONG_PREVIEW, "item_source", "unlock");
    public void LogEventSongPreviewClick() => Send(EVENT_SONG_PREVIEW_CLICK, "item_source", "unlock");
    /// <summary>
    /// The order of the keys is the order of the parameters, so this event carries unlock before
    /// item_source, the reverse of the click event.
    /// </summary>
    public void LogEventSongImpression() => Send(EVENT_SONG_IMPRESSION, "unlock", "item_source");
    public void LogEventSongClick() => Send(EVENT_SONG_CLICK, "item_source", "unlock");
    public void LogEventSongAp() => Send(EVENT_SONG_AP, "item_source", "unlock", "response_time");
    public void LogEventContinueImpression() => Send(EVENT_SONG_IMPRESSION_CONTINUE, "item_source", "unlock");
    public void LogEventUnlockSong() => Send(EVENT_SONG_UNLOCK, "unlock", "item_source", "num_accumulate");

    /// <summary>
    /// Builds the parameters in insertion order, common keys first. For LogEventSongRevive the
    /// result is song_id, song_name, type_song, level, unlock: four keys from Head and one from the
    /// tail.
    /// </summary>
    private void Send(string eventName, params string[] tail)
    {
        // Read once, so that all values of one event come from the same context object.
        var context = Context;
        // A new dictionary for each event is needed because SessionAnalyticsService keeps the
        // reference while its event waits; a reused one would change events that are still
        // pending.
        var parameters = new OrderedDictionary<string, object?>();
        foreach (var key in Head) parameters.Add(key, Value(context, key));
        foreach (var key in tail) parameters.Add(key, Value(context, key));
        LogEvent(eventName, parameters);
    }

    /// <summary>
    /// Links a parameter key to its context field. A key used in a tail needs an arm here,
    /// otherwise the throw stops the event before delivery. Null fields are returned as null and
    /// stay in the dictionary, leaving each back end to decide how to treat them.
    /// </summary>
    private static object? Value(EngagementContext c, string key) => key switch
    {
        "song_id" => c.SongId,
        "song_name" => c.SongName,
        "type_song" => c.SongType,
        "level" => c.Level,
        "item_source" => c.ItemSource,
        "unlock" => c.Unlock,
        "content_id" => c.ContentIDs,
        "play_type" => c.PlayType,
        "progress" => c.Progress,
        "score" => c.Score,
        "playtime" => c.PlayTime,
        "note_midi" => c.NoteMidi,
        "playtime_midi" => c.PlayTimeMidi,
        "currency" => c.Currency,
        "type_currency" => c.CurrencyType,
        "challenge" => c.Challenge,
        "obstacle" => c.Obstacle,
        "ableToContinue" => c.AbleToContinue,
        "num_accumulate" => c.NumAccumulate,
        "response_time" => c.ResponseTime,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, null),
    };

    /// <summary>Delivers to every registered back end; not guarded, so a throwing back end ends the delivery.</summary>
    public virtual void LogEvent(string eventName, IDictionary<string, object?> parameters) =>
        AnalyticsFanOut.Deliver(eventName, parameters);
}
