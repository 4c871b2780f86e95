using Pelorin.Content;
namespace Pelorin.Menu;

/// <summary>The arithmetic of the tap-to-the-beat calibration: each press is matched to its nearest beat of
/// the click track, presses far off any beat and second presses on one beat are left out, and the median of
/// the presses that agree with each other is the proposed audio offset.</summary>
public sealed class CalibrationSession
{
    public const string TAG = nameof(CalibrationSession);

    /// <summary>A press further than this from its nearest beat is left out (a beat is 0.6 s long).</summary>
    public const double MaxBeatError = 0.25;
    /// <summary>A press further than this from the median of all presses is left out as an outlier.</summary>
    public const double MaxSpread = 0.06;
    /// <summary>Good presses needed for a proposal.</summary>
    public const int MinGoodPresses = 8;

    /// <summary>One press: the beat it was matched to and how late it came (seconds, negative when early).</summary>
    public readonly record struct Press(int Beat, double Error, bool Kept);

    private readonly List<(int beat, double error)> _presses = new();
    private readonly HashSet<int> _beatsTaken = new();

    /// <summary>The beats to press to: after the count-in, the track's next sixteen.</summary>
    public static int FirstPressBeat => CalibrationTrack.CountIn;
    public static int LastPressBeat => CalibrationTrack.CountIn + PressCount - 1;

    /// <summary>The beats the player presses on.</summary>
    public const int PressCount = 16;

    /// <summary>Presses so far, with whether each is near its beat (the final choice is in <see cref="Result"/>).</summary>
    public IReadOnlyList<(int beat, double error)> Presses => _presses;

    /// <summary>Takes a press at <paramref name="songTime"/> (seconds of the click track as heard); returns the
    /// press as matched, or null when it is off every beat to press to or a second press on a beat.</summary>
    public Press? Record(double songTime)
    {
        int beat = (int)Math.Round((songTime - CalibrationTrack.FirstBeat) / CalibrationTrack.BeatInterval);
        if (beat < FirstPressBeat || beat > LastPressBeat) return null;
        double error = songTime - CalibrationTrack.BeatTime(beat);
        if (!_beatsTaken.Add(beat)) return new Press(beat, error, false);
        _presses.Add((beat, error));
        return new Press(beat, error, Math.Abs(error) <= MaxBeatError);
    }

    /// <summary>Whether the song has passed the last beat to press to (and its window).</summary>
    public static bool Over(double songTime) => songTime > CalibrationTrack.BeatTime(LastPressBeat) + MaxBeatError + 0.05;

    /// <summary>The outcome: the proposed offset in whole milliseconds, or null when too few presses agree.</summary>
    public (int? offsetMs, int good, int total) Result()
    {
        var near = _presses.Where(p => Math.Abs(p.error) <= MaxBeatError).Select(p => p.error).ToList();
        if (near.Count == 0) return (null, 0, _presses.Count);
        double median = Median(near);
        var good = near.Where(e => Math.Abs(e - median) <= MaxSpread).ToList();
        if (good.Count < MinGoodPresses) return (null, good.Count, _presses.Count);
        return ((int)Math.Round(Median(good) * 1000.0), good.Count, _presses.Count);
    }

    public void Clear()
    {
        _presses.Clear();
        _beatsTaken.Clear();
    }

    private static double Median(List<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        int n = v.Count;
        return n % 2 == 1 ? v[n / 2] : (v[n / 2 - 1] + v[n / 2]) * 0.5;
    }
}
