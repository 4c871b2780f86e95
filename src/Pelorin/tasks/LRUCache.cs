/*
 * Keeps a bounded map in order of use by pairing a dictionary, for lookup, with a linked list, for
 * order. Both hold the same nodes, so every change must touch both. The list's front is the next
 * entry to evict, and each item carries its key so that eviction can find the dictionary entry.
 */
using Pelorin.Engine;

namespace Pelorin.Tasks;

public sealed class LRUCacheItem<K, V>
{
    public const string TAG = "LRUCacheItem";

    public LRUCacheItem(K key, V value)
    {
        Key = key;
        Value = value;
    }

    public K Key { get; }
    public V Value { get; }
}

/// <summary>A least-recently-used map that owns its values: an entry evicted for lack of room has its texture
/// destroyed; an entry taken out with <see cref="Remove"/> does not.</summary>
public sealed class LRUCache<K, V> where K : notnull
{
    public const string TAG = "LRUCache";

    private readonly int _capacity;
    private readonly Dictionary<K, LinkedListNode<LRUCacheItem<K, V>>> _cacheMap = new();
    private readonly LinkedList<LRUCacheItem<K, V>> _lruList = new();

    public LRUCache(int capacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        _capacity = capacity;
    }

    public int Capacity => _capacity;
    public int Count => _cacheMap.Count;

    /// <summary>Keys from least to most recently used.</summary>
    public IEnumerable<K> Keys => _lruList.Select(i => i.Key);

    public bool ContainsKey(K key) => _cacheMap.ContainsKey(key);

    /// <summary>
    /// Counts as a use: the node moves to the back. With capacity 2, adding A and B, getting A,
    /// then adding C evicts B.
    /// </summary>
    public V? Get(K key)
    {
        if (!_cacheMap.TryGetValue(key, out var node)) return default;
        _lruList.Remove(node);
        _lruList.AddLast(node);
        return node.Value.Value;
    }

    public void Add(K key, V val)
    {
        // Checked before evicting, so a refused duplicate costs no entry.
        if (_cacheMap.ContainsKey(key)) throw new ArgumentException("The key is already cached.", nameof(key));
        if (_cacheMap.Count >= _capacity) RemoveFirst();
        var node = new LinkedListNode<LRUCacheItem<K, V>>(new LRUCacheItem<K, V>(key, val));
        _lruList.AddLast(node);
        _cacheMap.Add(key, node);
    }

    public void Remove(K key)
    {
        if (!_cacheMap.Remove(key, out var node)) return;
        _lruList.Remove(node);
    }

    public void RemoveFirst()
    {
        var node = _lruList.First;
        if (node == null) return;
        _lruList.RemoveFirst();
        _cacheMap.Remove(node.Value.Key);
        // Code that still holds an evicted texture is left with a destroyed one.
        if (node.Value.Value is Texture2D tex) tex.Destroy();
    }
}
