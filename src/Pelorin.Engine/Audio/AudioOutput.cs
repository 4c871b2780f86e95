using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pelorin.Engine;

/// <summary>Where the mixer's stereo float stream goes.</summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>How many frames to mix now, for a host frame of <paramref name="deltaTime"/> seconds.</summary>
    int FramesWanted(float deltaTime);

    void Write(ReadOnlySpan<float> stereo);

    long PlayedFrames { get; }
}

/// <summary>No device: consumes exactly one frame's time of samples per frame, so playback advances with the
/// clock in headless runs and tests.</summary>
internal sealed class NullAudioOutput : IAudioOutput
{
    private readonly int _rate;
    private double _carry;

    public NullAudioOutput(int rate) => _rate = rate;

    public long PlayedFrames { get; private set; }

    public int FramesWanted(float deltaTime)
    {
        if (!(deltaTime > 0)) return 0;
        double want = deltaTime * (double)_rate + _carry;
        int n = (int)want;
        _carry = want - n;
        return n;
    }

    public void Write(ReadOnlySpan<float> stereo) => PlayedFrames += stereo.Length / 2;

    public void Dispose() { }
}

/// <summary>raylib's audio device. The main thread writes mixed frames into a lock-free single-producer,
/// single-consumer ring; raylib's audio thread pulls from it in the stream callback. Underruns play silence
/// and do not count as played.</summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int RingFrames = 8192;          // power of two
    private const int TargetFill = 2048;          // about 46 ms queued at 44.1 kHz
    private static RaylibAudioOutput? _active;    // the callback has no user pointer; one device per process

    private readonly float[] _ring = new float[RingFrames * 2];
    private long _write;   // frames written (main thread)
    private long _read;    // frames read (audio thread)
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioOutput() { }

    public long PlayedFrames => Volatile.Read(ref _read);

    public static RaylibAudioOutput? TryOpen(int rate)
    {
        if (_active != null)
        {
            EngineConsole.Error("The audio device is already open in this process; using the null sink.");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                EngineConsole.Warning("No audio device could be opened; sound goes to the null sink.");
                return null;
            }
            var o = new RaylibAudioOutput();
            Raylib.SetAudioStreamBufferSizeDefault(512);
            o._stream = Raylib.LoadAudioStream((uint)rate, 32, 2);
            if (!Raylib.IsAudioStreamValid(o._stream))
            {
                EngineConsole.Warning("The audio stream could not be made; sound goes to the null sink.");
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
            EngineConsole.Warning($"The audio library could not be loaded ({e.Message}); sound goes to the null sink.");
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
        Volatile.Write(ref o._read, r + n);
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
