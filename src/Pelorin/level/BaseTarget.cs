using System.Numerics;
using System.Runtime.CompilerServices;
using Utils;

namespace Level;

/// <summary>A target with a position, a collision radius and a back reference to its line.</summary>
public class BaseTarget : BasePropertiesHandler, ITarget
{
    public new const string TAG = nameof(BaseTarget);

    protected float _size;
    protected Vector2 _position;
    protected ILine? _parent;
    private byte _type;           // a kind beyond a byte's range is kept in the map
    private Vector2 _initialPosition;
    private object? _gameObject;   // the ball object is kept as the bag's own reference (Aside)

    public BaseTarget(Vector2 position, float size)
    {
        _position = position;
        _size = size;
        _initialPosition = position;
        TryHold(Slot.InitialPosition);   // a new bag always has room
    }

    /// <summary>Adds "Properties_type" = <paramref name="type"/>, as each kind does once constructed.</summary>
    private protected void AddKind(TargetType type)
    {
        _type = (byte)type;
        if (!TryHold(Slot.Type)) AddProperty(Properties.PROPERTY_TYPE_I, Boxed.Of(type));
    }

    /// <summary>Makes the target as new at <paramref name="position"/> (a reused report of a catch).</summary>
    protected void Restart(Vector2 position, float size)
    {
        ClearProperties();
        Spare = false;
        _parent = null;
        _position = position;
        _size = size;
        SetVector2(Properties.PROPERTY_INITIAL_POSITION_V2, position);
    }

    public Vector2 GetPosition()
    {
        if (!Spare) return _position;
        var shift = Unsafe.As<BaseLine>(_parent)!.Shift!;
        return new Vector2((float)(_position.X + shift.X), (float)(_position.Y + shift.Y));
    }

    public void SetPosition(Vector2 position)
    {
        if (!Spare)
        {
            _position = position;
            return;
        }
        var shift = Unsafe.As<BaseLine>(_parent)!.Shift!;
        _position = new Vector2((float)(position.X - shift.X), (float)(position.Y - shift.Y));
    }

    /// <summary>Stands where it is now, no longer moving with its line's level.</summary>
    internal void Stand()
    {
        if (!Spare) return;
        _position = GetPosition();
        Spare = false;
    }

    /// <summary>Moves with its line's level from now on, if that line has one.</summary>
    internal void Follow()
    {
        if (Spare || _parent is not BaseLine { Shift: not null }) return;
        var now = _position;
        Spare = true;
        SetPosition(now);
    }

    public ILine? GetLine() => _parent;

    public void SetLine(ILine? line)
    {
        if (!ReferenceEquals(line, _parent)) Stand();
        _parent = line;
    }

    public float GetSize() => _size;

    /// <summary>The planar distance to (x, y) is strictly less than the radius plus the tester's radius z.</summary>
    public virtual bool IsCollided(Vector3 point) => IsCollidedAt(GetPosition(), point);

    protected bool IsCollidedAt(Vector2 centre, Vector3 point) =>
        Vector2.Distance(centre, new Vector2(point.X, point.Y)) < _size + point.Z;

    public virtual void Dispose() { }

    private protected override bool WriteBoxed(Slot slot, object? value)
    {
        switch (slot)
        {
            case Slot.Type when value is TargetType type && (uint)type <= byte.MaxValue: _type = (byte)type; return true;
            case Slot.InitialPosition when value is Vector2 v: _initialPosition = v; return true;
            case Slot.GameObject: _gameObject = value; return true;
            case Slot.BallObject: Aside = value; return true;
            default: return false;
        }
    }

    private protected override object? ReadBoxed(Slot slot) => slot switch
    {
        Slot.Type => Boxed.Of((TargetType)_type),
        Slot.InitialPosition => _initialPosition,
        Slot.GameObject => _gameObject,
        _ => Aside,
    };

    private protected override bool WriteVector2(Slot slot, Vector2 value)
    {
        if (slot != Slot.InitialPosition) return false;
        _initialPosition = value;
        return true;
    }

    private protected override bool ReadInt(Slot slot, out int value) => Unbox(ObjectIn(slot), out value);

    private protected override bool ReadFloat(Slot slot, out float value) => Unbox(ObjectIn(slot), out value);

    private protected override bool ReadVector2(Slot slot, out Vector2 value)
    {
        if (slot != Slot.InitialPosition) return Unbox(ObjectIn(slot), out value);
        value = _initialPosition;
        return true;
    }

    private protected override void Release(Slot slot)
    {
        if (slot == Slot.GameObject) _gameObject = null;
        else if (slot == Slot.BallObject) Aside = null;
    }

    /// <summary>What an object slot holds (any value may be stored there); null for the other slots.</summary>
    private object? ObjectIn(Slot slot) => slot == Slot.GameObject ? _gameObject : slot == Slot.BallObject ? Aside : null;

    public override string ToString() =>
        "Type: '{0}', Size: '{1}', Position: {2}, Properties: {3}"
            .FormatWith(GetType().Name, _size, GetPosition(), Entries().ToPrettyString());
}
