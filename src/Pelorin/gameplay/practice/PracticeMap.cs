using Level;

namespace Pelorin.Gameplay;

/// <summary>What practice needs to know of a song's lines, read once from the run's level: when each line
/// reaches the avatar (seconds of the song), whether it is part of a super-sonic stretch, whether it changes
/// the colours and when it is entered, and how many sliding tiles it has. Plain data: a start, a checkpoint or
/// a loop point is a line index, found and moved here.</summary>
public sealed class PracticeMap
{
    public const string TAG = nameof(PracticeMap);

    private readonly double[] _times;
    private readonly double[] _entered;
    private readonly bool[] _superSonic;
    private readonly bool[] _colour;
    private readonly int[] _swipesBefore;

    public PracticeMap(double[] times, double[] entered, bool[] superSonic, bool[] colour, int[] swipes)
    {
        _times = times;
        _entered = entered;
        _superSonic = superSonic;
        _colour = colour;
        _swipesBefore = new int[swipes.Length + 1];
        for (int i = 0; i < swipes.Length; i++) _swipesBefore[i + 1] = _swipesBefore[i] + swipes[i];
    }

    /// <summary>The map of a level as it stands now (its start anywhere), at <paramref name="gameSpeed"/> units a second.</summary>
    public static PracticeMap Of(ILevelRenderer renderer, float gameSpeed)
    {
        var lines = renderer.GetLines();
        float start = renderer.GetStartPosition();
        int n = lines.Count;
        var times = new double[n];
        var entered = new double[n];
        var sonic = new bool[n];
        var colour = new bool[n];
        var swipes = new int[n];
        for (int i = 0; i < n; i++)
        {
            var line = lines[i];
            double at = (line.GetPosition() - (double)start) / gameSpeed;
            float window = 0f;
            for (int k = 0; k < line.GetTargetsCount(); k++)
            {
                var t = line.GetTarget(k);
                window = MathF.Max(window, t.GetSize());
                if (t.GetProperty(Properties.PROPERTY_TYPE_I) is TargetType.Swipe or (int)TargetType.Swipe) swipes[i]++;
            }
            times[i] = at;
            entered[i] = at - window / (double)gameSpeed;
            sonic[i] = line.ContainProperty(Properties.PROPERTY_SUPER_SONIC_B);
            colour[i] = line.ContainProperty(Properties.PROPERTY_COLOR_B);
        }
        return new PracticeMap(times, entered, sonic, colour, swipes);
    }

    public int Count => _times.Length;

    /// <summary>Seconds of the song at which line <paramref name="i"/> reaches the avatar.</summary>
    public double TimeOf(int i) => _times[i];

    /// <summary>Seconds of the song from the start to the last line.</summary>
    public double Length => _times.Length == 0 ? 0 : _times[^1];

    public bool IsSuperSonic(int i) => i >= 0 && i < _superSonic.Length && _superSonic[i];

    /// <summary>The last line at or before <paramref name="seconds"/>; −1 before the first.</summary>
    public int AtOrBefore(double seconds)
    {
        int lo = 0, hi = _times.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (_times[mid] <= seconds + 1e-9) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    /// <summary>The line nearest to <paramref name="seconds"/> (a scrubber snapping to lines).</summary>
    public int Nearest(double seconds)
    {
        if (_times.Length == 0) return -1;
        int before = AtOrBefore(seconds);
        if (before < 0) return 0;
        if (before + 1 < _times.Length && _times[before + 1] - seconds < seconds - _times[before]) return before + 1;
        return before;
    }

    /// <summary>A line to stand on: one inside a super-sonic stretch moves to the stretch's first line (the tile
    /// it takes off from); the last line (the song's end) to the one before.</summary>
    public int Standable(int i)
    {
        if (_times.Length == 0) return -1;
        i = Math.Clamp(i, 0, _times.Length - 1);
        if (i == _times.Length - 1 && i > 0) i--;
        while (i > 0 && _superSonic[i]) i--;
        return i;
    }

    /// <summary>Colour changes a run has made once it stands at line <paramref name="i"/> (the lines that change
    /// them are entered up to and including it), and seconds of the song since the last one.</summary>
    public (int changes, double sinceLast) ColoursAt(int i)
    {
        int changes = 0;
        double since = double.PositiveInfinity;
        for (int k = 0; k <= i && k < _colour.Length; k++)
        {
            if (!_colour[k]) continue;
            changes++;
            since = _times[i] - _entered[k];
        }
        return (changes, since);
    }

    /// <summary>The direction the first sliding tile of line <paramref name="i"/> starts in: each one placed
    /// before it turned the direction.</summary>
    public int SwipeDirectionAt(int i) => _swipesBefore[Math.Clamp(i, 0, _swipesBefore.Length - 1)] % 2 == 0 ? 1 : -1;

    /// <summary>Share of the song's progress bar at line <paramref name="i"/>.</summary>
    public float ShareOf(int i) => Length > 0 ? (float)(_times[i] / Length) : 0f;
}
