namespace Pelorin.Engine;

/// <summary>A one-shot countdown in game time that a component polls in its update, where a routine with a
/// <see cref="WaitForSeconds"/> would allocate on every start: due as such a routine would resume, from the
/// frame after it was set once the game time has reached its end.</summary>
public struct GameTimer
{
    private double _due;
    private int _frame;

    public bool IsSet { get; private set; }

    public void Set(float seconds)
    {
        var clock = EngineRuntime.Current.Clock;
        _due = clock.Time + seconds;
        _frame = clock.FrameCount + 1;
        IsSet = true;
    }

    public void Clear() => IsSet = false;

    /// <summary>True once, in the first poll when the timer is due; it is then clear.</summary>
    public bool Fire()
    {
        if (!IsSet) return false;
        var clock = EngineRuntime.Current.Clock;
        if (clock.FrameCount < _frame || clock.Time < _due) return false;
        IsSet = false;
        return true;
    }
}
