using System.Collections;
using System.Runtime.CompilerServices;

namespace Level;

/// <summary>The lines of a level in order, kept in blocks small enough for the collector's young heap. One array
/// for a long song would go to the large object heap, which only full collections free: a level dropped while
/// its array is still there keeps every line and target alive through the young collections, and each of them
/// copies the dead level once more.</summary>
public sealed class LineList : IList<ILine>, IReadOnlyList<ILine>
{
    public const string TAG = nameof(LineList);

    private const int BlockShift = 13;
    private const int BlockSize = 1 << BlockShift;   // 8,192 references: 64 KB, under the large object size
    private const int BlockMask = BlockSize - 1;

    private object[][] _blocks;   // kept as objects: a store needs no type check, and only lines go in
    private int _count;
    private readonly int _capacity;
    private int _version;

    /// <summary>Room for <paramref name="capacity"/> lines is set aside: each block as it is first needed, as large
    /// as the room left (up to a full block); one that fills beyond it grows.</summary>
    public LineList(int capacity = 0)
    {
        capacity = Math.Max(0, capacity);
        _capacity = capacity;
        _blocks = new object[Math.Max(1, (capacity + BlockMask) >> BlockShift)][];
        _blocks[0] = new object[Math.Clamp(capacity, 4, BlockSize)];
    }

    public int Count => _count;

    public bool IsReadOnly => false;

    public ILine this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return At(index);
        }
        set
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            _blocks[index >> BlockShift][index & BlockMask] = value;
            _version++;
        }
    }

    public void Add(ILine line)
    {
        int block = _count >> BlockShift, offset = _count & BlockMask;
        if (block == _blocks.Length) Array.Resize(ref _blocks, _blocks.Length * 2);
        var into = _blocks[block] ??= new object[Math.Clamp(_capacity - (block << BlockShift), 4, BlockSize)];
        if (offset == into.Length)   // only the last block may be short; it grows up to a full one
        {
            Array.Resize(ref into, Math.Min(BlockSize, into.Length * 2));
            _blocks[block] = into;
        }
        into[offset] = line;
        _count++;
        _version++;
    }

    public void Insert(int index, ILine line)
    {
        if ((uint)index > (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        Add(line);
        for (int i = _count - 1; i > index; i--) Set(i, At(i - 1));
        Set(index, line);
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        // One block copy per block (as a list's single copy), each block's first line carried to the one before.
        for (int b = index >> BlockShift, from = index & BlockMask; ; b++, from = 0)
        {
            var block = _blocks[b];
            int used = Math.Min(BlockSize, _count - (b << BlockShift));
            Array.Copy(block, from + 1, block, from, used - from - 1);
            if (((b + 1) << BlockShift) >= _count)
            {
                block[used - 1] = null!;
                break;
            }
            block[BlockSize - 1] = _blocks[b + 1][0];
        }
        _count--;
        _version++;
    }

    public bool Remove(ILine line)
    {
        int index = IndexOf(line);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    /// <summary>Removes every line that <paramref name="match"/> holds for, keeping the order; the count removed.</summary>
    public int RemoveAll(Predicate<ILine> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var line = At(i);
            if (match(line)) continue;
            if (kept != i) Set(kept, line);
            kept++;
        }
        int removed = _count - kept;
        for (int i = kept; i < _count; i++) Set(i, null!);
        _count = kept;
        _version++;
        return removed;
    }

    public void Clear()
    {
        foreach (var block in _blocks)
            if (block != null) Array.Clear(block);
        _count = 0;
        _version++;
    }

    public int IndexOf(ILine line)
    {
        for (int i = 0; i < _count; i++)
            if (EqualityComparer<ILine>.Default.Equals(At(i), line)) return i;
        return -1;
    }

    public bool Contains(ILine line) => IndexOf(line) >= 0;

    public void CopyTo(ILine[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (arrayIndex < 0 || array.Length - arrayIndex < _count) throw new ArgumentOutOfRangeException(nameof(arrayIndex));
        for (int i = 0; i < _count; i++) array[arrayIndex + i] = At(i);
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<ILine> IEnumerable<ILine>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private ILine At(int index) => Unsafe.As<ILine>(_blocks[index >> BlockShift][index & BlockMask]);

    private void Set(int index, ILine line) => _blocks[index >> BlockShift][index & BlockMask] = line;

    /// <summary>Walks the lines in order; a change to the list while walking is an error, as with a list.</summary>
    public struct Enumerator : IEnumerator<ILine>
    {
        private readonly LineList _list;
        private readonly int _version;
        private int _index;
        private ILine? _current;

        internal Enumerator(LineList list)
        {
            _list = list;
            _version = list._version;
            _index = 0;
            _current = null;
        }

        public readonly ILine Current => _current!;

        readonly object IEnumerator.Current => _current!;

        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("The lines changed while they were walked");
            if (_index >= _list._count)
            {
                _current = null;
                return false;
            }
            _current = _list.At(_index++);
            return true;
        }

        public void Reset()
        {
            if (_version != _list._version) throw new InvalidOperationException("The lines changed while they were walked");
            _index = 0;
            _current = null;
        }

        public readonly void Dispose() { }
    }
}
