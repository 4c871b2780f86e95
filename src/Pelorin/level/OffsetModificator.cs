using System.Numerics;

namespace Level;

/// <summary>Shifts every target by a fixed offset; line properties and initial positions stay. Runs on every
/// move of the level, so it allocates nothing over a generator or a list; over a built level it is one
/// addition to the level's shift.</summary>
public class OffsetModificator : IModificator
{
    public const string TAG = nameof(OffsetModificator);

    private readonly Vector2 _offset;

    public OffsetModificator(Vector2 offset) => _offset = offset;

    public void Process(IEnumerable<ILine> lines)
    {
        switch (lines)
        {
            case ILevelGenerator level:
                Apply(level, _offset);
                break;
            case IReadOnlyList<ILine> list:
                for (int i = 0; i < list.Count; i++) Shift(list[i], _offset);
                break;
            default:
                foreach (var line in lines) Shift(line, _offset);
                break;
        }
    }

    /// <summary>The pass over a whole level with an offset of the moment (the renderer's move of each step),
    /// without a modificator object.</summary>
    public static void Apply(ILevelGenerator level, Vector2 offset)
    {
        if (level is IShiftableLevel shiftable && shiftable.TryShift(offset)) return;
        for (int i = 0, n = level.Count(); i < n; i++) Shift(level.Get(i)!, offset);
    }

    private static void Shift(ILine line, Vector2 offset)
    {
        for (int i = 0, n = line.GetTargetsCount(); i < n; i++)
        {
            var each = line.GetTarget(i);
            // Calls through the class are direct; through the interface they dispatch on several target kinds.
            if (each is BaseTarget target) target.SetPosition(target.GetPosition() + offset);
            else each.SetPosition(each.GetPosition() + offset);
        }
    }
}
