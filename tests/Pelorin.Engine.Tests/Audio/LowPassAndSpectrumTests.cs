namespace Pelorin.Engine.Tests.Audio;

public sealed class LowPassAndSpectrumTests
{
    [Theory]
    [InlineData(5000f, 350f, 0f, 0.02f)]       // the muffled song: highs are gone (below −34 dB)
    [InlineData(100f, 350f, 0.9f, 1.2f)]       // lows pass
    [InlineData(5000f, 22000f, 0.95f, 1.05f)]  // filter opened again: everything passes
    public void Low_pass_filter_attenuates_above_the_cutoff(float hz, float cutoff, float minRatio, float maxRatio)
    {
        using var t = new HeadlessWorld();
        var rt = t.Runtime;
        var o = new SceneObject(rt, "song");
        var s = o.AddComponent<AudioSource>();
        var f = o.AddComponent<AudioLowPassFilter>();
        f.CutoffFrequency = cutoff;
        s.Clip = Clips.Sine(hz, 1, 0.5f);
        s.Play();
        var buf = new float[8192 * 2];
        rt.Audio.Mix(buf, 4096);                                          // settle
        rt.Audio.Mix(buf, 8192);
        float ratio = Clips.Rms(buf) / (0.5f / MathF.Sqrt(2));
        Assert.InRange(ratio, minRatio, maxRatio);
    }

    [Fact]
    public void Cutoff_changes_glide_without_a_jump_and_disabling_the_filter_bypasses_it()
    {
        using var t = new HeadlessWorld();
        var rt = t.Runtime;
        var o = new SceneObject(rt, "song");
        var s = o.AddComponent<AudioSource>();
        var f = o.AddComponent<AudioLowPassFilter>();
        f.CutoffFrequency = 22000;
        s.Clip = Clips.Sine(3000, 2, 0.5f);
        s.Loop = true;
        s.Play();
        var buf = new float[2048 * 2];
        rt.Audio.Mix(buf, 2048);
        f.CutoffFrequency = 350;
        rt.Audio.Mix(buf, 2048);
        float maxStep = 0, peak = 0;
        for (int i = 2; i < buf.Length; i += 2)
        {
            maxStep = Math.Max(maxStep, Math.Abs(buf[i] - buf[i - 2]));
            peak = Math.Max(peak, Math.Abs(buf[i]));
        }
        // No click: neither a jump well beyond the sine's own slope nor a burst above its amplitude.
        Assert.True(maxStep < 0.5f * 2 * MathF.PI * 3000 / 44100 * 1.6f, $"largest step {maxStep}");
        Assert.True(peak < 0.75f, $"peak {peak}");                         // an abrupt switch rings up to full scale
        rt.Audio.Mix(buf, 2048);
        Assert.True(Clips.Rms(buf) < 0.05f);
        f.Enabled = false;
        rt.Audio.Mix(buf, 2048);
        Assert.InRange(Clips.Rms(buf), 0.34f, 0.37f);
    }

    [Theory]
    [InlineData(1000f)]
    [InlineData(5000f)]
    [InlineData(344.5f)]
    public void Spectrum_peak_of_a_sine_lands_in_its_band(float hz)
    {
        using var t = new HeadlessWorld();
        var rt = t.Runtime;
        var s = new SceneObject(rt, "tone").AddComponent<AudioSource>();
        s.Clip = Clips.Sine(hz, 1, 0.8f, channels: 2);
        s.Play();
        new HeadlessHost(rt).Step(10);
        var left = new float[128];
        var right = new float[128];
        rt.AudioListener.GetSpectrumData(left, 0, FFTWindow.Blackman);
        rt.Audio.GetSpectrumData(right, 1, FFTWindow.Blackman);
        float bandWidth = 44100f / 2 / 128;
        int expected = (int)MathF.Round(hz / bandWidth);
        Assert.InRange(Array.IndexOf(left, left.Max()), expected - 1, expected + 1);
        Assert.InRange(left.Max(), 0.2f, 0.45f);                          // about half the amplitude
        Assert.Equal(left, right);
        Assert.True(left[Math.Min(127, expected + 12)] < left.Max() * 0.01f, "Blackman leakage stays local");
    }

    [Fact]
    public void Spectrum_of_silence_is_zero_and_bad_lengths_are_refused()
    {
        using var t = new HeadlessWorld();
        new HeadlessHost(t.Runtime).Step(5);
        var bands = new float[128];
        t.Runtime.Audio.GetSpectrumData(bands, 0, FFTWindow.Blackman);
        Assert.All(bands, v => Assert.Equal(0f, v));
        t.Runtime.Audio.GetSpectrumData(bands, 5, FFTWindow.Blackman);
        Assert.All(bands, v => Assert.Equal(0f, v));
        Assert.Throws<ArgumentException>(() => t.Runtime.Audio.GetSpectrumData(new float[100], 0, FFTWindow.Blackman));
    }
}
