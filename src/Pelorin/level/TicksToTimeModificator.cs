namespace Level;

/// <summary>Positions already follow the ticks; the level is left unchanged.</summary>
public class TicksToTimeModificator : IModificator
{
    public const string TAG = nameof(TicksToTimeModificator);

    public void Process(IEnumerable<ILine> lines) { }
}
