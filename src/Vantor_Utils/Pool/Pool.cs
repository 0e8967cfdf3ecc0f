using System;
using System.Collections.Generic;

namespace Vantor.Utils.Pool;

/// <summary>
/// A recycling base for game classes in general: free lists keyed by exact run-time type, handed out last in,
/// first out, with no field reset. Separate from the entity-component model's free lists.
/// </summary>
public abstract class Pool
{
    private static readonly Dictionary<Type, List<Pool>> PoolDic = new();

    /// <summary>
    /// Puts this object on the free list of its exact type. An object already there is not added again: two
    /// entries of one object would hand it to two users at once.
    /// </summary>
    public void AddToPool()
    {
        Type type = GetType();
        if (!PoolDic.TryGetValue(type, out List<Pool>? free))
            PoolDic[type] = free = new List<Pool>();
        foreach (Pool waiting in free)
            if (ReferenceEquals(waiting, this)) return;
        free.Add(this);
    }

    /// <summary>The last recycled object of exactly <typeparamref name="T"/>, or a new one when none waits.</summary>
    public static T GetFromPool<T>() where T : Pool, new()
    {
        if (PoolDic.TryGetValue(typeof(T), out List<Pool>? free) && free.Count > 0)
        {
            Pool last = free[^1];
            free.RemoveAt(free.Count - 1);
            return (T)last;
        }
        return new T();
    }

    /// <summary>Drops every free list.</summary>
    public static void Clear() => PoolDic.Clear();
}
