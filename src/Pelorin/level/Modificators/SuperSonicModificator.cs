namespace Level.Modificators;

/// <summary>Marks fast runs of single-target lines spaced at the previous note's duration. A run that breaks
/// with fewer than 4 lines is dropped; the first and last line of a run stay regular.</summary>
public class SuperSonicModificator : IModificator
{
    public const string TAG = nameof(SuperSonicModificator);

    private const int MinRun = 4;

    public void Process(IEnumerable<ILine> lines)
    {
        // The run is marked as it grows, not gathered first: once it holds 4 lines its second and third are
        // inner lines, and from then on each line appended makes the one before it inner. A run that breaks
        // short marks nothing, and its last line is never marked.
        var run = new Run();
        ILine? prev = null;
        foreach (var cur in lines)
        {
            if (prev != null
                && BaseLine.TicksOf(cur, out int curTicks)
                && BaseLine.TicksOf(prev, out int prevTicks)
                && BaseLine.DurationOf(prev, out int duration)
                && prev.GetTargetsCount() == 1 && cur.GetTargetsCount() == 1)
            {
                long gap = Math.Abs((long)curTicks - prevTicks);
                run.Add(prev);
                double drift = gap - duration;
                double tolerance = duration / 3.0;
                if (drift > tolerance || drift < -tolerance) run = new Run();
            }
            prev = cur;
        }
    }

    private struct Run
    {
        private int _count;
        private ILine? _second, _third, _last;

        public void Add(ILine line)
        {
            _count++;
            if (_count == 2) _second = line;
            else if (_count == 3) _third = line;
            else if (_count == MinRun)
            {
                _second!.SetFlag(Properties.PROPERTY_SUPER_SONIC_B);
                _third!.SetFlag(Properties.PROPERTY_SUPER_SONIC_B);
            }
            else if (_count > MinRun) _last!.SetFlag(Properties.PROPERTY_SUPER_SONIC_B);
            _last = line;
        }
    }

    /// <summary>Every line of the run but the first and the last becomes super-sonic; runs under 4 lines stay.</summary>
    public void SetElevation(List<ILine> run)
    {
        if (run.Count < MinRun) return;
        for (int i = 1; i < run.Count - 1; i++) run[i].SetFlag(Properties.PROPERTY_SUPER_SONIC_B);
    }
}
