using System.Numerics;
using System.Runtime.CompilerServices;

namespace Level;

/// <summary>Property bag of a line or a target. The keys of <see cref="Properties"/> with values of their kind
/// live in typed fields (no boxing, no map); any other key or value, or a call that asks for the map itself,
/// moves the bag into one map for good, so the semantics stay those of a map: replace on add, strict types,
/// flags by presence, and entries enumerated in the order they were added.</summary>
public class BasePropertiesHandler : IPropertiesHandler
{
    public const string TAG = nameof(BasePropertiesHandler);

    private enum Slot : byte
    {
        Type, Tick, Duration, CustomSound, Elevation, InitialPosition, GameObject, BallObject,
        Invisible, Color, HasBall, Collision, ElevationMarker, ElevationMarker1, SuperSonic,
        None = 15,
    }

    private const int FirstFlag = (int)Slot.Invisible;
    private static readonly object BoxedFalse = false;

    private Dictionary<string, object?>? _map;
    private ushort _present;     // one bit per slot held
    private ushort _flagValues;  // the value of each flag slot held (a flag stored as false is still present)
    // Where each slot sits among the entries, as a map keeps them: four bits a place, first in the low bits,
    // a removed entry leaves a hole (Slot.None) that the next new key fills, the latest hole first.
    private ulong _order;
    private ulong _holes;        // places of the holes, latest in the low bits
    private byte _used, _holeCount;
    private TargetType _type;
    private int _tick, _duration, _customSound;
    private float _elevation;
    private Vector2 _initialPosition;
    private object? _gameObject, _ballObject;

    public Dictionary<string, object?> GetProperties() => ToMap();

    public bool ContainProperty(string key)
    {
        if (_map != null) return _map.ContainsKey(key);
        var slot = SlotOf(key);
        return slot != Slot.None && Has(slot);
    }

    public object? GetProperty(string key)
    {
        if (_map != null) return _map.TryGetValue(key, out var value) ? value : null;
        var slot = SlotOf(key);
        return slot != Slot.None && Has(slot) ? Boxed(slot) : null;
    }

    /// <summary>The value when it is an int (a target kind is not); no boxing on the typed path.</summary>
    public bool TryGetInt(string key, out int value)
    {
        if (_map == null)
        {
            var slot = SlotOf(key);
            if (slot is Slot.Tick or Slot.Duration or Slot.CustomSound && Has(slot))
            {
                value = slot == Slot.Tick ? _tick : slot == Slot.Duration ? _duration : _customSound;
                return true;
            }
            return Unbox(ObjectIn(slot), out value);
        }
        if (_map.TryGetValue(key, out var boxed) && boxed is int i)
        {
            value = i;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>The value when it is a float; no boxing on the typed path.</summary>
    public bool TryGetFloat(string key, out float value)
    {
        if (_map == null)
        {
            var slot = SlotOf(key);
            if (slot == Slot.Elevation && Has(slot))
            {
                value = _elevation;
                return true;
            }
            return Unbox(ObjectIn(slot), out value);
        }
        if (_map.TryGetValue(key, out var boxed) && boxed is float f)
        {
            value = f;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>The value when it is a <see cref="Vector2"/>; no boxing on the typed path.</summary>
    public bool TryGetVector2(string key, out Vector2 value)
    {
        if (_map == null)
        {
            var slot = SlotOf(key);
            if (slot == Slot.InitialPosition && Has(slot))
            {
                value = _initialPosition;
                return true;
            }
            return Unbox(ObjectIn(slot), out value);
        }
        if (_map.TryGetValue(key, out var boxed) && boxed is Vector2 v)
        {
            value = v;
            return true;
        }
        value = default;
        return false;
    }

    public void AddProperty(string key, object? value)
    {
        if (_map == null && TrySet(SlotOf(key), value)) return;
        ToMap()[key] = value;
    }

    public void SetInt(string key, int value)
    {
        var slot = _map == null ? SlotOf(key) : Slot.None;
        switch (slot)
        {
            case Slot.Tick: _tick = value; break;
            case Slot.Duration: _duration = value; break;
            case Slot.CustomSound: _customSound = value; break;
            default: AddProperty(key, value); return;
        }
        Place(slot);
    }

    public void SetFloat(string key, float value)
    {
        if (_map != null || SlotOf(key) != Slot.Elevation)
        {
            AddProperty(key, value);
            return;
        }
        _elevation = value;
        Place(Slot.Elevation);
    }

    public void SetVector2(string key, Vector2 value)
    {
        if (_map != null || SlotOf(key) != Slot.InitialPosition)
        {
            AddProperty(key, value);
            return;
        }
        _initialPosition = value;
        Place(Slot.InitialPosition);
    }

    public void SetFlag(string key)
    {
        var slot = _map == null ? SlotOf(key) : Slot.None;
        if (slot is < (Slot)FirstFlag or Slot.None)
        {
            AddProperty(key, Level.Boxed.True);
            return;
        }
        _flagValues |= Bit(slot);
        Place(slot);
    }

    public void AddAllProperties(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        foreach (var pair in properties) AddProperty(pair.Key, pair.Value);
    }

    public bool RemoveProperty(string key)
    {
        if (_map != null) return _map.Remove(key);
        var slot = SlotOf(key);
        if (slot == Slot.None || !Has(slot)) return false;
        _present &= (ushort)~Bit(slot);
        if (slot == Slot.GameObject) _gameObject = null;
        else if (slot == Slot.BallObject) _ballObject = null;
        for (int place = 0; place < _used; place++)
        {
            if (SlotAt(place) != slot) continue;
            _order |= (ulong)Slot.None << (4 * place);
            _holes = (_holes << 4) | (uint)place;
            _holeCount++;
            break;
        }
        return true;
    }

    /// <summary>Empties the bag (a map stays a map).</summary>
    protected void ClearProperties()
    {
        _map?.Clear();
        _present = _flagValues = 0;
        _order = _holes = 0;
        _used = _holeCount = 0;
        _gameObject = _ballObject = null;
    }

    /// <summary>The bag's entries for its text form, in the order they were added.</summary>
    protected IEnumerable<KeyValuePair<string, object?>> Entries() => _map ?? (IEnumerable<KeyValuePair<string, object?>>)ToEntries();

    private List<KeyValuePair<string, object?>> ToEntries()
    {
        var list = new List<KeyValuePair<string, object?>>(BitOperations.PopCount(_present));
        for (int place = 0; place < _used; place++)
        {
            var slot = SlotAt(place);
            if (slot != Slot.None) list.Add(new KeyValuePair<string, object?>(KeyOf(slot), Boxed(slot)));
        }
        return list;
    }

    private Dictionary<string, object?> ToMap()
    {
        if (_map != null) return _map;
        var map = new Dictionary<string, object?>(Math.Max(4, _used + 1), StringComparer.Ordinal);
        for (int place = 0; place < _used; place++)
        {
            var slot = SlotAt(place);
            map.Add(slot == Slot.None ? HoleKey(place) : KeyOf(slot), slot == Slot.None ? null : Boxed(slot));
        }
        // The holes become the map's own free places, the latest reused first, as if the map had held them.
        for (int i = _holeCount - 1; i >= 0; i--) map.Remove(HoleKey((int)((_holes >> (4 * i)) & 0xF)));
        _present = 0;
        _gameObject = _ballObject = null;
        _map = map;
        return map;
    }

    private static string HoleKey(int place) => "\0hole" + place;

    private bool TrySet(Slot slot, object? value)
    {
        switch (slot)
        {
            case Slot.None: return false;
            case Slot.Type when value is TargetType t: _type = t; break;
            case Slot.Tick when value is int i: _tick = i; break;
            case Slot.Duration when value is int i: _duration = i; break;
            case Slot.CustomSound when value is int i: _customSound = i; break;
            case Slot.Elevation when value is float f: _elevation = f; break;
            case Slot.InitialPosition when value is Vector2 v: _initialPosition = v; break;
            case Slot.GameObject: _gameObject = value; break;
            case Slot.BallObject: _ballObject = value; break;
            case >= (Slot)FirstFlag when value is bool b:
                if (b) _flagValues |= Bit(slot);
                else _flagValues &= (ushort)~Bit(slot);
                break;
            default: return false;
        }
        Place(slot);
        return true;
    }

    /// <summary>Marks a slot held; a new one takes the latest hole, else the next place.</summary>
    private void Place(Slot slot)
    {
        if (!Has(slot))
        {
            int place;
            if (_holeCount > 0)
            {
                place = (int)(_holes & 0xF);
                _holes >>= 4;
                _holeCount--;
            }
            else
            {
                place = _used++;
            }
            _order = (_order & ~(0xFUL << (4 * place))) | ((ulong)slot << (4 * place));
            _present |= Bit(slot);
        }
    }

    private object? Boxed(Slot slot) => slot switch
    {
        Slot.Type => Level.Boxed.Of(_type),
        Slot.Tick => _tick,
        Slot.Duration => _duration,
        Slot.CustomSound => _customSound,
        Slot.Elevation => _elevation,
        Slot.InitialPosition => _initialPosition,
        Slot.GameObject => _gameObject,
        Slot.BallObject => _ballObject,
        _ => (_flagValues & Bit(slot)) != 0 ? Level.Boxed.True : BoxedFalse,
    };

    /// <summary>What an object slot holds (any value may be stored there); null for the other slots.</summary>
    private object? ObjectIn(Slot slot) =>
        slot == Slot.GameObject && Has(slot) ? _gameObject : slot == Slot.BallObject && Has(slot) ? _ballObject : null;

    private static bool Unbox<T>(object? boxed, out T value) where T : struct
    {
        if (boxed is T v)
        {
            value = v;
            return true;
        }
        value = default;
        return false;
    }

    private Slot SlotAt(int place) => (Slot)((_order >> (4 * place)) & 0xF);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Has(Slot slot) => (_present & Bit(slot)) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ushort Bit(Slot slot) => (ushort)(1 << (int)slot);

    private static string KeyOf(Slot slot) => slot switch
    {
        Slot.Type => Properties.PROPERTY_TYPE_I,
        Slot.Tick => Properties.PROPERTY_TICK_I,
        Slot.Duration => Properties.PROPERTY_DURATION_I,
        Slot.CustomSound => Properties.PROPERTY_CUSTOM_SOUND_I,
        Slot.Elevation => Properties.PROPERTY_ELEVATION_F,
        Slot.InitialPosition => Properties.PROPERTY_INITIAL_POSITION_V2,
        Slot.GameObject => Properties.PROPERTY_GAME_OBJECT_GO,
        Slot.BallObject => Properties.PROPERTY_BALL_OBJECT_GO,
        Slot.Invisible => Properties.PROPERTY_INVISIBLE_B,
        Slot.Color => Properties.PROPERTY_COLOR_B,
        Slot.HasBall => Properties.PROPERTY_HAS_BALL_B,
        Slot.Collision => Properties.PROPERTY_COLLISION_DETECTED_B,
        Slot.ElevationMarker => Properties.PROPERTY_ELEVATION_MARKER_B,
        Slot.ElevationMarker1 => Properties.PROPERTY_ELEVATION_MARKER1_B,
        _ => Properties.PROPERTY_SUPER_SONIC_B,
    };

    /// <summary>The slot of a key: by reference for the constants (the usual case), else by text.</summary>
    private static Slot SlotOf(string key)
    {
        if (ReferenceEquals(key, Properties.PROPERTY_TICK_I)) return Slot.Tick;
        if (ReferenceEquals(key, Properties.PROPERTY_TYPE_I)) return Slot.Type;
        if (ReferenceEquals(key, Properties.PROPERTY_SUPER_SONIC_B)) return Slot.SuperSonic;
        if (ReferenceEquals(key, Properties.PROPERTY_GAME_OBJECT_GO)) return Slot.GameObject;
        if (ReferenceEquals(key, Properties.PROPERTY_BALL_OBJECT_GO)) return Slot.BallObject;
        if (ReferenceEquals(key, Properties.PROPERTY_COLLISION_DETECTED_B)) return Slot.Collision;
        if (ReferenceEquals(key, Properties.PROPERTY_DURATION_I)) return Slot.Duration;
        if (ReferenceEquals(key, Properties.PROPERTY_HAS_BALL_B)) return Slot.HasBall;
        if (ReferenceEquals(key, Properties.PROPERTY_ELEVATION_F)) return Slot.Elevation;
        if (ReferenceEquals(key, Properties.PROPERTY_INITIAL_POSITION_V2)) return Slot.InitialPosition;
        if (ReferenceEquals(key, Properties.PROPERTY_COLOR_B)) return Slot.Color;
        if (ReferenceEquals(key, Properties.PROPERTY_CUSTOM_SOUND_I)) return Slot.CustomSound;
        if (ReferenceEquals(key, Properties.PROPERTY_ELEVATION_MARKER_B)) return Slot.ElevationMarker;
        if (ReferenceEquals(key, Properties.PROPERTY_ELEVATION_MARKER1_B)) return Slot.ElevationMarker1;
        if (ReferenceEquals(key, Properties.PROPERTY_INVISIBLE_B)) return Slot.Invisible;
        ArgumentNullException.ThrowIfNull(key);
        return key switch
        {
            Properties.PROPERTY_TYPE_I => Slot.Type,
            Properties.PROPERTY_TICK_I => Slot.Tick,
            Properties.PROPERTY_DURATION_I => Slot.Duration,
            Properties.PROPERTY_CUSTOM_SOUND_I => Slot.CustomSound,
            Properties.PROPERTY_ELEVATION_F => Slot.Elevation,
            Properties.PROPERTY_INITIAL_POSITION_V2 => Slot.InitialPosition,
            Properties.PROPERTY_GAME_OBJECT_GO => Slot.GameObject,
            Properties.PROPERTY_BALL_OBJECT_GO => Slot.BallObject,
            Properties.PROPERTY_INVISIBLE_B => Slot.Invisible,
            Properties.PROPERTY_COLOR_B => Slot.Color,
            Properties.PROPERTY_HAS_BALL_B => Slot.HasBall,
            Properties.PROPERTY_COLLISION_DETECTED_B => Slot.Collision,
            Properties.PROPERTY_ELEVATION_MARKER_B => Slot.ElevationMarker,
            Properties.PROPERTY_ELEVATION_MARKER1_B => Slot.ElevationMarker1,
            Properties.PROPERTY_SUPER_SONIC_B => Slot.SuperSonic,
            _ => Slot.None,
        };
    }
}
