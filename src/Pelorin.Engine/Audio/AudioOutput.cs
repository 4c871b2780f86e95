using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pelorin.Engine;

/// <summary>Where the mixer's stereo float stream goes.</summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>A host frame of <paramref name="deltaTime"/> seconds begins (its time has passed).</summary>
    void BeginFrame(float deltaTime) { }

    /// <summary>How many frames to mix now, for a host frame of <paramref name="deltaTime"/> seconds.</summary>
    int FramesWanted(float deltaTime);

    void Write(ReadOnlySpan<float> stereo);

    /// <summary>Frames heard so far: played out, net of what still waits in the output's queue.</summary>
    long PlayedFrames { get; }

    /// <summary>Frames the output asked for, silence in underruns included: a device that plays in real
    /// time asks for its sample rate per second of wall time, whatever the game writes.</summary>
    long RequestedFrames => PlayedFrames;

    /// <summary>A sound device (its pace is its own, and is checked against the wall clock).</summary>
    bool IsDevice => false;

    string Name { get; }
}

/// <summary>No device, fixed steps: the frame's time of samples counts as played when the frame begins, so
/// playback advances with the clock in headless runs and tests, and the frame's samples are mixed at its end.</summary>
internal sealed class NullAudioOutput : IAudioOutput
{
    private readonly int _rate;
    private double _carry;
    private long _written;

    public NullAudioOutput(int rate) => _rate = rate;

    public long PlayedFrames { get; private set; }

    public string Name => "null sink (fixed steps)";

    public void BeginFrame(float deltaTime)
    {
        if (!(deltaTime > 0)) return;
        double due = deltaTime * (double)_rate + _carry;
        long n = (long)due;
        _carry = due - n;
        PlayedFrames += n;
    }

    public int FramesWanted(float deltaTime) => (int)Math.Max(0, PlayedFrames - _written);

    public void Write(ReadOnlySpan<float> stereo) => _written += stereo.Length / 2;

    public void Dispose() { }
}

/// <summary>No device, real time: plays the queue out at the sample rate against the wall clock, as a sound
/// card would (an empty queue plays silence that does not count as played). Used where no device opens and
/// where the device does not play in real time, so that the song still keeps time.</summary>
internal sealed class PacedNullAudioOutput : IAudioOutput
{
    /// <summary>Frames kept queued ahead of the wall clock, as the device does (about 46 ms at 44.1 kHz).</summary>
    public const int TargetFill = 2048;

    private readonly int _rate;
    private readonly IRealTimeSource _clock;
    private double _last;
    private double _played;
    private long _written;

    public PacedNullAudioOutput(int rate, IRealTimeSource clock)
    {
        _rate = rate;
        _clock = clock;
        _last = clock.Seconds;
    }

    public string Name => "null output paced by the wall clock";

    public long PlayedFrames
    {
        get
        {
            Drain();
            return (long)_played;
        }
    }

    public int FramesWanted(float deltaTime)
    {
        Drain();
        return (int)Math.Max(0, TargetFill - (_written - (long)_played));
    }

    public void Write(ReadOnlySpan<float> stereo) => _written += stereo.Length / 2;

    private void Drain()
    {
        double now = _clock.Seconds;
        double elapsed = now - _last;
        _last = now;
        if (!(elapsed > 0)) return;
        _played = Math.Min(_written, _played + elapsed * _rate);
    }

    public void Dispose() { }
}

/// <summary>Seconds on a monotonic clock: the wall clock, or one a test moves by hand.</summary>
public interface IRealTimeSource
{
    double Seconds { get; }
}

/// <summary>The process's monotonic wall clock.</summary>
public sealed class StopwatchTimeSource : IRealTimeSource
{
    public static readonly StopwatchTimeSource Instance = new();
    public double Seconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}

/// <summary>A monotonic clock that moves only when told to.</summary>
public sealed class ManualTimeSource : IRealTimeSource
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>raylib's audio device. The main thread writes mixed frames into a lock-free single-producer,
/// single-consumer ring; raylib's audio thread pulls from it in the stream callback. Underruns play silence
/// and do not count as played. A <see cref="HeardClock"/> turns the device's bursts of pulls into a heard
/// position that runs at the sample rate (a burst is heard while the next one is due).</summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int RingFrames = 8192;          // power of two
    private const int TargetFill = 2048;          // about 46 ms queued at 44.1 kHz
    private static RaylibAudioOutput? _active;    // the callback has no user pointer; one device per process

    private readonly float[] _ring = new float[RingFrames * 2];
    private long _write;     // frames written (main thread)
    private long _read;      // frames read (audio thread)
    private long _requested; // frames asked for by the device, silence included (audio thread)
    // The latest burst of pulls (pulls less than a millisecond apart), published under a sequence number: the
    // frames taken before it and when it began.
    private int _burstSeq;
    private long _burstStart, _burstTicks, _lastPullTicks;
    private AudioStream _stream;
    private bool _open;

    private readonly HeardClock _heard;

    private RaylibAudioOutput(int rate) => _heard = new HeardClock(rate);

    public string Name => "audio device";
    public bool IsDevice => true;
    public long RequestedFrames => Volatile.Read(ref _requested);

    public long PlayedFrames
    {
        get
        {
            long start, ticks, taken;
            int seq;
            do
            {
                seq = Volatile.Read(ref _burstSeq);
                start = Volatile.Read(ref _burstStart);
                ticks = Volatile.Read(ref _burstTicks);
                taken = Volatile.Read(ref _read);
            } while ((seq & 1) != 0 || seq != Volatile.Read(ref _burstSeq));
            double f = Stopwatch.Frequency;
            return (long)_heard.Read(start, ticks / f, taken, Stopwatch.GetTimestamp() / f);
        }
    }

    public static RaylibAudioOutput? TryOpen(int rate)
    {
        if (_active != null)
        {
            EngineConsole.Error("The audio device is already open in this process; using the null output.");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                EngineConsole.Warning("No audio device could be opened; sound goes to a null output paced by the wall clock.");
                return null;
            }
            var o = new RaylibAudioOutput(rate);
            Raylib.SetAudioStreamBufferSizeDefault(512);
            o._stream = Raylib.LoadAudioStream((uint)rate, 32, 2);
            if (!Raylib.IsAudioStreamValid(o._stream))
            {
                EngineConsole.Warning("The audio stream could not be made; sound goes to a null output paced by the wall clock.");
                Raylib.CloseAudioDevice();
                return null;
            }
            _active = o;
            o._open = true;
            Raylib.SetAudioStreamCallback(o._stream, &Pull);
            Raylib.PlayAudioStream(o._stream);
            return o;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            EngineConsole.Warning($"The audio library could not be loaded ({e.Message}); sound goes to a null output paced by the wall clock.");
            return null;
        }
    }

    public int FramesWanted(float deltaTime)
    {
        long fill = _write - Volatile.Read(ref _read);
        return (int)Math.Max(0, TargetFill - fill);
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        int frames = stereo.Length / 2;
        long w = _write;
        long free = RingFrames - (w - Volatile.Read(ref _read));
        if (frames > free) frames = (int)free;
        for (int i = 0; i < frames; i++)
        {
            int j = (int)((w + i) & (RingFrames - 1)) * 2;
            _ring[j] = stereo[2 * i];
            _ring[j + 1] = stereo[2 * i + 1];
        }
        Volatile.Write(ref _write, w + frames);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Pull(void* buffer, uint frames)
    {
        var o = _active;
        var dst = new Span<float>(buffer, (int)frames * 2);
        if (o == null)
        {
            dst.Clear();
            return;
        }
        long r = o._read;
        long available = Volatile.Read(ref o._write) - r;
        int n = (int)Math.Min(available, frames);
        for (int i = 0; i < n; i++)
        {
            int j = (int)((r + i) & (RingFrames - 1)) * 2;
            dst[2 * i] = o._ring[j];
            dst[2 * i + 1] = o._ring[j + 1];
        }
        if (n < frames) dst[(n * 2)..].Clear();
        long now = Stopwatch.GetTimestamp();
        if (n > 0 && now - o._lastPullTicks > Stopwatch.Frequency / 1000)
        {
            Volatile.Write(ref o._burstSeq, o._burstSeq + 1);
            Volatile.Write(ref o._burstStart, r);
            Volatile.Write(ref o._burstTicks, now);
            Volatile.Write(ref o._burstSeq, o._burstSeq + 1);
        }
        if (n > 0) o._lastPullTicks = now;
        Volatile.Write(ref o._read, r + n);
        Volatile.Write(ref o._requested, o._requested + frames);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _active = null;
    }
}
