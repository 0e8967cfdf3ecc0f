using System.Collections;
using System.Collections.Generic;

namespace Vantor.Addressable;

/// <summary>
/// A map that enumerates in insertion order and whose removal costs the same wherever the key stands. The framework's
/// ordered dictionary shifts every later entry on a removal, so a label's addresses, entered in location order and
/// released or settled in that same order, cost the square of their number.
/// </summary>
internal sealed class OrderedMap<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>> where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<KeyValuePair<TKey, TValue>>> _index;
    private readonly LinkedList<KeyValuePair<TKey, TValue>> _order = new();

    public OrderedMap(IEqualityComparer<TKey> comparer) => _index = new Dictionary<TKey, LinkedListNode<KeyValuePair<TKey, TValue>>>(comparer);

    public int Count => _index.Count;

    public bool ContainsKey(TKey key) => _index.ContainsKey(key);

    public bool TryGetValue(TKey key, out TValue value)
    {
        if (_index.TryGetValue(key, out var node))
        {
            value = node.Value.Value;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Appends an entry; throws when the key is present.</summary>
    public void Add(TKey key, TValue value)
    {
        var node = new LinkedListNode<KeyValuePair<TKey, TValue>>(new KeyValuePair<TKey, TValue>(key, value));
        _index.Add(key, node);
        _order.AddLast(node);
    }

    public bool Remove(TKey key)
    {
        if (!_index.Remove(key, out var node)) return false;
        _order.Remove(node);
        return true;
    }

    public void Clear()
    {
        _index.Clear();
        _order.Clear();
    }

    /// <summary>The entries in insertion order; changing the map meanwhile ends the walk with an error.</summary>
    public LinkedList<KeyValuePair<TKey, TValue>>.Enumerator GetEnumerator() => _order.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
