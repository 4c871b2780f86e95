namespace Pelorin.Engine;

/// <summary>Counts general flashes in a run of frames as WCAG 2.3.1 defines them: a flash is a pair of opposing
/// changes in relative luminance of at least 10 % of the maximum (the darker state below 0.8), and a general
/// flash is one over at least a quarter of the view. The view is watched through nine overlapping windows, each
/// a quarter of its area (half its width by half its height, at three places across and three down); a window's
/// luminance is the mean relative luminance of its pixels, and a change runs from one extreme to the next, so a
/// fade over several frames counts once. The flashes of the view in a second are the most any window shows.</summary>
public sealed class FlashCounter
{
    public const double Change = 0.1, DarkerBelow = 0.8;
    private const int Cells = 8; // the view as 8 × 8 cells; a window is 4 × 4 of them

    private static readonly double[] Linear = MakeLinear();
    private readonly double[] _cellSum = new double[Cells * Cells];
    private readonly int[] _cellCount = new int[Cells * Cells];
    private readonly Window[] _windows = new Window[9];
    private readonly List<double> _frameTimes = new();

    public FlashCounter()
    {
        for (int i = 0; i < _windows.Length; i++) _windows[i] = new Window();
    }

    /// <summary>Frames seen.</summary>
    public int Frames => _frameTimes.Count;

    private static double[] MakeLinear()
    {
        var t = new double[256];
        for (int i = 0; i < 256; i++)
        {
            double c = i / 255.0;
            t[i] = c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }
        return t;
    }

    /// <summary>Relative luminance of an sRGB colour (bytes).</summary>
    public static double Luminance(byte r, byte g, byte b) => 0.2126 * Linear[r] + 0.7152 * Linear[g] + 0.0722 * Linear[b];

    /// <summary>Adds one frame (RGBA8, rows from the top) shown at <paramref name="time"/> seconds. Every second
    /// pixel of every second row is read, which a change over a quarter of the view cannot slip between.</summary>
    public void AddFrame(double time, int width, int height, ReadOnlySpan<byte> rgba)
    {
        Array.Clear(_cellSum);
        Array.Clear(_cellCount);
        for (int y = 0; y < height; y += 2)
        {
            int cy = y * Cells / height;
            int row = y * width * 4;
            for (int x = 0; x < width; x += 2)
            {
                int p = row + x * 4;
                int c = cy * Cells + x * Cells / width;
                _cellSum[c] += Luminance(rgba[p], rgba[p + 1], rgba[p + 2]);
                _cellCount[c]++;
            }
        }
        var means = new double[_windows.Length];
        for (int wy = 0; wy < 3; wy++)
            for (int wx = 0; wx < 3; wx++)
            {
                double sum = 0;
                int n = 0;
                for (int cy = wy * 2; cy < wy * 2 + 4; cy++)
                    for (int cx = wx * 2; cx < wx * 2 + 4; cx++)
                    {
                        sum += _cellSum[cy * Cells + cx];
                        n += _cellCount[cy * Cells + cx];
                    }
                means[wy * 3 + wx] = n > 0 ? sum / n : 0;
            }
        AddLuminances(time, means);
    }

    /// <summary>Adds one frame given as the nine windows' mean luminances (for a test).</summary>
    public void AddLuminances(double time, IReadOnlyList<double> windows)
    {
        _frameTimes.Add(time);
        for (int i = 0; i < _windows.Length; i++) _windows[i].Add(time, windows[i]);
    }

    /// <summary>The most flashes any window shows in any second, when that second starts, and the window (0 to 8,
    /// rows of three from the top left).</summary>
    public (int flashes, double at, int window) WorstSecond()
    {
        int worst = 0, where = 0;
        double at = 0;
        for (int k = 0; k < _windows.Length; k++)
        {
            var w = _windows[k];
            var t = w.Transitions;
            int start = 0;
            for (int end = 0; end < t.Count; end++)
            {
                while (t[end] - t[start] >= 1.0) start++;
                int flashes = (end - start + 1) / 2;
                if (flashes > worst)
                {
                    worst = flashes;
                    at = t[start];
                    where = k;
                }
            }
        }
        return (worst, at, where);
    }

    /// <summary>Flashes in all (each window's pairs of opposing changes; the most of any window).</summary>
    public int TotalFlashes => _windows.Max(w => w.Transitions.Count / 2);

    /// <summary>The frames' mean rate, frames a second.</summary>
    public double FrameRate => _frameTimes.Count > 1 ? (_frameTimes.Count - 1) / Math.Max(1e-9, _frameTimes[^1] - _frameTimes[0]) : 0;

    /// <summary>One window's luminance: the extreme since its last change and the times of its changes.</summary>
    private sealed class Window
    {
        private bool _started;
        private int _dir; // +1 last change up, -1 down, 0 none yet
        private double _high, _low; // extremes since the last change (both before the first)
        public readonly List<double> Transitions = new();

        public void Add(double time, double l)
        {
            if (!_started)
            {
                _started = true;
                _high = _low = l;
                return;
            }
            if (_dir >= 0)
            {
                // Watching for a fall from the highest point since the last rise.
                _high = Math.Max(_high, l);
                if (_high - l >= Change && l < DarkerBelow)
                {
                    Transitions.Add(time);
                    _dir = -1;
                    _low = _high = l;
                    return;
                }
            }
            if (_dir <= 0)
            {
                _low = Math.Min(_low, l);
                if (l - _low >= Change && _low < DarkerBelow)
                {
                    Transitions.Add(time);
                    _dir = 1;
                    _low = _high = l;
                }
            }
        }
    }
}
