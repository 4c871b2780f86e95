namespace Pelorin.Import;

/// <summary>Finds the onsets, tempo, beats, bars and sections of mono audio. Onsets: a log-magnitude spectral
/// flux over a short-time Fourier transform (the previous frame widened over neighbouring bins, so vibrato
/// and slides do not count), in three bands, with adaptive peak picking (a local maximum above the local mean
/// by a margin). Tempo: the autocorrelation of the flux, weighted towards moderate tempos, with its harmonics.
/// Beats: dynamic programming over the flux that rewards onsets on beats and beat intervals near the tempo.</summary>
public static class AudioAnalyser
{
    public const string TAG = nameof(AudioAnalyser);

    public const int Rate = 22050;
    public const int Window = 1024;
    public const int Hop = 128;
    public const double FrameSeconds = (double)Hop / Rate;

    /// <summary>Band edges in FFT bins (21.5 Hz each): low up to 250 Hz, middle up to 2 kHz, high above.</summary>
    private const int LowTop = 12, MidTop = 93, Bins = Window / 2 + 1;

    /// <summary>Flux frames compared: each frame with the one this many hops before.</summary>
    private const int Lag = 2;

    /// <summary>Below this level (dBFS, the frame's RMS) a song counts as silent there.</summary>
    public const double SilenceDb = -55;

    /// <summary>Tuned on the synthesised tuning set (see docs/import.md).</summary>
    public sealed record Tuning(double Delta = 0.07, double MeanWindow = 0.10, double MaxWindow = 0.03, double MinGap = 0.045,
        double Offset = 0.008);

    public static readonly Tuning Default = new();

    /// <summary>Converts interleaved samples to mono at <see cref="Rate"/> Hz (channels averaged, a box filter
    /// as wide as the step when the rate goes down).</summary>
    public static float[] ToMono(float[] interleaved, int channels, int rate)
    {
        int frames = interleaved.Length / channels;
        var mono = new float[frames];
        float k = 1f / channels;
        for (int i = 0, j = 0; i < frames; i++)
        {
            float s = 0;
            for (int c = 0; c < channels; c++) s += interleaved[j++];
            mono[i] = s * k;
        }
        if (rate == Rate) return mono;
        double step = (double)rate / Rate;
        int outLen = (int)(frames / step);
        var res = new float[outLen];
        if (step > 1)
        {
            // Running sums make the box filter cost one subtraction a sample.
            var sum = new double[frames + 1];
            for (int i = 0; i < frames; i++) sum[i + 1] = sum[i] + mono[i];
            for (int i = 0; i < outLen; i++)
            {
                int a = (int)(i * step), b = Math.Min(frames, Math.Max(a + 1, (int)((i + 1) * step)));
                res[i] = (float)((sum[b] - sum[a]) / (b - a));
            }
        }
        else
        {
            for (int i = 0; i < outLen; i++)
            {
                double p = i * step;
                int a = (int)p;
                double f = p - a;
                res[i] = (float)(mono[a] * (1 - f) + mono[Math.Min(frames - 1, a + 1)] * f);
            }
        }
        return res;
    }

    /// <summary>The flux of each frame: the onset envelope, per band, with the frames' levels.</summary>
    public sealed class Envelope
    {
        public required float[] Total, Low, Mid, High, Centroid, LevelDb;
        public int Frames => Total.Length;
        public static double TimeOf(double frame) => frame * FrameSeconds + Window / 2.0 / Rate;
    }

    /// <summary>Each bin's place on a log-frequency scale, 0 to 1.</summary>
    private static readonly float[] BinOctave = Enumerable.Range(0, Bins).Select(b => b == 0 ? 0f : MathF.Log2(b) / MathF.Log2(Bins)).ToArray();

    public static Envelope Flux(float[] mono, Action<double>? progress = null, CancellationToken cancel = default)
    {
        int frames = Math.Max(0, (mono.Length - Window) / Hop + 1);
        var env = new Envelope
        {
            Total = new float[frames], Low = new float[frames], Mid = new float[frames], High = new float[frames],
            Centroid = new float[frames], LevelDb = new float[frames],
        };
        var hann = NWaves.Windows.Window.OfType(NWaves.Windows.WindowType.Hann, Window);
        var fft = new NWaves.Transforms.RealFft(Window);
        var frame = new float[Window];
        var re = new float[Window];
        var im = new float[Window];
        // A ring of the last Lag+1 log spectra, each widened over three bins.
        var spectra = new float[Lag + 1][];
        var widened = new float[Lag + 1][];
        for (int i = 0; i <= Lag; i++)
        {
            spectra[i] = new float[Bins];
            widened[i] = new float[Bins];
        }
        for (int f = 0; f < frames; f++)
        {
            if ((f & 1023) == 0)
            {
                cancel.ThrowIfCancellationRequested();
                progress?.Invoke((double)f / frames);
            }
            var cur = spectra[f % (Lag + 1)];
            int at = f * Hop;
            float energy = 0;
            for (int i = 0; i < Window; i++)
            {
                float x = mono[at + i];
                energy += x * x;
                frame[i] = x * hann[i];
            }
            env.LevelDb[f] = (float)(10 * Math.Log10(energy / Window + 1e-12));
            fft.Direct(frame, re, im);
            for (int bin = 0; bin < Bins; bin++)
                cur[bin] = MathF.Log(1 + 10 * MathF.Sqrt(re[bin] * re[bin] + im[bin] * im[bin]));
            var wide = widened[f % (Lag + 1)];
            for (int b = 0; b < Bins; b++)
                wide[b] = Math.Max(cur[b], Math.Max(b > 0 ? cur[b - 1] : 0, b + 1 < Bins ? cur[b + 1] : 0));
            if (f < Lag) continue;
            var prev = widened[(f - Lag) % (Lag + 1)];
            float low = 0, mid = 0, high = 0, moment = 0;
            for (int b = 1; b < Bins; b++)
            {
                float d = cur[b] - prev[b];
                if (d <= 0) continue;
                if (b < LowTop) low += d;
                else if (b < MidTop) mid += d;
                else high += d;
                moment += d * BinOctave[b];
            }
            float total = low + mid + high;
            env.Low[f] = low;
            env.Mid[f] = mid;
            env.High[f] = high;
            env.Total[f] = total;
            env.Centroid[f] = total > 0 ? moment / total : 0;
        }
        return env;
    }

    /// <summary>Adaptive peak picking over the envelope: frames that are the local maximum within
    /// <see cref="Tuning.MaxWindow"/> and stand above the local mean (within <see cref="Tuning.MeanWindow"/>)
    /// by <see cref="Tuning.Delta"/> of the song's typical peak, at least <see cref="Tuning.MinGap"/> apart,
    /// where the audio is not silent.</summary>
    public static List<Onset> PickOnsets(Envelope env, Tuning? tuning = null)
    {
        var t = tuning ?? Default;
        var odf = env.Total;
        int n = odf.Length;
        var onsets = new List<Onset>();
        if (n == 0) return onsets;
        float scale = Percentile(odf, 0.98f);
        if (scale <= 1e-3f) return onsets;
        int meanW = Math.Max(1, (int)(t.MeanWindow / FrameSeconds));
        int maxW = Math.Max(1, (int)(t.MaxWindow / FrameSeconds));
        int gap = Math.Max(1, (int)(t.MinGap / FrameSeconds));
        float delta = (float)(t.Delta * scale);
        var sum = new double[n + 1];
        for (int i = 0; i < n; i++) sum[i + 1] = sum[i] + odf[i];
        float lowScale = Math.Max(1e-3f, Percentile(env.Low, 0.98f)), midScale = Math.Max(1e-3f, Percentile(env.Mid, 0.98f)),
            highScale = Math.Max(1e-3f, Percentile(env.High, 0.98f));
        int last = -gap;
        for (int i = 1; i < n - 1; i++)
        {
            float v = odf[i];
            if (v < delta) continue;
            int a = Math.Max(0, i - maxW), b = Math.Min(n - 1, i + maxW);
            bool isMax = true;
            for (int j = a; j <= b && isMax; j++) if (odf[j] > v || (odf[j] == v && j < i)) isMax = false;
            if (!isMax) continue;
            int ma = Math.Max(0, i - meanW), mb = Math.Min(n, i + meanW / 2 + 1);
            double mean = (sum[mb] - sum[ma]) / (mb - ma);
            if (v < mean + delta) continue;
            // The level just after the onset, where its sound is, must be above silence.
            float level = Math.Max(env.LevelDb[i], env.LevelDb[Math.Min(n - 1, i + Lag)]);
            if (level < SilenceDb) continue;
            if (i - last < gap) continue;
            last = i;
            int bands = (env.Low[i] > 0.35f * lowScale ? 1 : 0) + (env.Mid[i] > 0.35f * midScale ? 1 : 0) + (env.High[i] > 0.35f * highScale ? 1 : 0);
            onsets.Add(new Onset(Envelope.TimeOf(i) + t.Offset, Math.Min(1f, v / scale), env.Centroid[i], Math.Max(1, bands)));
        }
        return onsets;
    }

    /// <summary>The beat period in frames: the autocorrelation of the envelope over tempos of 60 to 200 beats
    /// a minute, each lag's score adding its double and half, weighted by a log-normal prior around 120.</summary>
    public static double TempoPeriod(float[] odf)
    {
        int n = odf.Length;
        int minLag = (int)(60.0 / 200 / FrameSeconds), maxLag = (int)Math.Ceiling(60.0 / 60 / FrameSeconds);
        if (n < maxLag * 4) return 60.0 / 120 / FrameSeconds;
        // Mean removed and half-wave rectified, so steady parts do not correlate.
        var x = new float[n];
        double mean = 0;
        foreach (var v in odf) mean += v;
        mean /= n;
        for (int i = 0; i < n; i++) x[i] = (float)Math.Max(0, odf[i] - mean);
        int top = maxLag * 2 + 2;
        var ac = new double[top + 1];
        for (int lag = minLag / 2; lag <= top; lag++)
        {
            double s = 0;
            for (int i = lag; i < n; i++) s += x[i] * x[i - lag];
            ac[lag] = s / (n - lag);
        }
        double best = -1;
        int bestLag = minLag;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double bpm = 60.0 / (lag * FrameSeconds);
            double prior = Math.Exp(-0.5 * Math.Pow(Math.Log2(bpm / 120.0) / 0.9, 2));
            double score = (ac[lag] + 0.5 * ac[Math.Min(top, 2 * lag)] + 0.25 * ac[lag / 2]) * prior;
            if (score > best)
            {
                best = score;
                bestLag = lag;
            }
        }
        // Parabolic interpolation between the neighbouring lags.
        double y0 = ac[bestLag - 1], y1 = ac[bestLag], y2 = ac[Math.Min(top, bestLag + 1)];
        double den = y0 - 2 * y1 + y2;
        double shift = Math.Abs(den) > 1e-12 ? Math.Clamp(0.5 * (y0 - y2) / den, -0.5, 0.5) : 0;
        return bestLag + shift;
    }

    /// <summary>Beat frames by dynamic programming: each frame's score is its (normalised) flux plus the best
    /// earlier beat's score less a penalty for an interval away from <paramref name="period"/>.</summary>
    public static List<double> TrackBeats(float[] odf, double period, double tightness = 100)
    {
        int n = odf.Length;
        var beats = new List<double>();
        if (n == 0 || period <= 1) return beats;
        double std = 0, mean = 0;
        foreach (var v in odf) mean += v;
        mean /= n;
        foreach (var v in odf) std += (v - mean) * (v - mean);
        std = Math.Sqrt(std / n) + 1e-9;
        // A short smoothing of the envelope around each beat, as wide as a sixteenth.
        var local = new double[n];
        int w = Math.Max(1, (int)(period / 16));
        for (int i = 0; i < n; i++)
        {
            double s = 0;
            for (int j = Math.Max(0, i - w); j <= Math.Min(n - 1, i + w); j++) s += odf[j] * (1 - Math.Abs(j - i) / (w + 1.0));
            local[i] = s / std;
        }
        var score = new double[n];
        var back = new int[n];
        int lo = (int)Math.Round(period / 2), hi = (int)Math.Round(period * 2);
        var penalty = new double[hi + 1];
        for (int d = lo; d <= hi; d++) penalty[d] = -tightness * Math.Pow(Math.Log(d / period), 2);
        for (int i = 0; i < n; i++)
        {
            double best = double.NegativeInfinity;
            int arg = -1;
            for (int d = lo; d <= hi && i - d >= 0; d++)
            {
                double s = score[i - d] + penalty[d];
                if (s > best)
                {
                    best = s;
                    arg = i - d;
                }
            }
            score[i] = local[i] + (arg >= 0 ? Math.Max(0, best) : 0);
            back[i] = arg >= 0 && best > 0 ? arg : -1;
        }
        // The last beat: the best score within the final period.
        int end = n - 1;
        double top = double.NegativeInfinity;
        for (int i = Math.Max(0, n - (int)period - 1); i < n; i++)
            if (score[i] > top)
            {
                top = score[i];
                end = i;
            }
        for (int i = end; i >= 0; i = back[i]) beats.Add(i);
        beats.Reverse();
        // Each beat moved to the envelope's peak within a sixteenth, to the frame.
        for (int k = 0; k < beats.Count; k++)
        {
            int b = (int)beats[k], arg = b;
            for (int j = Math.Max(0, b - w); j <= Math.Min(n - 1, b + w); j++) if (odf[j] > odf[arg]) arg = j;
            beats[k] = odf[arg] > 1.5 * odf[b] ? arg : b;
        }
        return beats;
    }

    /// <summary>The whole analysis of mono audio at <see cref="Rate"/> Hz.</summary>
    public static SongAnalysis Analyse(float[] mono, Tuning? tuning = null, Action<double>? progress = null, CancellationToken cancel = default)
    {
        var t = tuning ?? Default;
        var env = Flux(mono, p => progress?.Invoke(p * 0.85), cancel);
        var onsets = PickOnsets(env, t);
        double seconds = mono.Length / (double)Rate;
        if (onsets.Count == 0) return new SongAnalysis { Seconds = seconds, Onsets = onsets };
        cancel.ThrowIfCancellationRequested();
        // Beats follow the low band most (kick and bass mark them; hats and chords often fall between).
        var beatEnv = new float[env.Frames];
        // Each band counts by its own scale: the high band spans most bins and would drown the others.
        float sl = Math.Max(1e-3f, Percentile(env.Low, 0.98f)), sm = Math.Max(1e-3f, Percentile(env.Mid, 0.98f)), sh = Math.Max(1e-3f, Percentile(env.High, 0.98f));
        for (int i = 0; i < beatEnv.Length; i++) beatEnv[i] = 2 * env.Low[i] / sl + env.Mid[i] / sm + 0.5f * env.High[i] / sh;
        double period = TempoPeriod(beatEnv);
        var beatFrames = TrackBeats(beatEnv, period);
        progress?.Invoke(0.95);
        var beats = beatFrames.Select(f => Envelope.TimeOf(f) + t.Offset).ToList();
        double tempo = MedianTempo(beats, period);
        int phase = DownbeatPhase(beatFrames, env.Low, env.Total);
        var sections = FindSections(beats, phase, env);
        return new SongAnalysis { Seconds = seconds, Onsets = onsets, Beats = beats, Tempo = tempo, DownbeatPhase = phase, Sections = sections };
    }

    /// <summary>The tempo of the beats: a straight line fitted through the beat times of the steady middle of
    /// the song (its median interval when the intervals vary).</summary>
    private static double MedianTempo(List<double> beats, double period)
    {
        if (beats.Count < 4) return 60.0 / (period * FrameSeconds);
        var intervals = new List<double>();
        for (int i = 1; i < beats.Count; i++) intervals.Add(beats[i] - beats[i - 1]);
        intervals.Sort();
        double median = intervals[intervals.Count / 2];
        // A least-squares line through the beats (index against time) gives the steady tempo more precisely
        // than any one interval; it is kept when it agrees with the median.
        int m = beats.Count;
        double sx = 0, sy = 0, sxx = 0, sxy = 0;
        for (int i = 0; i < m; i++)
        {
            sx += i;
            sy += beats[i];
            sxx += (double)i * i;
            sxy += i * beats[i];
        }
        double slope = (m * sxy - sx * sy) / (m * sxx - sx * sx);
        double fitted = Math.Abs(slope - median) < 0.03 * median ? slope : median;
        return 60.0 / fitted;
    }

    /// <summary>Of the four positions in a bar, the one whose beats carry most low-band flux (the kick).</summary>
    private static int DownbeatPhase(List<double> beatFrames, float[] low, float[] total)
    {
        var sums = new double[4];
        for (int i = 0; i < beatFrames.Count; i++)
        {
            int f = (int)beatFrames[i];
            sums[i % 4] += low[f] * 2 + total[f];
        }
        int best = 0;
        for (int p = 1; p < 4; p++) if (sums[p] > sums[best]) best = p;
        return best;
    }

    /// <summary>Bars where the music changes: the bar level (mean dB) of the next four bars against the last
    /// four differs by over 3 dB, at a local maximum of that difference, at least eight bars apart.</summary>
    private static List<int> FindSections(List<double> beats, int phase, Envelope env)
    {
        var bars = new List<double>();
        for (int b = phase; b + 4 <= beats.Count; b += 4)
        {
            int f0 = Math.Max(0, (int)((beats[b] - Window / 2.0 / Rate) / FrameSeconds)), f1 = Math.Min(env.Frames, (int)((beats[Math.Min(beats.Count - 1, b + 4)] - Window / 2.0 / Rate) / FrameSeconds));
            double s = 0;
            int c = 0;
            for (int f = f0; f < f1; f++, c++) s += Math.Max(-80, env.LevelDb[f]);
            bars.Add(c > 0 ? s / c : -80);
        }
        var sections = new List<int>();
        var diff = new double[bars.Count];
        for (int i = 4; i + 4 <= bars.Count; i++)
        {
            double before = 0, after = 0;
            for (int k = 0; k < 4; k++)
            {
                before += bars[i - 1 - k];
                after += bars[i + k];
            }
            diff[i] = Math.Abs(after - before) / 4;
        }
        for (int i = 4; i + 4 <= bars.Count; i++)
        {
            if (diff[i] < 3 || diff[i] < diff[i - 1] || diff[i] < diff[Math.Min(bars.Count - 1, i + 1)]) continue;
            if (sections.Count > 0 && i - sections[^1] < 8) continue;
            sections.Add(i);
        }
        return sections;
    }

    private static float Percentile(float[] values, float q)
    {
        if (values.Length == 0) return 0;
        var copy = (float[])values.Clone();
        int k = Math.Clamp((int)(q * (copy.Length - 1)), 0, copy.Length - 1);
        // Selection instead of a full sort: the envelope of a long song has tens of thousands of frames.
        return QuickSelect(copy, k);
    }

    private static float QuickSelect(float[] a, int k)
    {
        int lo = 0, hi = a.Length - 1;
        var rng = new Random(1);
        while (lo < hi)
        {
            float pivot = a[rng.Next(lo, hi + 1)];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (a[i] < pivot) i++;
                while (a[j] > pivot) j--;
                if (i <= j)
                {
                    (a[i], a[j]) = (a[j], a[i]);
                    i++;
                    j--;
                }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return a[k];
        }
        return a[k];
    }
}
