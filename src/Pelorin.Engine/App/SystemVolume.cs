namespace Pelorin.Engine;

/// <summary>The desktop's stand-in for the device's media volume: the mixer's master volume, which the player
/// changes with the volume keys (+ and -, also on the keypad) or from the options. <see cref="Changed"/> is raised
/// on every change of the master volume, and on a key press that leaves it where it is (+ at full volume), as a
/// device's volume keys report.</summary>
public sealed class SystemVolume
{
    /// <summary>What one press of a volume key changes.</summary>
    public const float KeyStep = 0.1f;

    private readonly AudioMixer _mixer;

    internal SystemVolume(AudioMixer mixer)
    {
        _mixer = mixer;
        mixer.VolumeChanged += v => Changed?.Invoke(v);
    }

    /// <summary>Raised with the level then in force.</summary>
    public event Action<float>? Changed;

    /// <summary>The master volume, 0 to 1.</summary>
    public float Level
    {
        get => _mixer.Volume;
        set
        {
            float before = _mixer.Volume;
            // Whole steps stay whole: ten presses from silence reach exactly full volume.
            if (float.IsFinite(value)) _mixer.Volume = MathF.Round(Math.Clamp(value, 0f, 1f) * 1000f) / 1000f;
            if (_mixer.Volume == before) Changed?.Invoke(before);
        }
    }

    /// <summary>The keys that change the master volume in every scene.</summary>
    public static bool IsVolumeKey(Key key) => key is Key.Equal or Key.KpAdd or Key.Minus or Key.KpSubtract;

    /// <summary>Reads the volume keys of this frame.</summary>
    internal void HandleKeys(InputState input)
    {
        int dir = (input.GetKeyDown(Key.Equal) || input.GetKeyDown(Key.KpAdd) ? 1 : 0)
                  - (input.GetKeyDown(Key.Minus) || input.GetKeyDown(Key.KpSubtract) ? 1 : 0);
        if (dir != 0) Level += dir * KeyStep;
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
