namespace Pelorin.Engine;

/// <summary>Plays a clip through the runtime's mixer: volume, pitch (resampling, so it also changes speed),
/// loop, seek, pause, and one-shot sounds on top. Positions are in the clip's own samples; <see cref="Time"/>
/// reports the position being heard, i.e. the mixed position less what still waits in the output queue.</summary>
public sealed class AudioSource : Component
{
    public const string TAG = nameof(AudioSource);
    internal const int MaxOneShots = 16;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    internal double Position;            // in clip frames
    internal bool Playing;
    internal bool PausedFlag;
    internal readonly Voice[] OneShots = new Voice[MaxOneShots];
    internal int OneShotCount;
    internal BiquadLowPass Filter;       // state of the low-pass filter, when the object carries one
    internal AudioLowPassFilter? LowPass;
    private AudioMixer? _mixer;

    internal struct Voice
    {
        public AudioClip Clip;
        public double Position;
        public float Volume;
    }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            Playing = false;
            PausedFlag = false;
            Position = 0;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback rate: 2 plays twice as fast and an octave higher; 0 holds the position. 0 to 3.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    /// <summary>The mixer group whose volume this source follows (the song and previews are music; hit and
    /// beat sounds are effects).</summary>
    public AudioGroup Group { get; set; } = AudioGroup.Effects;

    public bool Loop { get; set; }

    /// <summary>A clip shorter than what it accompanies: after its end the position runs on in silence (and
    /// may be sought past the end) until the source is stopped, instead of the source ending.</summary>
    public bool RunsPastEnd { get; set; }
    public bool Mute { get; set; }

    /// <summary>Starts playing when the component is first enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Playing and not paused (one-shots do not count).</summary>
    public bool IsPlaying => Playing && !PausedFlag && _clip != null;

    /// <summary>Heard position in seconds; setting it seeks (clamped to the clip).</summary>
    public new float Time
    {
        get => _clip == null ? 0f : (float)(HeardPosition() / _clip.SampleRate);
        set
        {
            if (_clip == null) return;
            TimeSamples = (int)Math.Round((double)(float.IsFinite(value) ? value : 0f) * _clip.SampleRate);
        }
    }

    /// <summary>Heard position in the clip's samples (frames); setting it seeks.</summary>
    public int TimeSamples
    {
        get => _clip == null ? 0 : (int)HeardPosition();
        set
        {
            if (_clip == null) return;
            Position = RunsPastEnd ? Math.Max(0, value) : Math.Clamp(value, 0, Math.Max(0, _clip.FrameCount - 1));
        }
    }

    /// <summary>Heard position in seconds, unrounded (a song clock reads this).</summary>
    public double HeardSeconds => _clip == null ? 0 : HeardPosition() / _clip.SampleRate;

    /// <summary>The heard position in seconds of the original recording: <see cref="HeardSeconds"/> times the
    /// clip's <see cref="AudioClip.ContentRate"/> (the same for a clip that is not stretched).</summary>
    public double HeardContentSeconds => _clip == null ? 0 : HeardPosition() / _clip.SampleRate * _clip.ContentRate;

    /// <summary>Seconds of the original recording heard per second of real time: the pitch times the clip's
    /// content rate.</summary>
    public double ContentPace => _pitch * (_clip?.ContentRate ?? 1);

    /// <summary>Seeks to <paramref name="seconds"/> of the original recording (see <see cref="HeardContentSeconds"/>).</summary>
    public void SeekContent(double seconds)
    {
        if (_clip == null) return;
        Seek(seconds / _clip.ContentRate);
    }

    /// <summary>Puts <paramref name="clip"/> in place of the playing clip, going on from the same place of the
    /// original recording (where mixing stood), playing or paused as before: a stretched copy for another rate
    /// takes over without a gap. Until the sound already queued has played, the heard position reads that
    /// queue at the new clip's pace (a few milliseconds off for one queue's length).</summary>
    public void ReplaceClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (ReferenceEquals(_clip, clip)) return;
        if (_clip == null)
        {
            Clip = clip;
            return;
        }
        double content = Position / _clip.SampleRate * _clip.ContentRate;
        _clip = clip;
        Position = Math.Max(0, content / clip.ContentRate * clip.SampleRate);
        if (!RunsPastEnd && Position >= clip.FrameCount) Position = Math.Max(0, clip.FrameCount - 1);
    }

    /// <summary>Seeks to <paramref name="seconds"/> (clamped to the clip unless it <see cref="RunsPastEnd"/>).</summary>
    public void Seek(double seconds)
    {
        if (_clip == null) return;
        double p = double.IsFinite(seconds) ? Math.Max(0, seconds * _clip.SampleRate) : 0;
        Position = RunsPastEnd ? p : Math.Min(p, Math.Max(0, _clip.FrameCount - 1));
    }

    /// <summary>One-shot sounds still sounding.</summary>
    public int ActiveOneShots => OneShotCount;

    /// <summary>Plays the clip from its current position; restarts from the beginning when already playing.</summary>
    public void Play()
    {
        if (_clip == null) return;
        if (Playing && !PausedFlag) Position = 0;
        Playing = true;
        PausedFlag = false;
    }

    public void Pause()
    {
        if (Playing) PausedFlag = true;
    }

    public void UnPause() => PausedFlag = false;

    /// <summary>Stops the clip and the one-shots; the position goes back to the start.</summary>
    public void Stop()
    {
        Playing = false;
        PausedFlag = false;
        Position = 0;
        ClearOneShots();
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever this source plays, at this source's
    /// volume times <paramref name="volumeScale"/>. When too many sound at once the oldest is replaced.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        int slot = OneShotCount;
        if (slot == MaxOneShots)
        {
            slot = 0;
            for (int i = 1; i < MaxOneShots; i++)
                if (OneShots[i].Position > OneShots[slot].Position) slot = i;
        }
        else
        {
            OneShotCount++;
        }
        OneShots[slot] = new Voice { Clip = clip, Position = 0, Volume = Math.Clamp(volumeScale, 0f, 1f) };
    }

    internal void RemoveOneShot(int index)
    {
        OneShotCount--;
        OneShots[index] = OneShots[OneShotCount];
        OneShots[OneShotCount] = default;
    }

    private void ClearOneShots()
    {
        Array.Clear(OneShots);
        OneShotCount = 0;
    }

    /// <summary>The mixed position less the frames mixed but not yet heard. Inside a fixed-step frame the sink
    /// has already played the frame's time that is mixed at its end, so the position runs ahead by that much.</summary>
    private double HeardPosition()
    {
        var clip = _clip!;
        if (!IsPlaying || _mixer == null) return Position;
        long lead = _mixer.Lead;
        if (lead == 0) return Position;
        double p = Position - lead * (double)clip.SampleRate / _mixer.SampleRate * _pitch;
        int count = clip.FrameCount;
        if (p < 0) return Loop && count > 0 ? p + count * Math.Ceiling(-p / count) : 0;
        if (p >= count && !RunsPastEnd) return Loop && count > 0 ? p % count : count;
        return p;
    }

    protected override void OnEnable()
    {
        _mixer = SceneObject.Runtime.Audio;
        _mixer.Register(this);
        LowPass = null;
        var filter = GetComponent<AudioLowPassFilter>();
        if (filter != null && filter.IsActiveAndEnabled) AttachFilter(filter);
    }

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        _mixer?.Unregister(this);
    }

    internal void AttachFilter(AudioLowPassFilter filter)
    {
        LowPass = filter;
        Filter.Reset(filter.CutoffFrequency);
    }

    internal void DetachFilter(AudioLowPassFilter filter)
    {
        if (LowPass == filter) LowPass = null;
    }

    public override string ToString() => $"{TAG} on {Name} ({_clip?.Name ?? "no clip"})";
}

/// <summary>Groups of sources with a volume of their own in the mixer.</summary>
public enum AudioGroup
{
    Effects = 0,
    Music = 1,
}
