using System.Globalization;

namespace Pelorin.Engine;

/// <summary>The frame times of a window run, for a benchmark's reading: mean, median, the 99th percentile and
/// the longest, and the frames per second they make. Kept as counts of 10 µs steps (the precision the summary
/// prints) up to a second, so that a frame adds nothing however long the run.</summary>
public sealed class FrameStats
{
    private const double Step = 1e-5;
    private readonly int[] _counts = new int[(int)(1.0 / Step) + 1];
    private double _sum, _longest;

    public int Count { get; private set; }

    public void Add(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) return;
        _counts[Math.Min(_counts.Length - 1, (int)Math.Round(seconds / Step))]++;
        _sum += seconds;
        _longest = Math.Max(_longest, seconds);
        Count++;
    }

    /// <summary>The time below which the frame at <paramref name="rank"/> (from 0, shortest first) lies, to 10 µs
    /// (a second or more: the longest).</summary>
    private double AtRank(int rank)
    {
        int seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen > rank) return i == _counts.Length - 1 ? _longest : i * Step;
        }
        return _longest;
    }

    /// <summary>"frames N, mean X ms (F fps), median X ms, p99 X ms, longest X ms".</summary>
    public string Summary()
    {
        if (Count == 0) return "frames 0";
        double mean = _sum / Count;
        string Ms(double s) => (s * 1000).ToString("0.00", CultureInfo.InvariantCulture);
        return $"frames {Count}, mean {Ms(mean)} ms ({(1 / mean).ToString("0.0", CultureInfo.InvariantCulture)} fps), " +
               $"median {Ms(AtRank(Count / 2))} ms, p99 {Ms(AtRank(Math.Min(Count - 1, (int)(Count * 0.99))))} ms, " +
               $"longest {Ms(_longest)} ms";
    }
}
