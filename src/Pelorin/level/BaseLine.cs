using System.Numerics;
using System.Runtime.CompilerServices;
using Utils;

namespace Level;

/// <summary>A line of targets; its catch window is as wide as its largest target.</summary>
public class BaseLine : BasePropertiesHandler, ILine
{
    public new const string TAG = nameof(BaseLine);

    protected float _size;
    // Most lines hold one target: it stands here alone, and a list is made only for a second target or when
    // the list itself is asked for (from then on the list is the line's storage).
    private object? _targets;
    protected bool _disposed;
    private int _tick, _duration, _customSound;
    private float _elevation;

    public void AddTarget(ITarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_targets == null) _targets = target;
        else TargetList().Add(target);
        float size;
        if (target is BaseTarget made)   // calls on the class are direct
        {
            made.SetLine(this);
            if (Shift != null) made.Follow();
            size = made.GetSize();
        }
        else
        {
            target.SetLine(this);
            if (Shift is { } shift) shift.Strays++;
            size = target.GetSize();
        }
        if (size > _size) _size = size;
    }

    public List<ITarget> GetTargets() => TargetList();

    public int GetTargetsCount() => _targets == null ? 0 : List is { } list ? list.Count : 1;

    public ITarget GetTarget(int index)
    {
        if (List is { } list) return list[index];
        if (index != 0 || _targets == null) throw new ArgumentOutOfRangeException(nameof(index));
        return Unsafe.As<ITarget>(_targets);
    }

    /// <summary>The list, once the line has one (an exact type test: the line makes it itself).</summary>
    private List<ITarget>? List =>
        _targets != null && _targets.GetType() == typeof(List<ITarget>) ? Unsafe.As<List<ITarget>>(_targets) : null;

    private List<ITarget> TargetList()
    {
        if (List is { } list) return list;
        list = new List<ITarget>(_targets == null ? 0 : 2);
        if (_targets != null) list.Add(Unsafe.As<ITarget>(_targets));
        _targets = list;
        return list;
    }

    // The level's passes read and write these for every line: a line of this very class answers from its fields,
    // any other through the bag's operations.

    /// <summary>The line's "Properties_ticks", if it holds one.</summary>
    internal static bool TicksOf(ILine line, out int ticks) => IntOf(line, Slot.Tick, Properties.PROPERTY_TICK_I, out ticks);

    /// <summary>The line's "Properties_duration", if it holds one.</summary>
    internal static bool DurationOf(ILine line, out int duration) =>
        IntOf(line, Slot.Duration, Properties.PROPERTY_DURATION_I, out duration);

    private static bool IntOf(ILine line, Slot slot, string key, out int value)
    {
        if (line.GetType() == typeof(BaseLine) && Unsafe.As<BaseLine>(line).Holds(slot) is { } held)
        {
            var made = Unsafe.As<BaseLine>(line);
            value = !held ? 0 : slot == Slot.Tick ? made._tick : made._duration;
            return held;
        }
        return line.TryGetInt(key, out value);
    }

    /// <summary>Sets the line's "Properties_duration".</summary>
    internal static void SetDuration(ILine line, int duration)
    {
        if (line.GetType() == typeof(BaseLine))
        {
            var made = Unsafe.As<BaseLine>(line);
            made._duration = duration;
            if (made.TryHold(Slot.Duration)) return;
        }
        line.SetInt(Properties.PROPERTY_DURATION_I, duration);
    }

    /// <summary>Whether the line carries the elevation marker (<paramref name="turn"/>: the turn marker).</summary>
    internal static bool IsElevationMarker(ILine line, bool turn)
    {
        var key = turn ? Properties.PROPERTY_ELEVATION_MARKER1_B : Properties.PROPERTY_ELEVATION_MARKER_B;
        if (line.GetType() != typeof(BaseLine)) return line.ContainProperty(key);
        return Unsafe.As<BaseLine>(line).Holds(turn ? Slot.ElevationMarker1 : Slot.ElevationMarker) ?? line.ContainProperty(key);
    }

    /// <summary>Sets "Properties_ticks" without the key's look-up.</summary>
    internal void SetTick(int ticks)
    {
        _tick = ticks;
        if (!TryHold(Slot.Tick)) SetInt(Properties.PROPERTY_TICK_I, ticks);
    }

    /// <summary>The level's move that the line's targets add to their positions; null while the line stands.</summary>
    internal LevelShift? Shift => Aside as LevelShift;

    /// <summary>Makes the line's targets, and those added later, move with <paramref name="shift"/>; false when
    /// a target cannot (another kind, or one that belongs to another line).</summary>
    internal bool Follow(LevelShift? shift)
    {
        bool all = true;
        int count = GetTargetsCount();
        for (int i = 0; i < count; i++)
            if (GetTarget(i) is BaseTarget moving && ReferenceEquals(moving.GetLine(), this)) moving.Stand();
        Aside = shift;
        for (int i = 0; i < count; i++)
        {
            if (GetTarget(i) is BaseTarget moving && ReferenceEquals(moving.GetLine(), this)) moving.Follow();
            else all = false;
        }
        return all;
    }

    public float GetPosition()
    {
        if (_targets == null) return 0f;
        if (List is { } list) return list.Count == 0 ? 0f : list[0].GetPosition().Y;
        return Unsafe.As<ITarget>(_targets).GetPosition().Y;
    }

    public bool IsInLine(Vector3 point) => MathF.Abs(point.Y - GetPosition()) < _size;

    public float GetDistance(Vector3 point) => point.Y - GetPosition();

    /// <summary>Disposes the targets (they stay in the list) and marks the line.</summary>
    public void Dispose()
    {
        for (int i = 0, n = GetTargetsCount(); i < n; i++) GetTarget(i).Dispose();
        _disposed = true;
    }

    public bool IsDisposed() => _disposed;

    private protected override bool WriteBoxed(Slot slot, object? value) => value switch
    {
        int i => WriteInt(slot, i),
        float f => WriteFloat(slot, f),
        _ => false,
    };

    private protected override object? ReadBoxed(Slot slot) => slot switch
    {
        Slot.Tick => (object)_tick,
        Slot.Duration => (object)_duration,
        Slot.CustomSound => (object)_customSound,
        _ => (object)_elevation,
    };

    private protected override bool WriteInt(Slot slot, int value)
    {
        switch (slot)
        {
            case Slot.Tick: _tick = value; return true;
            case Slot.Duration: _duration = value; return true;
            case Slot.CustomSound: _customSound = value; return true;
            default: return false;
        }
    }

    private protected override bool WriteFloat(Slot slot, float value)
    {
        if (slot != Slot.Elevation) return false;
        _elevation = value;
        return true;
    }

    private protected override bool WriteVector2(Slot slot, Vector2 value) => false;

    private protected override bool ReadInt(Slot slot, out int value)
    {
        value = slot switch
        {
            Slot.Tick => _tick,
            Slot.Duration => _duration,
            Slot.CustomSound => _customSound,
            _ => 0,
        };
        return slot != Slot.Elevation;
    }

    private protected override bool ReadFloat(Slot slot, out float value)
    {
        value = slot == Slot.Elevation ? _elevation : 0f;
        return slot == Slot.Elevation;
    }

    private protected override bool ReadVector2(Slot slot, out Vector2 value)
    {
        value = default;
        return false;
    }

    public override string ToString() =>
        "Line: {0}, targets count: {1}, props: {2}".FormatWith(GetPosition(), GetTargetsCount(), Entries().ToPrettyString());
}
