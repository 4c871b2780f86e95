using Pelorin.Engine;

namespace Pelorin.Menu;

/// <summary>What the player's keys do in a run.</summary>
public enum GameAction
{
    SteerLeft,
    SteerRight,
    Start,
    Pause,
}

/// <summary>The player's keys for steering, starting and pausing, stored by key name. An unknown name falls
/// back to the default binding; one key serves one action only.</summary>
public static class KeyBindings
{
    public const string TAG = nameof(KeyBindings);

    public static readonly IReadOnlyList<GameAction> Actions = Enum.GetValues<GameAction>();

    public static string SettingsKey(GameAction action) => action switch
    {
        GameAction.SteerLeft => "OPTION_KEY_STEER_LEFT",
        GameAction.SteerRight => "OPTION_KEY_STEER_RIGHT",
        GameAction.Start => "OPTION_KEY_START",
        _ => "OPTION_KEY_PAUSE",
    };

    public static Key Default(GameAction action) => action switch
    {
        GameAction.SteerLeft => Key.Left,
        GameAction.SteerRight => Key.Right,
        GameAction.Start => Key.Space,
        _ => Key.Escape,
    };

    public static string Label(GameAction action) => action switch
    {
        GameAction.SteerLeft => "Steer left",
        GameAction.SteerRight => "Steer right",
        GameAction.Start => "Start",
        _ => "Pause",
    };

    /// <summary>The key bound to <paramref name="action"/>: the stored name, else the default.</summary>
    public static Key Get(GameAction action) => Get(EngineRuntime.Current.Settings, action);

    public static Key Get(SettingsStore store, GameAction action)
    {
        var key = SettingsKey(action);
        var name = store.GetString(key, NotStored);
        // Read every frame while steering: the stored text is parsed once until it changes. The cache holds what a
        // text parses to, whichever runtime's store it came from (a text another store holds is parsed again).
        var cached = Volatile.Read(ref Cache[(int)action]);
        if (cached != null && ReferenceEquals(name, cached.Name)) return cached.Key;
        var parsed = new Parsed(name, Parse(store, key, name, action));
        Volatile.Write(ref Cache[(int)action], parsed);
        return parsed.Key;
    }

    private const string NotStored = "";

    private sealed record Parsed(string Name, Key Key);

    private static readonly Parsed?[] Cache = new Parsed?[4];

    private static Key Parse(SettingsStore store, string settingsKey, string name, GameAction action)
    {
        if (ReferenceEquals(name, NotStored))
        {
            // Stored as a number, or not at all.
            if (store.HasKey(settingsKey)) PlayerOptions.Warn(settingsKey, "is not a key name; using " + Default(action));
            return Default(action);
        }
        if (name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse<Key>(name, ignoreCase: false, out var k)
            && k is not Key.None and not Key.Count && Enum.IsDefined(k))
            return k;
        PlayerOptions.Warn(settingsKey, "names no key ('" + name + "'); using " + Default(action));
        return Default(action);
    }

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/> unless another action uses it; then
    /// returns false with the message to show. Keys that the game keeps for itself are refused too.</summary>
    public static bool TryBind(GameAction action, Key key, out string message)
    {
        var store = EngineRuntime.Current.Settings;
        if (key is Key.None or Key.Count || Reserved(key))
        {
            message = key + " cannot be bound.";
            return false;
        }
        foreach (var other in Actions)
        {
            if (other == action || Get(store, other) != key) continue;
            message = key + " is already used for " + Label(other) + ".";
            return false;
        }
        store.SetString(SettingsKey(action), key.ToString());
        store.Save();
        message = Label(action) + ": " + key;
        return true;
    }

    /// <summary>Keys with a fixed meaning of their own (F11: fullscreen; + and -: the master volume, in every scene).</summary>
    public static bool Reserved(Key key) => key is Key.F11 || SystemVolume.IsVolumeKey(key);

    /// <summary>Back to the default keys.</summary>
    public static void ResetAll()
    {
        var store = EngineRuntime.Current.Settings;
        foreach (var a in Actions) store.DeleteKey(SettingsKey(a));
        store.Save();
    }
}
