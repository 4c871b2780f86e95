using System.Text.Json;
using NWaves.Transforms;

using Xunit.Abstractions;

namespace Pelorin.Engine.Tests.Audio;

/// <summary>The stretched copy of a song: its notes where the rate puts them, its pitch where it was, its length
/// and its map back to the song exact, stereo kept apart.</summary>
public class TimeStretchTests
{
    private readonly ITestOutputHelper _out;

    public TimeStretchTests(ITestOutputHelper output) => _out = output;

    /// <summary>A packaged song's audio and the times of its chart's lane notes (seconds).</summary>
    private static (AudioClip clip, List<double> notes) Packaged(string source)
    {
        var assets = RepoPaths.Assets;
        var clip = AudioClip.FromOggFile(Path.Combine(assets, "Audio", source + ".ogg"))!;
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "Preset", "Preset.json")).TrimStart('\uFEFF'));
        var level = doc.RootElement.GetProperty("levels").EnumerateArray().First(l => l.GetProperty("source").GetString() == source);
        int bpm = level.GetProperty("bpm").GetInt32();
        // 96 ticks a beat.
        var notes = level.GetProperty("notes").EnumerateArray().Where(n => n.GetProperty("midi").GetInt32() <= 2)
            .Select(n => n.GetProperty("ticks").GetInt32() * 60.0 / (96 * bpm)).Distinct().ToList();
        return (clip, notes);
    }

    /// <summary>How sharply the sound's energy rises, in steps of 32 samples (its first channel).</summary>
    private static double[] OnsetStrength(AudioClip clip)
    {
        const int hop = 32, window = 128;
        int n = clip.FrameCount / hop;
        var energy = new double[n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < window; i++)
            {
                int f = j * hop + i;
                if (f < clip.FrameCount) energy[j] += clip.Samples[f * clip.Channels] * (double)clip.Samples[f * clip.Channels];
            }
        var rise = new double[n];
        for (int j = 4; j < n; j++) rise[j] = Math.Max(0, energy[j] - energy[j - 4]);
        return rise;
    }

    /// <summary>Where the sharpest rise between <paramref name="from"/> and <paramref name="to"/> seconds is.</summary>
    private static double Onset(double[] strength, int rate, double from, double to)
    {
        const int hop = 32;
        int a = Math.Max(0, (int)(from * rate / hop)), b = Math.Min(strength.Length - 1, (int)(to * rate / hop));
        int best = a;
        for (int j = a; j <= b; j++) if (strength[j] > strength[best]) best = j;
        return (double)best * hop / rate;
    }

    /// <summary>For every note of the chart: where its onset is in the copy, against where the rate says (the
    /// original's onset over the rate), in milliseconds.</summary>
    private static List<double> OnsetErrors(AudioClip clip, AudioClip copy, List<double> notes, double rate)
    {
        var o0 = OnsetStrength(clip);
        var o1 = OnsetStrength(copy);
        var errors = new List<double>();
        foreach (var t in notes.Where(t => t > 2.5 && t < clip.Length - 1))
        {
            double t0 = Onset(o0, clip.SampleRate, t - 0.01, t + 0.02);
            double t1 = Onset(o1, copy.SampleRate, t0 / rate - 0.03, t0 / rate + 0.03);
            errors.Add((t1 - t0 / rate) * 1000);
        }
        return errors;
    }

    public static TheoryData<string, double> Songs => new()
    {
        { "first_light", 0.75 }, { "first_light", 1.25 }, { "paper_moons", 0.75 }, { "paper_moons", 1.25 },
        { "neon_steps", 0.75 }, { "neon_steps", 1.25 }, { "velvet_circuit", 0.75 }, { "velvet_circuit", 1.25 },
    };

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_notes_of_a_stretched_song_land_where_the_rate_says(string source, double rate)
    {
        var (clip, notes) = Packaged(source);
        var copy = TimeStretch.Stretch(clip, rate);
        Assert.Equal(rate, copy.ContentRate);
        Assert.InRange(copy.FrameCount - clip.FrameCount / rate, -1, 1);
        var errors = OnsetErrors(clip, copy, notes, rate);
        var abs = errors.Select(Math.Abs).Order().ToList();
        _out.WriteLine($"{source} at {rate}: {errors.Count} notes, median {errors.Order().ElementAt(errors.Count / 2):0.0} ms, " +
                       $"90 % within {abs[abs.Count * 9 / 10]:0.0} ms, worst {abs[^1]:0.0} ms");
        Assert.True(errors.Count > 50);
        Assert.InRange(errors.Order().ElementAt(errors.Count / 2), -4, 4);
        Assert.True(abs[abs.Count * 9 / 10] <= 10, $"90 % of the notes within {abs[abs.Count * 9 / 10]:0.0} ms");
        // The sparser songs: every note within a little more (the stretcher's search moves a note by up to 6 ms of
        // the original either way; in the dense songs a drum hit beside a note can take the detector's search).
        if (source is "first_light" or "paper_moons") Assert.True(abs[^1] <= 12, $"a note was {abs[^1]:0.0} ms off");
    }

    /// <summary>The strongest frequency of a stretch of the clip's first channel (80 Hz to 2 kHz, interpolated between bins).</summary>
    private static double Dominant(AudioClip clip, double from, double seconds)
    {
        const int size = 1 << 17;
        var frame = new float[size];
        int start = (int)(from * clip.SampleRate), count = Math.Min(size, (int)(seconds * clip.SampleRate));
        for (int i = 0; i < count; i++)
        {
            double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (count - 1));
            frame[i] = (float)(clip.Samples[(start + i) * clip.Channels] * w);
        }
        var re = new float[size];
        var im = new float[size];
        new RealFft(size).Direct(frame, re, im);
        double binHz = (double)clip.SampleRate / size;
        int lo = (int)(80 / binHz), hi = (int)(2000 / binHz), best = lo;
        double Mag(int k) => Math.Sqrt(re[k] * (double)re[k] + im[k] * (double)im[k]);
        for (int k = lo; k <= hi; k++) if (Mag(k) > Mag(best)) best = k;
        double a = Mag(best - 1), b = Mag(best), c = Mag(best + 1);
        double shift = 0.5 * (a - c) / (a - 2 * b + c);
        return (best + shift) * binHz;
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(1.25)]
    [InlineData(1.5)]
    public void A_stretched_song_keeps_its_pitch(double rate)
    {
        var (clip, _) = Packaged("first_light");
        var copy = TimeStretch.Stretch(clip, rate);
        // The song's first bars after its count-in of drums: 2 s to 6 s, at the copy's place for them.
        double before = Dominant(clip, 2, 4), after = Dominant(copy, 2 / rate, 4 / rate);
        _out.WriteLine($"{rate}: {before:0.00} Hz → {after:0.00} Hz");
        Assert.InRange(after / before, 0.99, 1.01);
    }

    [Fact]
    public void Stereo_keeps_its_channels_and_a_copy_maps_back_by_its_rate()
    {
        // A tone on the left, another on the right, a click at 1 s on the left only.
        const int rate = 22050;
        var s = new float[rate * 3 * 2];
        for (int i = 0; i < rate * 3; i++)
        {
            s[2 * i] = 0.3f * MathF.Sin(2 * MathF.PI * 220 * i / rate);
            s[2 * i + 1] = 0.3f * MathF.Sin(2 * MathF.PI * 330 * i / rate);
        }
        for (int i = 0; i < 200; i++) s[2 * (rate + i)] += 0.6f * (1 - i / 200f);
        var clip = new AudioClip("stereo", s, 2, rate);
        var copy = TimeStretch.Stretch(clip, 0.5);
        Assert.Equal(2, copy.Channels);
        var left = new AudioClip("l", Enumerable.Range(0, copy.FrameCount).Select(i => copy.Samples[2 * i]).ToArray(), 1, rate);
        var right = new AudioClip("r", Enumerable.Range(0, copy.FrameCount).Select(i => copy.Samples[2 * i + 1]).ToArray(), 1, rate);
        Assert.InRange(Dominant(left, 0.5, 1.5), 218, 222);
        Assert.InRange(Dominant(right, 0.5, 1.5), 327, 333);
        // The click: at 1 s of the original, so 2 s of the copy.
        double click = Onset(OnsetStrength(left), rate, 1.9, 2.1);
        Assert.InRange(click, 2 - 0.012, 2 + 0.012);
        double Peak(AudioClip c) => OnsetStrength(c).Skip((int)(1.9 * rate / 32)).Take((int)(0.2 * rate / 32)).Max();
        Assert.True(Peak(right) < Peak(left) * 0.1, "the click stayed on the left");
    }

    [Fact]
    public void Rates_are_played_in_steps_and_rate_1_is_the_clip_itself()
    {
        var clip = Clips.Sine(440, 1, channels: 1, rate: 22050);
        Assert.Same(clip, TimeStretch.Stretch(clip, 1));
        Assert.Equal(0.75, TimeStretch.Quantise(0.76));
        Assert.Equal(TimeStretch.MinRate, TimeStretch.Quantise(0.01));
        Assert.Equal(1, TimeStretch.Quantise(double.NaN));
        var copy = TimeStretch.Stretch(clip, 0.73);
        Assert.Equal(0.75, copy.ContentRate);
        Assert.Throws<ArgumentException>(() => TimeStretch.Stretch(copy, 0.5));
    }

    [Fact]
    public void A_stretch_off_the_main_thread_completes_or_is_cancelled()
    {
        var clip = Clips.Sine(440, 30, channels: 2, rate: 22050);
        var op = TimeStretch.StretchAsync(clip, 0.5);
        var copy = op.Wait();
        Assert.True(op.IsDone);
        Assert.Same(copy, op.Clip);
        Assert.Equal(60, copy!.Length, 1);
        var cancelled = TimeStretch.StretchAsync(Clips.Sine(440, 120, channels: 2, rate: 44100), 0.5);
        cancelled.Cancel();
        Assert.Null(cancelled.Wait());
        Assert.True(cancelled.IsDone);
    }
}
