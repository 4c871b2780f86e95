using NWaves.Operations.Tsm;
using NWaves.Signals;

namespace Pelorin.Engine;

/// <summary>Time-scale modification with the pitch kept: a copy of a clip that plays the same music at another
/// rate (NWaves' WSOLA, each channel on its own, the song cut into parts stretched on several threads and
/// joined with short crossfades). The copy's <see cref="AudioClip.ContentRate"/> is the rate, and its sample n
/// holds the music of the original's sample n × rate: the stretcher's own delay (half a window, scaled by the
/// rate) is taken out, so a position in the copy maps back to the original by the rate alone.</summary>
public static class TimeStretch
{
    public const string TAG = nameof(TimeStretch);

    /// <summary>Rates are whole twentieths (0.05 steps): the stretcher's hops are then whole numbers of samples
    /// in exactly that ratio, so the copy does not drift against the original.</summary>
    public const int RateSteps = 20;

    public const double MinRate = 0.25, MaxRate = 4;

    /// <summary>Seconds of each part stretched on a thread of its own (parts are joined by a crossfade).</summary>
    public const double PartSeconds = 30;

    /// <summary>Threads a stretch runs on: all cores but one (the main thread's), at most eight.</summary>
    public static int DefaultThreads => Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    /// <summary>The rate as the stretcher plays it: the nearest whole twentieth within the limits.</summary>
    public static double Quantise(double rate)
    {
        if (!double.IsFinite(rate)) return 1;
        int k = (int)Math.Round(Math.Clamp(rate, MinRate, MaxRate) * RateSteps);
        return (double)k / RateSteps;
    }

    /// <summary>A copy of <paramref name="clip"/> that plays at <paramref name="rate"/> (quantised) with the pitch
    /// kept; the clip itself at rate 1. Runs on up to <paramref name="threads"/> workers (0: <see cref="DefaultThreads"/>);
    /// <paramref name="cancel"/> stops it (throwing).</summary>
    public static AudioClip Stretch(AudioClip clip, double rate, int threads = 0, CancellationToken cancel = default)
    {
        if (threads <= 0) threads = DefaultThreads;
        ArgumentNullException.ThrowIfNull(clip);
        rate = Quantise(rate);
        if (rate == 1 && clip.ContentRate == 1) return clip;
        if (clip.ContentRate != 1) throw new ArgumentException("Stretch the original clip, not a stretched copy.", nameof(clip));
        var p = Parameters.For(clip.SampleRate, rate);
        int channels = clip.Channels;
        int frames = clip.FrameCount;
        int outFrames = (int)Math.Round(frames / rate);
        var output = new float[(long)outFrames * channels];

        // The parts: whole analysis hops of the original, joined where the music is quietest near each cut, so
        // that no note falls in a join's crossfade; each is stretched with a margin either side.
        var cuts = Cuts(clip, p);
        int parts = cuts.Count - 1;
        var jobs = new List<(int channel, int part)>(parts * channels);
        for (int c = 0; c < channels; c++)
            for (int i = 0; i < parts; i++) jobs.Add((c, i));
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads), CancellationToken = cancel };
        var pieces = new (float[] samples, int at)[jobs.Count];
        Parallel.For(0, jobs.Count, options, j =>
        {
            var (c, i) = jobs[j];
            pieces[j] = StretchPart(clip, c, cuts[i], cuts[i + 1], p, cancel);
        });
        cancel.ThrowIfCancellationRequested();

        for (int j = 0; j < jobs.Count; j++)
        {
            var (c, i) = jobs[j];
            int from = OutputFrame(cuts[i], p);
            int to = i == parts - 1 ? outFrames : OutputFrame(cuts[i + 1], p);
            Place(output, channels, c, pieces[j].samples, pieces[j].at, from, to, i == 0, i == parts - 1, p.Crossfade);
        }
        return new AudioClip(clip.Name + "@" + rate.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
            output, channels, clip.SampleRate) { ContentRate = rate };
    }

    /// <summary>Where the parts begin (whole analysis hops; the last entry is the clip's end): about every
    /// <see cref="PartSeconds"/>, each moved within a second either way to where a crossfade's length of the
    /// music is quietest.</summary>
    private static List<int> Cuts(AudioClip clip, Parameters p)
    {
        int frames = clip.FrameCount, ch = clip.Channels;
        var data = clip.Samples;
        int step = Math.Max(1, (int)(PartSeconds * clip.SampleRate / p.HopAnalysis)) * p.HopAnalysis;
        int reach = clip.SampleRate / p.HopAnalysis * p.HopAnalysis;
        var cuts = new List<int> { 0 };
        for (int nominal = step; nominal < frames - reach; nominal += step)
        {
            int best = nominal;
            double quietest = double.MaxValue;
            for (int at = Math.Max(cuts[^1] + p.HopAnalysis, nominal - reach); at <= nominal + reach; at += p.HopAnalysis)
            {
                double energy = 0;
                int from = Math.Max(0, at - p.Crossfade), to = Math.Min(frames, at + p.Crossfade);
                for (int f = from; f < to; f += 4)
                    for (int c = 0; c < ch; c++) energy += data[(long)f * ch + c] * (double)data[(long)f * ch + c];
                if (energy < quietest)
                {
                    quietest = energy;
                    best = at;
                }
            }
            cuts.Add(best);
        }
        cuts.Add(frames);
        return cuts;
    }

    /// <summary>Starts <see cref="Stretch"/> on a worker: the operation is done when the copy is ready (or the
    /// stretch failed or was cancelled: then its clip is null).</summary>
    public static AudioClipStretch StretchAsync(AudioClip clip, double rate) => AudioClipStretch.Start(clip, Quantise(rate));

    /// <summary>The copy's sample that holds the original's <paramref name="frame"/> (a whole number of analysis
    /// hops: exact).</summary>
    private static int OutputFrame(int frame, Parameters p) => (int)Math.Floor((double)frame * p.HopSynthesis / p.HopAnalysis);

    /// <summary>Stretches the original's samples [from, to) of one channel with a margin of whole analysis hops
    /// either side; returns the copy and the output sample its first sample stands at.</summary>
    private static (float[] samples, int at) StretchPart(AudioClip clip, int channel, int from, int to, Parameters p, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var data = clip.Samples;
        int ch = clip.Channels;
        int before = p.MarginHops * p.HopAnalysis;
        int start = from - before;
        // Beyond the part: the margin, and a window, the search and a hop that the stretcher reads past its last frame.
        int length = (to - start) + before + p.Window + p.MaxDelta + p.HopSynthesis + p.HopAnalysis;
        var input = new float[length];
        for (int i = 0; i < length; i++)
        {
            int f = start + i;
            if (f >= 0 && f < clip.FrameCount) input[i] = data[(long)f * ch + channel];
        }
        var stretched = new Wsola(p.Stretch, p.Window, p.HopAnalysis, p.MaxDelta).ApplyTo(new DiscreteSignal(clip.SampleRate, input)).Samples;
        // The stretcher's sample m carries the input's (m − delay) × rate: with the delay taken out, sample n of
        // the copy is the input's n × rate, so the copy's sample m stands at output sample (start's) + m − delay.
        return (stretched, OutputFrame(start, p) - p.Delay);
    }

    /// <summary>Adds a part's copy into the output over [from, to): the first and last
    /// <paramref name="crossfade"/> / 2 samples either side of a join ramp in and out, so neighbouring parts
    /// blend; the first part's start and the last part's end are not ramped.</summary>
    private static void Place(float[] output, int channels, int channel, float[] piece, int at, int from, int to, bool first, bool last, int crossfade)
    {
        int frames = output.Length / channels;
        int half = crossfade / 2;
        int lo = first ? from : from - half, hi = last ? to : to + half;
        for (int f = Math.Max(0, lo); f < Math.Min(frames, hi); f++)
        {
            int n = f - at;
            if (n < 0 || n >= piece.Length) continue;
            float w = 1f;
            if (!first && f < from + half) w = (f - (from - half) + 0.5f) / crossfade;
            if (!last && f >= to - half) w = MathF.Min(w, (to + half - f - 0.5f) / crossfade);
            output[(long)f * channels + channel] += piece[n] * w;
        }
    }

    /// <summary>The stretcher's settings for a sample rate and a rate: a window of about 46 ms, a synthesis hop
    /// of about 14.5 ms (twenty units), an analysis hop of rate × twenty units, a search of ±5.8 ms.</summary>
    internal readonly record struct Parameters(int Window, int HopAnalysis, int HopSynthesis, int MaxDelta, double Stretch, int Delay, int MarginHops, int Crossfade)
    {
        public static Parameters For(int sampleRate, double rate)
        {
            int k = (int)Math.Round(rate * RateSteps);
            int unit = Math.Max(1, (int)Math.Round(sampleRate * 0.0145 / RateSteps));
            int window = (int)Math.Round(sampleRate * 0.0464);
            int hopA = unit * k, hopS = unit * RateSteps;
            double stretch = (double)hopS / hopA;
            // The stretcher takes (int)(hop × stretch) as its synthesis hop: make sure that is the intended one.
            while ((int)(hopA * stretch) < hopS) stretch = Math.BitIncrement(stretch);
            int maxDelta = (int)Math.Round(sampleRate * 0.0116);
            int delay = (int)Math.Round(window / 2.0 * (1 - 1 / rate));
            // Margins of whole analysis hops, longer than the crossfade and the stretcher's settling.
            int marginHops = (2 * window + maxDelta) / hopA + 2;
            return new Parameters(window, hopA, hopS, maxDelta, stretch, delay, marginHops, window & ~1);
        }
    }
}
