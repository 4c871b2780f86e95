/*
 * Builds short synthetic clips whose samples can be predicted by formula, and measures the level
 * of mixed output. Samples are interleaved by channel, and lengths in seconds are cut down to
 * whole frames.
 */
namespace Pelorin.Engine.Tests.Audio;

internal static class Clips
{
    public const int Rate = 44100;

    public static AudioClip Constant(float value, float seconds, int channels = 1)
    {
        int frames = (int)(seconds * Rate);
        var s = new float[frames * channels];
        Array.Fill(s, value);
        return new AudioClip("dc", s, channels, Rate);
    }

    /// <summary>
    /// Every channel carries the same wave, starting at phase zero. Its RMS is amplitude / √2, so
    /// the default 0.8 gives about 0.566.
    /// </summary>
    public static AudioClip Sine(float hz, float seconds, float amplitude = 0.8f, int channels = 1, int rate = Rate)
    {
        int frames = (int)(seconds * rate);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            float v = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
            for (int c = 0; c < channels; c++) s[i * channels + c] = v;
        }
        return new AudioClip($"sine{hz}", s, channels, rate);
    }

    /// <summary>Mono ramp whose sample i is i / frames, so a read value tells the position.</summary>
    public static AudioClip Ramp(int frames)
    {
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = (float)i / frames;
        return new AudioClip("ramp", s, 1, Rate);
    }

    /// <summary>
    /// Steps by two, so the input must be interleaved stereo and channel 0 or 1. An empty span
    /// gives 0, because the divisor is at least 1.
    /// </summary>
    public static float Rms(ReadOnlySpan<float> stereo, int channel = 0)
    {
        double sum = 0;
        int n = 0;
        for (int i = channel; i < stereo.Length; i += 2, n++) sum += stereo[i] * (double)stereo[i];
        return (float)Math.Sqrt(sum / Math.Max(1, n));
    }
}
