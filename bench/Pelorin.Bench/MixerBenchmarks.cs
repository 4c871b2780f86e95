/*
 * Measures the mixer alone, calling it directly instead of running engine frames. Setup starts 8
 * looping tones that differ in pitch, channel count and filtering; each measured call then mixes
 * 60 blocks and reads both channels' spectrum after each block. Playback positions carry over from
 * one call to the next.
 */
using BenchmarkDotNet.Attributes;
using Pelorin.Engine;

namespace Pelorin.Bench;

/// <summary>Mixer cost: one second of output (60 frames' worth) from 8 playing sources, half of them through a
/// low-pass filter and at varied pitch, plus both channels' 128-band spectrum once per frame.</summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int Rate = AudioMixer.DefaultSampleRate;
    private EngineRuntime _runtime = null!;
    private string _dir = null!;
    /// <summary>
    /// 735 frames of two samples each; 60 such blocks make 44100 frames.
    /// </summary>
    private readonly float[] _buffer = new float[735 * 2];
    private readonly float[] _left = new float[128];
    private readonly float[] _right = new float[128];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-bench-" + Guid.NewGuid().ToString("N"));
        _runtime = new EngineRuntime(new EngineOptions { DataPath = _dir, FixedStep = true, Headless = true });
        for (int i = 0; i < 8; i++)
        {
            var o = new SceneObject(_runtime, "source" + i);
            var s = o.AddComponent<AudioSource>();
            s.Clip = Tone(220f * (i + 1), 10f, i % 2 == 0 ? 2 : 1);
            s.Pitch = 0.75f + 0.1f * i;
            s.Volume = 0.2f;
            // Each call plays another second, so without looping the 10-second clips would soon
            // run out.
            s.Loop = true;
            // Odd sources are the mono ones; source 1 is cut at 350, and 3, 5 and 7 at 2000.
            if (i % 2 == 1) o.AddComponent<AudioLowPassFilter>().CutoffFrequency = i == 1 ? 350f : 2000f;
            s.Play();
        }
    }

    private static AudioClip Tone(float hz, float seconds, int channels)
    {
        int frames = (int)(Rate * seconds);
        var data = new float[frames * channels];
        // Samples are interleaved, with the same value in each channel of a frame.
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                data[i * channels + c] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / Rate);
        return new AudioClip("tone", data, channels, Rate);
    }

    [Benchmark]
    public float MixOneSecondWithSpectrum()
    {
        var mixer = _runtime.Audio;
        for (int frame = 0; frame < 60; frame++)
        {
            mixer.Mix(_buffer, 735);
            mixer.GetSpectrumData(_left, 0, FFTWindow.Blackman);
            mixer.GetSpectrumData(_right, 1, FFTWindow.Blackman);
        }
        // Returning a value from both arrays keeps the spectrum results in use.
        return _left[2] + _right[32];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
