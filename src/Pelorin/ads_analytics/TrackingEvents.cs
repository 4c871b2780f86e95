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

    private static OrderedDictionary<string, string>? _packaged;
    private static string? _packagedFrom;

    /// <summary>Event name to token, in table order; names without a configured token are left out.</summary>
    public static OrderedDictionary<string, string> Tokens
    {
        get
        {
            var packaged = Packaged();
            var settings = EngineRuntime.HasCurrent ? EngineRuntime.Current.Settings : null;
            var map = new OrderedDictionary<string, string>();
            foreach (var name in Names)
            {
                var token = settings?.GetString(SettingPrefix + name, "") ?? "";
                if (token.Length == 0) packaged.TryGetValue(name, out token!);
                if (!string.IsNullOrEmpty(token)) map[name] = token;
            }
            return map;
        }
    }

    /// <summary>The token of an event, or the name itself when it has none.</summary>
    public static string FromEventName(string EventName)
    {
        if (EngineRuntime.HasCurrent)
        {
            var stored = EngineRuntime.Current.Settings.GetString(SettingPrefix + EventName, "");
            if (stored.Length > 0) return stored;
        }
        return Packaged().TryGetValue(EventName, out var token) && !string.IsNullOrEmpty(token) ? token : EventName;
    }

    private static OrderedDictionary<string, string> Packaged()
    {
        var assets = EngineRuntime.HasCurrent ? EngineRuntime.Current.App.AssetsPath : "";
        if (_packaged != null && _packagedFrom == assets) return _packaged;
        var map = new OrderedDictionary<string, string>();
        var text = EngineRuntime.HasCurrent ? Resources.LoadText(AssetName) : null;
        if (text != null)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.TryGetProperty("tokens", out var tokens) && tokens.ValueKind == JsonValueKind.Object)
                    foreach (var p in tokens.EnumerateObject())
                        if (p.Value.ValueKind == JsonValueKind.String) map[p.Name] = p.Value.GetString()!;
            }
            catch (JsonException e)
            {
                EngineConsole.Error("The event-tracking tokens could not be read: " + e.Message);
            }
        }
        _packaged = map;
        _packagedFrom = assets;
        return map;
    }
}
