using System;
using System.Collections.Generic;

namespace Vantor.Utils.Event;

/// <summary>
/// A message bus: callbacks registered under an integer key (the game's enumeration values) run when the key is
/// raised. Registrations made through an owner are recorded, so the owner can drop them without holding them.
/// </summary>
public class Event
{
    private readonly Dictionary<int, Action<object?>?> _dics = new();
    private readonly Dictionary<object, EventObject> _eventObjects = new();

    /// <summary>Appends <paramref name="callback"/> to the chain of <paramref name="enumValue"/>; a null callback on a new key gives it an empty chain.</summary>
    public void AddListener(int enumValue, Action<object?>? callback)
    {
        _dics[enumValue] = _dics.TryGetValue(enumValue, out Action<object?>? chain) ? chain + callback : callback;
    }

    /// <summary>Registers <paramref name="callback"/> under <paramref name="enumValue"/>, recorded for <paramref name="obj"/> when it is not null.</summary>
    public void AddObjectListener(int enumValue, object? obj, Action<object?>? callback)
    {
        if (callback == null) return;
        if (obj != null)
        {
            if (!_eventObjects.TryGetValue(obj, out EventObject? record))
                _eventObjects[obj] = record = new EventObject();
            record.AddListener(enumValue, callback);
        }
        AddListener(enumValue, callback);
    }

    /// <summary>Removes the last occurrence of <paramref name="callback"/> from the chain of <paramref name="enumValue"/>.</summary>
    public void RemoveListener(int enumValue, Action<object?>? callback)
    {
        if (_dics.TryGetValue(enumValue, out Action<object?>? chain)) _dics[enumValue] = chain - callback;
    }

    /// <summary>Removes every callback that <paramref name="obj"/> registered under <paramref name="enumValue"/>, one chain occurrence per registration.</summary>
    public void RemoveObjectListener(int enumValue, object? obj)
    {
        if (obj == null || !_dics.TryGetValue(enumValue, out Action<object?>? chain)) return;
        if (!_eventObjects.TryGetValue(obj, out EventObject? record)) return;
        List<int> keys = record.EnumValues;
        List<Action<object?>> callbacks = record.Callbacks;
        for (int i = 0; i < keys.Count;)
        {
            if (keys[i] != enumValue)
            {
                i++;
                continue;
            }
            chain -= callbacks[i];
            record.RemoveListenerAt(i);
        }
        _dics[enumValue] = chain;
    }

    /// <summary>Removes every callback that <paramref name="obj"/> registered, under any key, and forgets the owner.</summary>
    public void RemoveObjectAllListener(object? obj)
    {
        if (obj == null || !_eventObjects.TryGetValue(obj, out EventObject? record)) return;
        List<int> keys = record.EnumValues;
        List<Action<object?>> callbacks = record.Callbacks;
        for (int i = 0; i < keys.Count; i++)
            if (_dics.TryGetValue(keys[i], out Action<object?>? chain)) _dics[keys[i]] = chain - callbacks[i];
        record.Clear();
        _eventObjects.Remove(obj);
    }

    /// <summary>Runs the chain of <paramref name="enumValue"/> with a null argument.</summary>
    public void Call(int enumValue) => Call(enumValue, null);

    /// <summary>Runs the chain of <paramref name="enumValue"/> with <paramref name="eventArg"/>; a failing callback ends the run.</summary>
    public void Call(int enumValue, object? eventArg)
    {
        if (_dics.TryGetValue(enumValue, out Action<object?>? chain)) chain?.Invoke(eventArg);
    }

    /// <summary>Drops every key chain and every owner record.</summary>
    public void Clear()
    {
        _eventObjects.Clear();
        _dics.Clear();
    }
}
