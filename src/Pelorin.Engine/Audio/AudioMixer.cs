namespace Pelorin.Engine;

public enum FFTWindow
{
    Rectangular,
    Triangle,
    Hamming,
    Hanning,
    Blackman,
    BlackmanHarris,
}

/// <summary>The runtime's one mixer: sums every playing <see cref="AudioSource"/> (resampled, filtered) into
/// a stereo float stream, keeps the recent output for <see cref="GetSpectrumData"/>, and hands the stream to
/// an output: raylib's audio device in the window host (checked to play in real time), a null output paced by
/// the wall clock where there is none, and in headless runs a null sink that consumes exactly one frame's time
/// per frame. Played and mixed frames count on one timeline across outputs. Mixing happens on the main thread
/// in <see cref="Update"/>; nothing is allocated per frame.</summary>
public sealed class AudioMixer : IDisposable
{
    public const string TAG = nameof(AudioMixer);
    public const int DefaultSampleRate = 44100;
    public const int MaxSpectrumSize = 2048;
    private const int HistoryLength = MaxSpectrumSize * 2;
    private const int ChunkFrames = 1024;

    private readonly List<AudioSource> _sources = new();
    private readonly float[] _mix = new float[ChunkFrames * 2];
    private readonly float[] _voice = new float[ChunkFrames * 2];
    private readonly float[][] _history = { new float[HistoryLength], new float[HistoryLength] };
    private int _historyPos;
    private readonly Spectrum _spectrum = new(HistoryLength);
    private IAudioOutput _output;
    private long _outputBase;   // frames played on the timeline before the current output began
    private readonly RealTimeCheck _realTime = new();
    private float _volume = 1f;
    private readonly float[] _groupVolume = { 1f, 1f };

    public AudioMixer(int sampleRate = DefaultSampleRate)
    {
        SampleRate = sampleRate;
        _output = new NullAudioOutput(sampleRate);
    }

    public int SampleRate { get; }
    public int Channels => 2;

    /// <summary>Pauses all sound (advertisements, the pause menu): nothing advances and the output is silent.</summary>
    public bool Paused { get; set; }

    /// <summary>Master volume, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (v == _volume) return;
            _volume = v;
            VolumeChanged?.Invoke(v);
        }
    }

    /// <summary>Raised with the new master volume when it changes.</summary>
    public event Action<float>? VolumeChanged;

    /// <summary>The volume of every source of a group (music, effects), 0 to 1, under the master volume.</summary>
    public float GetGroupVolume(AudioGroup group) => _groupVolume[(int)group];

    public void SetGroupVolume(AudioGroup group, float volume) =>
        _groupVolume[(int)group] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;

    /// <summary>Frames heard so far (for the device: pulled by the audio thread and played out), on a timeline
    /// that goes on across outputs. Sources read their heard position from it.</summary>
    public long PlayedSamples => _outputBase + _output.PlayedFrames;

    /// <summary>The wall clock the paced null output and the device check read (a hand-moved one in tests).</summary>
    public IRealTimeSource RealTime { get; set; } = StopwatchTimeSource.Instance;

    /// <summary>What plays the output now (for diagnostics).</summary>
    public string OutputName => _output.Name;

    /// <summary><see cref="PlayedSamples"/> in seconds.</summary>
    public double PlayedTime => (double)PlayedSamples / SampleRate;

    /// <summary>Frames mixed and handed to the output so far.</summary>
    public long MixedSamples { get; private set; }

    /// <summary>Frames mixed but not yet played (the output's latency).</summary>
    public long QueuedFrames => Math.Max(0, MixedSamples - PlayedSamples);

    /// <summary>Mixed less played, which the fixed-step sink lets go below zero inside a frame (the frame's time
    /// has passed and its samples are mixed at its end).</summary>
    internal long Lead => MixedSamples - PlayedSamples;

    /// <summary>True when a real device plays the output.</summary>
    public bool HasDevice => _output.IsDevice;

    /// <summary>True when the null output paced by the wall clock plays the output.</summary>
    public bool IsPacedNull => _output is PacedNullAudioOutput;

    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    /// <summary>Opens raylib's audio device; where none opens, logs why and plays to the null output paced by
    /// the wall clock. Returns whether a device opened. Only the window host calls this.</summary>
    public bool OpenDevice()
    {
        if (HasDevice) return true;
        var device = RaylibAudioOutput.TryOpen(SampleRate);
        if (device == null)
        {
            UsePacedOutput();
            return false;
        }
        SwitchOutput(device);
        return true;
    }

    /// <summary>Plays to the null output paced by the wall clock (<see cref="RealTime"/>) from now on.</summary>
    public void UsePacedOutput()
    {
        if (!IsPacedNull) SwitchOutput(new PacedNullAudioOutput(SampleRate, RealTime));
    }

    /// <summary>Closes the device or the paced output and goes back to the fixed-step null sink.</summary>
    public void CloseDevice()
    {
        if (_output is NullAudioOutput) return;
        SwitchOutput(new NullAudioOutput(SampleRate));
    }

    /// <summary>Plays through <paramref name="output"/> from now on (the device, or a scripted output in tests).
    /// What the old output still held counts as played: the new one starts with nothing queued.</summary>
    internal void SwitchOutput(IAudioOutput output)
    {
        _output.Dispose();
        _output = output;
        _outputBase = MixedSamples;
        _realTime.Reset();
    }

    /// <summary>A host frame of <paramref name="deltaTime"/> seconds begins; the runtime calls this right after
    /// its clock advanced.</summary>
    public void BeginFrame(float deltaTime) => _output.BeginFrame(deltaTime);

    /// <summary>Mixes what the output wants for a frame of <paramref name="deltaTime"/> seconds and hands it over.
    /// The runtime calls this once per frame.</summary>
    public void Update(float deltaTime)
    {
        int frames = _output.FramesWanted(deltaTime);
        while (frames > 0)
        {
            int n = Math.Min(frames, ChunkFrames);
            var chunk = _mix.AsSpan(0, n * 2);
            Mix(chunk, n);
            _output.Write(chunk);
            MixedSamples += n;
            frames -= n;
        }
        if (_output.IsDevice) CheckRealTime();
    }

    /// <summary>A device found to run faster than real time is replaced by the paced null output, so that the
    /// heard position still follows the wall clock.</summary>
    private void CheckRealTime()
    {
        if (_realTime.Observe(RealTime.Seconds, _output.RequestedFrames, SampleRate) is not { } ratio) return;
        EngineConsole.Warning($"The audio device does not play in real time (it asked for {ratio:0.0} seconds of sound per second); sound goes to a null output paced by the wall clock.");
        UsePacedOutput();
    }

    /// <summary>Mixes <paramref name="frames"/> stereo frames into <paramref name="output"/> (interleaved, cleared
    /// first), advancing every playing source. The sum is clamped to [-1, 1].</summary>
    public void Mix(Span<float> output, int frames)
    {
        var outSpan = output[..(frames * 2)];
        outSpan.Clear();
        if (!Paused)
        {
            for (int start = 0; start < frames; start += ChunkFrames)
            {
                int n = Math.Min(ChunkFrames, frames - start);
                var dst = outSpan.Slice(start * 2, n * 2);
                for (int i = 0; i < _sources.Count; i++) MixSource(_sources[i], dst, n);
            }
            float v = _volume;
            for (int i = 0; i < outSpan.Length; i++)
            {
                float s = outSpan[i] * v;
                outSpan[i] = s > 1f ? 1f : s < -1f ? -1f : s;
            }
        }
        Remember(outSpan, frames);
    }

    private void MixSource(AudioSource src, Span<float> dst, int frames)
    {
        bool main = src.IsPlaying;
        if (!main && src.OneShotCount == 0) return;
        if (src.PausedFlag && src.OneShotCount == 0) return;
        // Pitch 0 holds the position and sounds nothing (a frozen resampler would only hold one sample).
        if (src.Pitch <= 0f) return;
        var buf = _voice.AsSpan(0, frames * 2);
        buf.Clear();
        bool any = false;
        float volume = src.Volume * _groupVolume[(int)src.Group];
        if (main)
        {
            var clip = src.Clip!;
            double step = (double)clip.SampleRate / SampleRate * src.Pitch;
            bool ended = Render(clip, ref src.Position, step, volume, src.Loop, src.RunsPastEnd, buf, frames);
            any = true;
            if (ended)
            {
                src.Playing = false;
                src.Position = 0;
            }
        }
        if (!src.PausedFlag)
        {
            for (int k = src.OneShotCount - 1; k >= 0; k--)
            {
                ref var voice = ref src.OneShots[k];
                double step = (double)voice.Clip.SampleRate / SampleRate * src.Pitch;
                bool ended = Render(voice.Clip, ref voice.Position, step, volume * voice.Volume, false, false, buf, frames);
                any = true;
                if (ended) src.RemoveOneShot(k);
            }
        }
        if (!any || src.Mute) return;
        var lp = src.LowPass;
        if (lp != null && lp.IsActiveAndEnabled)
            src.Filter.Process(buf, frames, lp.CutoffFrequency, lp.LowpassResonanceQ, SampleRate);
        for (int i = 0; i < buf.Length; i++) dst[i] += buf[i];
    }

    /// <summary>Adds a clip into a stereo buffer with linear interpolation; true when a non-looping clip ended.
    /// With <paramref name="pastEnd"/> the position runs on in silence after the clip's end instead.</summary>
    private static bool Render(AudioClip clip, ref double pos, double step, float volume, bool loop, bool pastEnd, Span<float> buf, int frames)
    {
        var data = clip.Samples;
        int ch = clip.Channels;
        int count = clip.FrameCount;
        double p = pos;
        for (int i = 0; i < frames; i++)
        {
            if (p >= count)
            {
                if (loop && count > 0) p %= count;
                else if (pastEnd)
                {
                    pos = p + step * (frames - i);
                    return false;
                }
                else { pos = 0; return true; }
            }
            int i0 = (int)p;
            float t = (float)(p - i0);
            int i1 = i0 + 1;
            if (i1 >= count) i1 = loop ? 0 : i0;
            int a = i0 * ch, b = i1 * ch;
            float l = data[a] + (data[b] - data[a]) * t;
            float r = ch > 1 ? data[a + 1] + (data[b + 1] - data[a + 1]) * t : l;
            buf[2 * i] += l * volume;
            buf[2 * i + 1] += r * volume;
            p += step;
        }
        if (p >= count && !pastEnd)
        {
            if (!loop || count == 0) { pos = 0; return true; }
            p %= count;
        }
        pos = p;
        return false;
    }

    private void Remember(ReadOnlySpan<float> stereo, int frames)
    {
        var l = _history[0];
        var r = _history[1];
        int pos = _historyPos;
        int startFrame = Math.Max(0, frames - HistoryLength);
        for (int i = startFrame; i < frames; i++)
        {
            l[pos] = stereo[2 * i];
            r[pos] = stereo[2 * i + 1];
            if (++pos == HistoryLength) pos = 0;
        }
        _historyPos = pos;
    }

    /// <summary>Fills <paramref name="samples"/> (a power of two from 64 to 2048 long) with the magnitude spectrum
    /// of the latest output of <paramref name="channel"/>: band k covers k × rate / (2 × length) Hz onwards.
    /// A full-scale sine reads about 0.5 in its band. A channel the mixer does not have reads zeros.</summary>
    public void GetSpectrumData(float[] samples, int channel, FFTWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int n = samples.Length;
        if (n < 64 || n > MaxSpectrumSize || (n & (n - 1)) != 0)
            throw new ArgumentException("The spectrum length must be a power of two from 64 to 2048.", nameof(samples));
        if (channel < 0 || channel >= Channels)
        {
            Array.Clear(samples);
            return;
        }
        _spectrum.Compute(_history[channel], _historyPos, samples, window);
    }

    /// <summary>Copies the latest <paramref name="samples"/>.Length output samples of a channel (oldest first).</summary>
    public void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int n = Math.Min(samples.Length, HistoryLength);
        if (channel < 0 || channel >= Channels) { Array.Clear(samples); return; }
        var h = _history[channel];
        int start = _historyPos - n;
        if (start < 0) start += HistoryLength;
        for (int i = 0; i < n; i++) samples[i] = h[(start + i) % HistoryLength];
    }

    public void Dispose()
    {
        _output.Dispose();
        _output = new NullAudioOutput(SampleRate);
        _sources.Clear();
    }
}

