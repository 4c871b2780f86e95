using System.Text.Json;
using Pelorin.Engine;

namespace Pelorin.AdsAnalytics;

/// <summary>The event-tracking SDK's six-character token for each game event. The tokens are settings: the
/// packaged asset "eventtracking" holds them, and a settings-store string "tracking_token.&lt;event&gt;"
/// replaces one.</summary>
public static class TrackingEvents
{
    public const string TAG = nameof(TrackingEvents);
    public const string AssetName = "eventtracking";
    public const string SettingPrefix = "tracking_token.";

    public static class Events
    {
        public const string app_accepted_policies = "app_accepted_policies";
        public const string app_sound_level_changed = "app_sound_level_changed";
        public const string completion_main_touched = "completion_main_touched";
        public const string completion_preview_pause_touched = "completion_preview_pause_touched";
        public const string completion_preview_play_touched = "completion_preview_play_touched";
        public const string completion_replay_touched = "completion_replay_touched";
        public const string completion_track_selected = "completion_track_selected";
        public const string game_level_completed = "game_level_completed";
        public const string game_level_failed = "game_level_failed";
        public const string game_level_started = "game_level_started";
        public const string game_pause_touched = "game_pause_touched";
        public const string main_preview_pause_touched = "main_preview_pause_touched";
        public const string main_preview_play_touched = "main_preview_play_touched";
        public const string main_track_selected = "main_track_selected";
        public const string pause_continue_touched = "pause_continue_touched";
        public const string pause_main_touched = "pause_main_touched";
        public const string pause_replay_touched = "pause_replay_touched";
        public const string LevelOpen = "LevelOpen";
        public const string LevelStart = "LevelStart";
        public const string LevelComplete = "LevelComplete";
        public const string LevelFail = "LevelFail";
        public const string LevelReplay = "LevelReplay";
    }

    public static class Params
    {
        public const string track_id = "track_id";
        public const string direction = "direction";
    }

    /// <summary>The 22 names in table order.</summary>
    public static readonly string[] Names =
    {
        Events.app_accepted_policies, Events.app_sound_level_changed, Events.completion_main_touched,
        Events.completion_preview_pause_touched, Events.completion_preview_play_touched, Events.completion_replay_touched,
        Events.completion_track_selected, Events.game_level_completed, Events.game_level_failed, Events.game_level_started,
        Events.game_pause_touched, Events.main_preview_pause_touched, Events.main_preview_play_touched,
        Events.main_track_selected, Events.pause_continue_touched, Events.pause_main_touched, Events.pause_replay_touched,
        Events.LevelOpen, Events.LevelStart, Events.LevelComplete, Events.LevelFail, Events.LevelReplay,
    };

    /// <summary>Event name to token, in table order, from the current runtime's tokens; names without a
    /// configured token are left out.</summary>
    public static OrderedDictionary<string, string> Tokens => TrackingTokenTable.ForCurrent().Tokens;

    /// <summary>The token of an event from the current runtime's tokens, or the name itself when it has none.</summary>
    public static string FromEventName(string EventName) => TrackingTokenTable.ForCurrent().FromEventName(EventName);

    /// <summary>The same from the given table.</summary>
    public static string FromEventName(string EventName, TrackingTokenTable tokens) => tokens.FromEventName(EventName);
}

/// <summary>Where the event-tracking tokens come from: a stored token per event (the settings key
/// "tracking_token.&lt;event&gt;"), else the packaged table. Made from a runtime by default, or from explicit
/// sources so that it works (and is tested) without one.</summary>
public sealed class TrackingTokenTable
{
    public const string TAG = nameof(TrackingTokenTable);

    private readonly Func<string, string> _stored;
    private readonly IReadOnlyDictionary<string, string> _packaged;

    public TrackingTokenTable(Func<string, string>? stored, IReadOnlyDictionary<string, string> packaged)
    {
        _stored = stored ?? (_ => "");
        _packaged = packaged;
    }

    /// <summary>No tokens at all: every event goes by its name.</summary>
    public static readonly TrackingTokenTable Empty = new(null, new Dictionary<string, string>());

    /// <summary>The runtime's tokens: its settings store, then its packaged asset "eventtracking".</summary>
    public static TrackingTokenTable ForRuntime(EngineRuntime runtime)
    {
        var settings = runtime.Settings;
        return new TrackingTokenTable(name => settings.GetString(TrackingEvents.SettingPrefix + name, ""), ReadPackaged(runtime));
    }

    /// <summary>The current runtime's tokens (the packaged table read once per runtime); none without a runtime.</summary>
    public static TrackingTokenTable ForCurrent()
    {
        return EngineRuntime.CurrentOrNull is { } runtime ? runtime.Services.GetOrAdd(ForRuntime) : Empty;
    }

    /// <summary>Event name to token, in the order of <see cref="TrackingEvents.Names"/>; names without a token
    /// are left out.</summary>
    public OrderedDictionary<string, string> Tokens
    {
        get
        {
            var map = new OrderedDictionary<string, string>();
            foreach (var name in TrackingEvents.Names)
            {
                var token = Token(name);
                if (token != null) map[name] = token;
            }
            return map;
        }
    }

    /// <summary>The token of an event, or the name itself when it has none.</summary>
    public string FromEventName(string eventName) => Token(eventName) ?? eventName;

    private string? Token(string name)
    {
        var stored = _stored(name);
        if (!string.IsNullOrEmpty(stored)) return stored;
        return _packaged.TryGetValue(name, out var token) && !string.IsNullOrEmpty(token) ? token : null;
    }

    /// <summary>The packaged table of a runtime's asset "eventtracking" ({"tokens": {name: token}}).</summary>
    public static Dictionary<string, string> ReadPackaged(EngineRuntime runtime) => ReadPackaged(runtime.App.AssetsPath);

    /// <summary>The packaged table under the packaged-assets folder <paramref name="assetsPath"/>.</summary>
    public static Dictionary<string, string> ReadPackaged(string assetsPath)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = ResourceFiles.Locate(assetsPath, TrackingEvents.AssetName);
        if (path == null) return map;
        try
        {
            var text = File.ReadAllText(path, System.Text.Encoding.UTF8).TrimStart('\uFEFF');
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.TryGetProperty("tokens", out var tokens) && tokens.ValueKind == JsonValueKind.Object)
                foreach (var p in tokens.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) map[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error("The event-tracking tokens could not be read: " + e.Message);
        }
        return map;
    }
}
