using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Pelorin.Core;
using Pelorin.Engine;
using Utils;

namespace Level;

/// <summary>Builds the level from a note list: one <see cref="AddTarget"/> per note, in list order, then drops
/// lines left without targets. Owns the lines afterwards.</summary>
/// <summary>A level that moves all its targets in one step.</summary>
internal interface IShiftableLevel
{
    bool TryShift(System.Numerics.Vector2 offset);
}

public abstract class BaseGenerator<T> : ILevelGenerator, IShiftableLevel, IDisposable
{
    public const string TAG = "BaseGenerator";

    protected readonly LineList _lines;

    // Lines made by FindOrCreate, by tick, so that the look-up stays constant-time on long songs. Made only
    // once a note comes out of tick order: in order, a tick is either the last line's or a new one.
    private Dictionary<int, ILine>? _linesByTicks;
    private int _maxTicks = int.MinValue;
    private bool _building;

    // The level's move: every target of a built level adds it to its own position (see OffsetModificator).
    private readonly LevelShift _shift = new();
    private bool _shared;

    protected BaseGenerator(IEnumerable<T?>? notes) : this(notes, null) { }

    /// <summary>The tuning is read from <paramref name="settings"/> (else the current runtime's store, else
    /// the defaults) before the first note is added.</summary>
    protected BaseGenerator(IEnumerable<T?>? notes, SettingsStore? settings)
    {
        _lines = new LineList(notes != null && notes.TryGetNonEnumeratedCount(out int count) ? count : 0);
        ReadSettings(settings ?? (EngineRuntime.HasCurrent ? EngineRuntime.Current.Settings : null));
        _building = true;
        if (notes == null)
        {
            Log.Error(TAG, "No note list; the level is empty");
        }
        else
        {
            int skipped = 0;
            if (notes is List<T?> list)   // the usual case: walked by index, without the enumerator's calls
            {
                for (int i = 0; i < list.Count; i++) Add(list[i]);
            }
            else
            {
                foreach (var note in notes) Add(note);
            }

            void Add(T? note)
            {
                if (note == null) skipped++;
                else AddTarget(note);
            }
            if (skipped > 0) Log.Error(TAG, "Skipped '{0}' empty notes".FormatWith(skipped));
        }
        _building = false;
        _linesByTicks?.Clear();   // its arrays may be large ones, which only a full collection frees
        _linesByTicks = null;
        // The lines made here follow the level's shift from the start; any other line put in the list, or a
        // target that cannot follow, makes every move go target by target.
        bool shared = true;
        _lines.RemoveAll(line =>
        {
            bool made = line.GetType() == typeof(BaseLine) || line is BaseLine;
            if (line.GetTargetsCount() == 0)
            {
                if (made) Unsafe.As<BaseLine>(line).Follow(null);   // taken out: it stands
                return true;
            }
            if (!made || !ReferenceEquals(Unsafe.As<BaseLine>(line).Shift, _shift)) shared = false;
            return false;
        });
        _shared = shared;
        Log.Debug(TAG, "Loaded '{0}' lines".FormatWith(_lines.Count));
    }

    /// <summary>Reads tuning values; <paramref name="settings"/> is null when no settings store exists.
    /// Runs before any note is added.</summary>
    protected virtual void ReadSettings(SettingsStore? settings) { }

    /// <summary>The step for one note.</summary>
    protected abstract void AddTarget(T note);

    /// <summary>The last line whose "Properties_ticks" equals <paramref name="ticks"/>, else a new line with
    /// that tick appended at the end.</summary>
    protected ILine FindOrCreate(int ticks)
    {
        if (_building)
        {
            if (_lines.Count > 0 && BaseLine.TicksOf(_lines[^1], out int lastTicks) && lastTicks == ticks)
                return _lines[^1];
            if (_linesByTicks == null && ticks > _maxTicks) return NewLine(ticks);
            if (_linesByTicks == null)
            {
                _linesByTicks = new Dictionary<int, ILine>(_lines.Count * 2);
                foreach (var made in _lines)
                    if (made.TryGetInt(Properties.PROPERTY_TICK_I, out int madeTicks)) _linesByTicks[madeTicks] = made;
            }
            if (_linesByTicks.TryGetValue(ticks, out var known)
                && known.TryGetInt(Properties.PROPERTY_TICK_I, out int knownTicks) && knownTicks == ticks)
                return known;
            // While building, every line comes from here with its own tick, so a miss in the index means a new tick.
            if (!_linesByTicks.ContainsKey(ticks)) return NewLine(ticks);
        }
        for (int i = _lines.Count - 1; i >= 0; i--)
            if (_lines[i].TryGetInt(Properties.PROPERTY_TICK_I, out int lineTicks) && lineTicks == ticks)
                return _lines[i];
        return NewLine(ticks);
    }

    private ILine NewLine(int ticks)
    {
        var line = new BaseLine();
        line.SetTick(ticks);
        line.Follow(_shift);
        _lines.Add(line);
        if (ticks > _maxTicks) _maxTicks = ticks;
        if (_building && _linesByTicks != null) _linesByTicks[ticks] = line;
        return line;
    }

    public int Count() => _lines.Count;

    public ILine? Get(int index) => index >= 0 && index < _lines.Count ? _lines[index] : null;

    public int Index(ILine line)
    {
        for (int i = 0; i < _lines.Count; i++)
            if (ReferenceEquals(_lines[i], line)) return i;
        return -1;
    }

    public ILine? FindLine(Vector3 point)
    {
        for (int i = 0; i < _lines.Count; i++)
            if (_lines[i].IsInLine(point)) return _lines[i];
        return null;
    }

    public void RemoveLine(int index)
    {
        if (index < 0 || index >= _lines.Count)
        {
            Log.Error(TAG, "No line at index '{0}' to remove".FormatWith(index));
            return;
        }
        // A line taken out stands where it is; it no longer moves with the level.
        if (_lines[index] is BaseLine line) line.Follow(null);
        _lines.RemoveAt(index);
    }

    /// <summary>Moves every target of the level by <paramref name="offset"/> in one addition; false when the
    /// level holds targets that do not share the move (then each must be moved).</summary>
    bool IShiftableLevel.TryShift(System.Numerics.Vector2 offset)
    {
        if (!_shared || _shift.Strays != 0) return false;
        _shift.X += offset.X;
        _shift.Y += offset.Y;
        return true;
    }

    public void ApplyModificator(IModificator modificator) => modificator.Process(this);

    /// <summary>Empties the line list; the lines are not disposed.</summary>
    public void Dispose() => _lines.Clear();

    public LineList.Enumerator GetEnumerator() => _lines.GetEnumerator();

    IEnumerator<ILine> IEnumerable<ILine>.GetEnumerator() => _lines.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _lines.GetEnumerator();
}
