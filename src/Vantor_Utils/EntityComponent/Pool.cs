using System;
using System.Collections.Generic;

namespace Vantor.Utils.EntityComponent;

/// <summary>
/// The recycling base of entities, components, commands and tweens: free lists keyed by exact run-time type,
/// handed out last in, first out, with no field reset.
/// </summary>
public abstract class Pool
{
    private const int TypeRoom = 256;
    private const int ObjectRoom = 128;

    private static Dictionary<Type, List<Pool>>? _poolDic;

    /// <summary>Puts this object on the free list of its exact type; an object already there is not added again.</summary>
    public void AddToPool()
    {
        _poolDic ??= new Dictionary<Type, List<Pool>>(TypeRoom);
        Type type = GetType();
        if (!_poolDic.TryGetValue(type, out List<Pool>? free))
            _poolDic[type] = free = new List<Pool>(ObjectRoom);
        if (IndexIn(free) < 0) free.Add(this);
    }

    /// <summary>The last recycled object of exactly <typeparamref name="T"/>, or a new one when none waits.</summary>
    public static T GetFromPool<T>() where T : Pool, new()
    {
        if (_poolDic != null && _poolDic.TryGetValue(typeof(T), out List<Pool>? free) && free.Count > 0)
        {
            Pool last = free[^1];
            free.RemoveAt(free.Count - 1);
            return (T)last;
        }
        return new T();
    }

    /// <summary>Drops every free list.</summary>
    public static void Clear() => _poolDic?.Clear();

    /// <summary>Takes this very object off its free list, leaving every other pooled object where it is.</summary>
    internal void RemoveFromPool()
    {
        if (_poolDic == null || !_poolDic.TryGetValue(GetType(), out List<Pool>? free)) return;
        int index = IndexIn(free);
        if (index >= 0) free.RemoveAt(index);
    }

    // By reference: a game class's own equality must not merge two objects into one free slot.
    private int IndexIn(List<Pool> free)
    {
        for (int i = free.Count - 1; i >= 0; i--)
            if (ReferenceEquals(free[i], this)) return i;
        return -1;
    }
}
