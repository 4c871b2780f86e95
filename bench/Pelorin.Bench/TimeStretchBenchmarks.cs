using BenchmarkDotNet.Attributes;
using Pelorin.Engine;

namespace Pelorin.Bench;

/// <summary>Stretching a two-minute song for a practice rate, as the practice does it on a worker: the longest
/// packaged song (118 s, mono 22050 Hz) and two minutes of stereo at 44100 Hz (a song a player imports), at the
/// slowest, a slow, a fast and the fastest rate.</summary>
[MemoryDiagnoser]
public class TimeStretchBenchmarks
{
    private AudioClip _packaged = null!;
    private AudioClip _stereo = null!;

    [Params(0.5, 0.75, 1.25, 1.5)]
    public double Rate;

    [GlobalSetup]
    public void Setup()
    {
        _packaged = AudioClip.FromOggFile(Path.Combine(BenchAssets.Find(), "Audio", "velvet_circuit.ogg"))
                    ?? throw new InvalidOperationException("the packaged song does not decode");
        // Two minutes of a chord with a beat, in stereo at 44.1 kHz.
        const int rate = 44100, seconds = 120;
        var s = new float[rate * seconds * 2];
        for (int i = 0; i < rate * seconds; i++)
        {
            double t = (double)i / rate;
            double beat = Math.Exp(-(t % 0.5) * 12);
            s[2 * i] = (float)(0.2 * Math.Sin(2 * Math.PI * 220 * t) + 0.2 * beat * Math.Sin(2 * Math.PI * 110 * t));
            s[2 * i + 1] = (float)(0.2 * Math.Sin(2 * Math.PI * 277 * t) + 0.2 * beat * Math.Sin(2 * Math.PI * 110 * t));
        }
        _stereo = new AudioClip("stereo", s, 2, rate);
    }

    /// <summary>The packaged song on a worker, as the practice starts it.</summary>
    [Benchmark]
    public AudioClip? PackagedOnAWorker() => TimeStretch.StretchAsync(_packaged, Rate).Wait();

    [Benchmark]
    public AudioClip? StereoOnAWorker() => TimeStretch.StretchAsync(_stereo, Rate).Wait();
}
