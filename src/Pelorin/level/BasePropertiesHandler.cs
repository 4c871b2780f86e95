using System.Numerics;
using System.Runtime.CompilerServices;

namespace Level;

/// <summary>Property bag of a line or a target. Flags live in bits; the values a kind of bag carries (a line's
/// ticks, duration, sound and elevation; a target's kind, initial position and placed objects) live in typed
/// fields of that kind (no boxing, no map). Any other key or value, or a call that asks for the map itself,
/// moves the bag into one map for good, so the semantics stay those of a map: replace on add, strict types,
/// flags by presence, and entries enumerated in the order they were added.</summary>
public class BasePropertiesHandler : IPropertiesHandler
{
    public const string TAG = nameof(BasePropertiesHandler);

    private protected enum Slot : byte
    {
        Type, Tick, Duration, CustomSound, Elevation, InitialPosition, GameObject, BallObject,
        Invisible, Color, HasBall, Collision, ElevationMarker, ElevationMarker1, SuperSonic,
        None = 15,
    }

    private const int FirstFlag = (int)Slot.Invisible;
    // A line or a target keeps at most 11 slots (its four values and the seven flags), so 11 places do; the
    // bag turns into a map before it would need more places or more than three holes.
    private const int MaxPlaces = 11;
    private const int MaxHoles = 3;
    private const int HoleShift = 4 * MaxPlaces;
    private const ulong HoleMask = 0xFFFUL << HoleShift;
    private const int HoleCountShift = 56;
    private const ushort SpareBit = 1 << 15;
    private static readonly object BoxedFalse = false;

    // The map once the bag is one (with the kind's own reference beside it); until then that reference alone.
    private object? _store;
    // Where each slot sits among the entries, as a map keeps them: four bits a place, first in the low bits.
    // A removed entry leaves a hole (Slot.None) that the next new key fills, the latest hole first: the holes'
    // places follow the 11 places (latest first), their count is in bits 56 and 57, the count of places in
    // the top four bits.
    private ulong _order;
    private ushort _present;     // one bit per slot held; the top bit is the kind's own (see Spare)
    private byte _flagValues;    // the value of each flag held (a flag stored as false is still present)

    public Dictionary<string, object?> GetProperties() => ToMap();

    public bool ContainProperty(string key)
    {
        if (Map != null) return Map.ContainsKey(key);
        var slot = SlotOf(key);
        return slot != Slot.None && Has(slot);
    }

    public object? GetProperty(string key)
    {
        if (Map != null) return Map.TryGetValue(key, out var value) ? value : null;
        var slot = SlotOf(key);
        return slot != Slot.None && Has(slot) ? Boxed(slot) : null;
    }

    /// <summary>The value when it is an int (a target kind is not); no boxing on the typed path.</summary>
    public bool TryGetInt(string key, out int value)
    {
        if (Map == null)
        {
            var slot = SlotOf(key);
            if (slot < (Slot)FirstFlag && Has(slot)) return ReadInt(slot, out value);
            value = 0;
            return false;
        }
        if (Map.TryGetValue(key, out var boxed) && boxed is int i)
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
        if (Map == null)
        {
            var slot = SlotOf(key);
            if (slot < (Slot)FirstFlag && Has(slot)) return ReadFloat(slot, out value);
            value = 0f;
            return false;
        }
        if (Map.TryGetValue(key, out var boxed) && boxed is float f)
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
        if (Map == null)
        {
            var slot = SlotOf(key);
            if (slot < (Slot)FirstFlag && Has(slot)) return ReadVector2(slot, out value);
            value = default;
            return false;
        }
        if (Map.TryGetValue(key, out var boxed) && boxed is Vector2 v)
        {
            value = v;
            return true;
        }
        value = default;
        return false;
    }

    public void AddProperty(string key, object? value)
    {
        if (Map == null)
        {
            var slot = SlotOf(key);
            if (slot != Slot.None && HasRoom(slot) && (slot >= (Slot)FirstFlag ? WriteFlag(slot, value) : WriteBoxed(slot, value)))
            {
                Place(slot);
                return;
            }
        }
        ToMap()[key] = value;
    }

    public void SetInt(string key, int value)
    {
        if (Map == null)
        {
            var slot = SlotOf(key);
            if (slot < (Slot)FirstFlag && HasRoom(slot) && WriteInt(slot, value))
            {
                Place(slot);
                return;
            }
        }
        AddProperty(key, value);
    }

    public void SetFloat(string key, float value)
    {
        if (Map == null)
        {
            var slot = SlotOf(key);
            if (slot < (Slot)FirstFlag && HasRoom(slot) && WriteFloat(slot, value))
            {
                Place(slot);
                return;
            }
        }
        AddProperty(key, value);
    }

    public void SetVector2(string key, Vector2 value)
    {
        if (Map == null)
        {
            var slot = SlotOf(key);
            if (slot < (Slot)FirstFlag && HasRoom(slot) && WriteVector2(slot, value))
            {
                Place(slot);
                return;
            }
        }
        AddProperty(key, value);
    }

    public void SetFlag(string key)
    {
        var slot = Map == null ? SlotOf(key) : Slot.None;
        if (slot is < (Slot)FirstFlag or Slot.None || !HasRoom(slot))
        {
            AddProperty(key, Level.Boxed.True);
            return;
        }
        _flagValues |= FlagBit(slot);
        Place(slot);
    }

    public void AddAllProperties(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        foreach (var pair in properties) AddProperty(pair.Key, pair.Value);
    }

    public bool RemoveProperty(string key)
    {
        if (Map != null) return Map.Remove(key);
        var slot = SlotOf(key);
        if (slot == Slot.None || !Has(slot)) return false;
        int holes = HoleCount;
        if (holes == MaxHoles) return ToMap().Remove(key);
        _present &= (ushort)~Bit(slot);
        if (slot < (Slot)FirstFlag) Release(slot);
        for (int place = 0, used = Used; place < used; place++)
        {
            if (SlotAt(place) != slot) continue;
            ulong stack = ((((_order & HoleMask) >> HoleShift) << 4) | (uint)place) & 0xFFF;
            _order = (_order & ~HoleMask & ~(3UL << HoleCountShift)) | (stack << HoleShift)
                | ((ulong)(holes + 1) << HoleCountShift) | ((ulong)Slot.None << (4 * place));
            break;
        }
        return true;
    }

    /// <summary>Empties the bag (a map stays a map).</summary>
    protected void ClearProperties()
    {
        Map?.Clear();
        ReleaseAll();
        _present &= SpareBit;
        _flagValues = 0;
        _order = 0;
    }

    /// <summary>The bag's entries for its text form, in the order they were added.</summary>
    protected IEnumerable<KeyValuePair<string, object?>> Entries() => Map ?? (IEnumerable<KeyValuePair<string, object?>>)ToEntries();

    // The typed values of a kind of bag. A write answers false for a slot or a value the kind does not keep
    // (the entry then goes to the map); a read is only asked for a slot held.
    private protected virtual bool WriteBoxed(Slot slot, object? value) => false;
    private protected virtual object? ReadBoxed(Slot slot) => null;
    private protected virtual bool WriteInt(Slot slot, int value) => false;
    private protected virtual bool WriteFloat(Slot slot, float value) => false;
    private protected virtual bool WriteVector2(Slot slot, Vector2 value) => false;

    private protected virtual bool ReadInt(Slot slot, out int value) => Unbox(ReadBoxed(slot), out value);
    private protected virtual bool ReadFloat(Slot slot, out float value) => Unbox(ReadBoxed(slot), out value);
    private protected virtual bool ReadVector2(Slot slot, out Vector2 value) => Unbox(ReadBoxed(slot), out value);

    /// <summary>Lets go of what a removed slot referred to.</summary>
    private protected virtual void Release(Slot slot) { }

    private protected static bool Unbox<T>(object? boxed, out T value) where T : struct
    {
        if (boxed is T v)
        {
            value = v;
            return true;
        }
        value = default;
        return false;
    }

    private void ReleaseAll()
    {
        for (int s = 0; s < FirstFlag; s++)
            if (Has((Slot)s)) Release((Slot)s);
    }

    private List<KeyValuePair<string, object?>> ToEntries()
    {
        var list = new List<KeyValuePair<string, object?>>(BitOperations.PopCount((uint)(_present & ~SpareBit)));
        for (int place = 0, used = Used; place < used; place++)
        {
            var slot = SlotAt(place);
            if (slot != Slot.None) list.Add(new KeyValuePair<string, object?>(KeyOf(slot), Boxed(slot)));
        }
        return list;
    }

    private Dictionary<string, object?> ToMap()
    {
        if (Map != null) return Map;
        int used = Used;
        var map = new Dictionary<string, object?>(Math.Max(4, used + 1), StringComparer.Ordinal);
        for (int place = 0; place < used; place++)
        {
            var slot = SlotAt(place);
            map.Add(slot == Slot.None ? HoleKey(place) : KeyOf(slot), slot == Slot.None ? null : Boxed(slot));
        }
        // The holes become the map's own free places, the latest reused first, as if the map had held them.
        for (int i = HoleCount - 1; i >= 0; i--) map.Remove(HoleKey((int)((_order >> (HoleShift + 4 * i)) & 0xF)));
        ReleaseAll();
        _present &= SpareBit;
        _store = new Spilled(map, _store);
        return map;
    }

    private static string HoleKey(int place) => "\0hole" + place;

    private bool WriteFlag(Slot slot, object? value)
    {
        if (value is not bool b) return false;
        if (b) _flagValues |= FlagBit(slot);
        else _flagValues &= (byte)~FlagBit(slot);
        return true;
    }

    /// <summary>Marks a slot held; a new one takes the latest hole, else the next place.</summary>
    private void Place(Slot slot)
    {
        if (Has(slot)) return;
        int place;
        int holes = HoleCount;
        if (holes > 0)
        {
            ulong stack = (_order & HoleMask) >> HoleShift;
            place = (int)(stack & 0xF);
            _order = (_order & ~HoleMask & ~(3UL << HoleCountShift)) | ((stack >> 4) << HoleShift)
                | ((ulong)(holes - 1) << HoleCountShift);
        }
        else
        {
            place = Used;
            _order += 1UL << 60;
        }
        _order = (_order & ~(0xFUL << (4 * place))) | ((ulong)slot << (4 * place));
        _present |= Bit(slot);
    }

    private object? Boxed(Slot slot) =>
        slot < (Slot)FirstFlag ? ReadBoxed(slot) : (_flagValues & FlagBit(slot)) != 0 ? Level.Boxed.True : BoxedFalse;

    private int Used => (int)(_order >> 60);

    private int HoleCount => (int)((_order >> HoleCountShift) & 3);

    /// <summary>Whether the slot can be held without the map: held already, or a hole or a place is free.</summary>
    private bool HasRoom(Slot slot) => Has(slot) || HoleCount > 0 || Used < MaxPlaces;

    /// <summary>Marks the kind's slot held once its field is written, without the key's look-up; false (nothing
    /// marked) when the bag is a map or full, and the entry must then take the key's way.</summary>
    private protected bool TryHold(Slot slot)
    {
        if (Map != null || !HasRoom(slot)) return false;
        Place(slot);
        return true;
    }

    private Dictionary<string, object?>? Map
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _store is Spilled spilled ? spilled.Map : null;
    }

    /// <summary>A reference of the kind's own (a line's level shift, a target's ball object), kept where the map goes: the two share the
    /// field, and a bag turned map keeps it beside the map.</summary>
    private protected object? Aside
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _store is Spilled spilled ? spilled.Aside : _store;
        set
        {
            if (_store is Spilled spilled) spilled.Aside = value;
            else _store = value;
        }
    }

    private sealed class Spilled(Dictionary<string, object?> map, object? aside)
    {
        public readonly Dictionary<string, object?> Map = map;
        public object? Aside = aside;
    }

    /// <summary>Whether the slot is held, answered without the key's look-up; null when the bag is a map.</summary>
    private protected bool? Holds(Slot slot) => Map == null ? Has(slot) : null;

    /// <summary>One bit of the kind's own (a target's "moves with its level"), kept apart from the entries.</summary>
    private protected bool Spare
    {
        get => (_present & SpareBit) != 0;
        set => _present = value ? (ushort)(_present | SpareBit) : (ushort)(_present & ~SpareBit);
    }

    private Slot SlotAt(int place) => (Slot)((_order >> (4 * place)) & 0xF);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Has(Slot slot) => (_present & Bit(slot)) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ushort Bit(Slot slot) => (ushort)(1 << (int)slot);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte FlagBit(Slot slot) => (byte)(1 << ((int)slot - FirstFlag));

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
