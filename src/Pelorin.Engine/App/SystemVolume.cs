namespace Pelorin.Engine;

/// <summary>The desktop's stand-in for the device's media volume: the game's own master volume, applied to the
/// mixer and kept in the settings under <see cref="SettingsKey"/>. The player changes it with the volume keys
/// (+ and -, also on the keypad) or from an options screen through <see cref="Level"/>. Every change request,
/// even one that leaves the level where it is (+ at full volume), raises <see cref="Changed"/>, as a device's
/// volume keys do.</summary>
public sealed class SystemVolume
{
    public const string SettingsKey = "MASTER_VOLUME";

    /// <summary>What one press of a volume key changes.</summary>
    public const float KeyStep = 0.1f;

    private readonly AudioMixer _mixer;
    private readonly SettingsStore _settings;
    private bool _loaded;

    internal SystemVolume(AudioMixer mixer, SettingsStore settings)
    {
        _mixer = mixer;
        _settings = settings;
    }

    /// <summary>Raised after every change request with the level then in force.</summary>
    public event Action<float>? Changed;

    /// <summary>The master volume, 0 to 1.</summary>
    public float Level
    {
        get
        {
            EnsureLoaded();
            return _mixer.Volume;
        }
        set
        {
            EnsureLoaded();
            // Whole steps stay whole: ten presses from silence reach exactly full volume.
            float v = float.IsFinite(value) ? MathF.Round(Math.Clamp(value, 0f, 1f) * 1000f) / 1000f : _mixer.Volume;
            if (v != _mixer.Volume)
            {
                _mixer.Volume = v;
                _settings.SetFloat(SettingsKey, v);
                _settings.Save();
            }
            Changed?.Invoke(_mixer.Volume);
        }
    }

    /// <summary>Reads the volume keys of this frame.</summary>
    internal void HandleKeys(InputState input)
    {
        int dir = (input.GetKeyDown(Key.Equal) || input.GetKeyDown(Key.KpAdd) ? 1 : 0)
                  - (input.GetKeyDown(Key.Minus) || input.GetKeyDown(Key.KpSubtract) ? 1 : 0);
        if (dir != 0) Level += dir * KeyStep;
        else EnsureLoaded();
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        float stored = _settings.GetFloat(SettingsKey, 1f);
        if (!float.IsFinite(stored) || stored < 0f || stored > 1f)
        {
            EngineConsole.Error($"Stored master volume {stored} is out of range; using full volume.");
            stored = 1f;
        }
        _mixer.Volume = stored;
    }
}

/// <summary>Watches the master volume for one owner: <see cref="Volume"/> is the level now, and
/// <see cref="OnVolumeChanged"/> fires on each change notification until the watcher is disposed.</summary>
public sealed class VolumeWatcher : IDisposable
{
    private SystemVolume? _source;

    public VolumeWatcher(SystemVolume source)
    {
        _source = source;
        source.Changed += Source_Changed;
    }

    public event Action? OnVolumeChanged;

    public float Volume => _source?.Level ?? 0f;

    private void Source_Changed(float level) => OnVolumeChanged?.Invoke();

    public void Dispose()
    {
        if (_source == null) return;
        _source.Changed -= Source_Changed;
        _source = null;
        OnVolumeChanged = null;
    }
}
