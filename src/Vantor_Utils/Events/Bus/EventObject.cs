using System;
using System.Collections.Generic;

namespace Vantor.Utils.Event;

/// <summary>One owner's registrations on a bus: parallel lists of keys and callbacks, in registration order.</summary>
public class EventObject
{
    // At most this many entries go per call; a record holding more entries of the key keeps the rest for the next.
    private const int RemovalCap = 100;

    private readonly List<int> _enumValues = new();
    private readonly List<Action<object?>> _callbacks = new();

    /// <summary>The keys, entry by entry (the list itself).</summary>
    public List<int> EnumValues => _enumValues;

    /// <summary>The callbacks, parallel to <see cref="EnumValues"/> (the list itself).</summary>
    public List<Action<object?>> Callbacks => _callbacks;

    /// <summary>Records <paramref name="callback"/> under <paramref name="enumValue"/>.</summary>
    public EventObject AddListener(int enumValue, Action<object?> callback)
    {
        _enumValues.Add(enumValue);
        _callbacks.Add(callback);
        return this;
    }

    /// <summary>Deletes up to 100 entries of <paramref name="enumValue"/>, first ones first; bus chains are not touched.</summary>
    public void RemoveListener(int enumValue)
    {
        for (int removed = 0; removed < RemovalCap; removed++)
        {
            int index = _enumValues.IndexOf(enumValue);
            if (index < 0) return;
            RemoveListenerAt(index);
        }
    }

    /// <summary>Deletes the entry at <paramref name="index"/>.</summary>
    public void RemoveListenerAt(int index)
    {
        _enumValues.RemoveAt(index);
        _callbacks.RemoveAt(index);
    }

    /// <summary>Deletes every entry.</summary>
    public void Clear()
    {
        _enumValues.Clear();
        _callbacks.Clear();
    }
}
