using Pelorin.Engine;

namespace Pelorin.Menu;

/// <summary>The player's options, stored in the settings under keys of their own: music, effects and master
/// volume, the audio offset, fullscreen and the remembered window size. A stored value of the wrong type
/// reads as its default and one out of range reads clamped, each with one warning line.</summary>
public static class PlayerOptions
{
    // The settings of the runtime the caller runs in.
    private static SettingsStore PlayerSettings => EngineRuntime.Current.Settings;

    public const string TAG = nameof(PlayerOptions);

    public const string MUSIC_VOLUME_F = "OPTION_MUSIC_VOLUME";
    public const string EFFECTS_VOLUME_F = "OPTION_EFFECTS_VOLUME";
    public const string MASTER_VOLUME_F = "OPTION_MASTER_VOLUME";
    public const string AUDIO_OFFSET_MS_I = "OPTION_AUDIO_OFFSET_MS";
    public const string FULLSCREEN_I = "OPTION_FULLSCREEN";
    public const string WINDOW_WIDTH_I = "OPTION_WINDOW_WIDTH";
    public const string WINDOW_HEIGHT_I = "OPTION_WINDOW_HEIGHT";
    public const string STEER_SENSITIVITY_F = "OPTION_STEER_SENSITIVITY";

    /// <summary>The audio offset's range in milliseconds.</summary>
    public const int MinOffsetMs = -500, MaxOffsetMs = 500;
    public const int MinWindow = 200, MaxWindow = 8192;

    public static float MusicVolume
    {
        get => ReadFloat(MUSIC_VOLUME_F, 1f, 0f, 1f);
        set => PlayerSettings.SetFloat(MUSIC_VOLUME_F, Math.Clamp(value, 0f, 1f));
    }

    public static float EffectsVolume
    {
        get => ReadFloat(EFFECTS_VOLUME_F, 1f, 0f, 1f);
        set => PlayerSettings.SetFloat(EFFECTS_VOLUME_F, Math.Clamp(value, 0f, 1f));
    }

    public static float MasterVolume
    {
        get => ReadFloat(MASTER_VOLUME_F, 1f, 0f, 1f);
        set => PlayerSettings.SetFloat(MASTER_VOLUME_F, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>How late the player's sound reaches them, in milliseconds: the level stands this much behind the
    /// song, so that tiles meet the avatar when the beat is heard.</summary>
    public static int AudioOffsetMs
    {
        get => ReadInt(AUDIO_OFFSET_MS_I, 0, MinOffsetMs, MaxOffsetMs);
        set => PlayerSettings.SetInt(AUDIO_OFFSET_MS_I, Math.Clamp(value, MinOffsetMs, MaxOffsetMs));
    }

    /// <summary><see cref="AudioOffsetMs"/> in seconds.</summary>
    public static float AudioOffset => AudioOffsetMs / 1000f;

    public static bool Fullscreen
    {
        get => ReadInt(FULLSCREEN_I, 0, 0, 1) == 1;
        set => PlayerSettings.SetInt(FULLSCREEN_I, value ? 1 : 0);
    }

    /// <summary>Pointer steering: lanes the avatar moves for a drag across a tenth of the play field's width
    /// (the portrait box the HUD and prompt sit in, whatever the window's shape).</summary>
    public const float MinSteer = 0.3f, MaxSteer = 3f, DefaultSteer = 1f;

    public static float SteerSensitivity(SettingsStore store) => ReadFloat(store, STEER_SENSITIVITY_F, DefaultSteer, MinSteer, MaxSteer);

    public static void SetSteerSensitivity(SettingsStore store, float lanes) =>
        store.SetFloat(STEER_SENSITIVITY_F, MathF.Round(Math.Clamp(lanes, MinSteer, MaxSteer), 2));

    /// <summary>The window size stored from the last windowed run, if any.</summary>
    public static (int width, int height)? WindowSize(SettingsStore store)
    {
        if (!store.HasKey(WINDOW_WIDTH_I) || !store.HasKey(WINDOW_HEIGHT_I)) return null;
        int w = ReadInt(store, WINDOW_WIDTH_I, 0, MinWindow, MaxWindow);
        int h = ReadInt(store, WINDOW_HEIGHT_I, 0, MinWindow, MaxWindow);
        return w >= MinWindow && h >= MinWindow ? (w, h) : null;
    }

    /// <summary>Hands the stored volumes to the mixer (master to its volume, music and effects to their groups).</summary>
    public static void ApplyAudio(AudioMixer mixer)
    {
        mixer.SetGroupVolume(AudioGroup.Music, MusicVolume);
        mixer.SetGroupVolume(AudioGroup.Effects, EffectsVolume);
        mixer.Volume = MasterVolume;
    }

    /// <summary>Applies the stored options to a runtime as it starts: the volumes, and with
    /// <paramref name="restoreWindow"/> the remembered window size and fullscreen. With
    /// <paramref name="rememberWindow"/> (a window run) the window's size, as it opens and whenever it
    /// changes, and the fullscreen state are stored from then on.</summary>
    public static void Attach(EngineRuntime runtime, bool restoreWindow, bool rememberWindow = false)
    {
        var store = runtime.Settings;
        var screen = runtime.Screen;
        ApplyAudio(runtime.Audio);
        // The master volume is the player's, whoever changes it (the options screen, volume keys).
        runtime.Audio.VolumeChanged += v => store.SetFloat(MASTER_VOLUME_F, v);
        if (restoreWindow)
        {
            if (WindowSize(store) is { } size) screen.Resize(size.width, size.height);
            screen.Fullscreen = ReadInt(store, FULLSCREEN_I, 0, 0, 1) == 1;
        }
        if (!rememberWindow) return;
        screen.FullscreenChanged += on => store.SetInt(FULLSCREEN_I, on ? 1 : 0);
        void Remember(int w, int h)
        {
            if (screen.Fullscreen || w < MinWindow || h < MinWindow) return;
            store.SetInt(WINDOW_WIDTH_I, w);
            store.SetInt(WINDOW_HEIGHT_I, h);
        }
        Remember(screen.Width, screen.Height);
        screen.Resized += Remember;
    }

    private static float ReadFloat(string key, float def, float min, float max) => ReadFloat(EngineRuntime.Current.Settings, key, def, min, max);

    private static int ReadInt(string key, int def, int min, int max) => ReadInt(EngineRuntime.Current.Settings, key, def, min, max);

    internal static float ReadFloat(SettingsStore store, string key, float def, float min, float max)
    {
        if (!store.HasKey(key)) return def;
        float v = store.GetFloat(key, float.NaN);
        if (float.IsNaN(v))
        {
            Warn(key, "is not a number; using " + def.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return def;
        }
        if (v < min || v > max)
        {
            float c = Math.Clamp(v, min, max);
            Warn(key, "is out of range; using " + c.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return c;
        }
        return v;
    }

    internal static int ReadInt(SettingsStore store, string key, int def, int min, int max)
    {
        if (!store.HasKey(key)) return def;
        const int missing = int.MinValue;
        int v = store.GetInt(key, missing);
        if (v == missing)
        {
            Warn(key, "is not a whole number; using " + def);
            return def;
        }
        if (v < min || v > max)
        {
            int c = Math.Clamp(v, min, max);
            Warn(key, "is out of range; using " + c);
            return c;
        }
        return v;
    }

    // The lines a run said already.
    private sealed class Warned
    {
        public readonly HashSet<string> Lines = new(StringComparer.Ordinal);
    }

    /// <summary>One line per key and problem for the run, however often the value is read.</summary>
    internal static void Warn(string key, string problem)
    {
        var line = "The stored option " + key + " " + problem + ".";
        if (EngineRuntime.CurrentOrNull is { } rt)
        {
            var said = rt.Services.GetOrAdd(_ => new Warned()).Lines;
            lock (said)
                if (!said.Add(line)) return;
        }
        EngineConsole.Warning(line);
    }
}
