using System.Globalization;

namespace Pelorin.Engine;

/// <summary>The frame times of a window run, for a benchmark's reading: mean, median, the 99th percentile and
/// the longest, and the frames per second they make.</summary>
public sealed class FrameStats
{
    private readonly List<float> _times = new(1 << 14);

    public int Count => _times.Count;

    public void Add(float seconds)
    {
        if (float.IsFinite(seconds) && seconds >= 0f) _times.Add(seconds);
    }

    /// <summary>"frames N, mean X ms (F fps), median X ms, p99 X ms, longest X ms".</summary>
    public string Summary()
    {
        if (_times.Count == 0) return "frames 0";
        var sorted = _times.ToArray();
        Array.Sort(sorted);
        double mean = _times.Average();
        string Ms(double s) => (s * 1000).ToString("0.00", CultureInfo.InvariantCulture);
        return $"frames {sorted.Length}, mean {Ms(mean)} ms ({(1 / mean).ToString("0.0", CultureInfo.InvariantCulture)} fps), " +
               $"median {Ms(sorted[sorted.Length / 2])} ms, p99 {Ms(sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))])} ms, " +
               $"longest {Ms(sorted[^1])} ms";
    }
}
