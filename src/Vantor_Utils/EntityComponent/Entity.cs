using System;
using System.Collections.Generic;
using System.Numerics;
using Platform.Engine.Display;

namespace Vantor.Utils.EntityComponent;

/// <summary>
/// A plain entity: a position, rotation and scale, components ticked in attach order by <see cref="Update"/> and
/// <see cref="FixUpdate"/>, and one queue of prioritised commands per exact command type.
/// </summary>
public abstract class Entity : Pool
{
    private const int ComponentRoom = 64;
    private const int CommandTypeRoom = 128;
    private const int CommandRoom = 128;

    /// <summary>Zero at construction.</summary>
    public Vector3 Position;

    /// <summary>All four components zero at construction (not the identity); it still faces forward.</summary>
    public Quaternion Rotation;

    /// <summary>Zero at construction.</summary>
    public Vector3 Scale;

    private readonly List<Component> _components = new(ComponentRoom);
    private readonly Dictionary<Type, List<Command>> _commands = new(CommandTypeRoom);
    private Action<float>? _update;
    private Action? _fixUpdate;

    /// <summary>An entity with no components and no commands.</summary>
    protected Entity() { }

    /// <summary>The unit forward vector (0, 0, 1) rotated by <see cref="Rotation"/>.</summary>
    public virtual Vector3 Forward => QuaternionMath.Forward(Rotation);

    /// <summary>Updates the components, in attach order. One removed during the pass is still updated in it.</summary>
    public virtual void Update(float deltaTime) => _update?.Invoke(deltaTime);

    /// <summary>Runs the components' fixed step, in attach order.</summary>
    public virtual void FixUpdate() => _fixUpdate?.Invoke();

    /// <summary>Attaches a pooled <typeparamref name="T"/> and returns it.</summary>
    public virtual T AddComponent<T>() where T : Component, new()
    {
        T component = GetFromPool<T>();
        AddComponent(component);
        return component;
    }

    /// <summary>Attaches <paramref name="component"/> and starts it; a component attached twice is hooked twice.</summary>
    public virtual void AddComponent(Component component)
    {
        _update += component.InternalUpdate;
        _fixUpdate += component.InternalFixUpdate;
        _components.Add(component);
        component.InternalStart(this);
    }

    /// <summary>Removes every component of exactly <typeparamref name="T"/>: it gets its removal call only, keeps its tweens and is not recycled.</summary>
    public virtual void RemoveComponent<T>() where T : Component
    {
        for (int i = 0; i < _components.Count;)
        {
            Component component = _components[i];
            if (component.GetType() != typeof(T))
            {
                i++;
                continue;
            }
            Unhook(component);
            component.Remove();
            _components.RemoveAt(i);
        }
    }

    /// <summary>Removes <paramref name="component"/>: its tweens stop, it gets its removal call and is recycled.</summary>
    public virtual void RemoveComponent(Component component)
    {
        for (int i = 0; i < _components.Count;)
        {
            if (!ReferenceEquals(_components[i], component))
            {
                i++;
                continue;
            }
            Unhook(component);
            component.InternalRemove();
            _components.RemoveAt(i);
        }
    }

    /// <summary>Removes and recycles every component, in attach order.</summary>
    public virtual void RemoveAllComponent()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            Component component = _components[i];
            Unhook(component);
            component.InternalRemove();
        }
        _components.Clear();
    }

    /// <summary>The first component, in attach order, of exactly <typeparamref name="T"/> (a derived type does not match), or null.</summary>
    public virtual T? GetComponent<T>() where T : Component
    {
        foreach (Component component in _components)
            if (component.GetType() == typeof(T)) return (T)component;
        return null;
    }

    /// <summary>Queues a pooled <typeparamref name="T"/> (it keeps the fields it was recycled with) and returns it.</summary>
    public virtual T AddCommand<T>() where T : Command, new()
    {
        T command = GetFromPool<T>();
        if (!_commands.TryGetValue(typeof(T), out List<Command>? queue))
            _commands[typeof(T)] = queue = new List<Command>(CommandRoom);
        queue.Add(command);
        return command;
    }

    /// <summary>Recycles every queued <typeparamref name="T"/>, in queue order, and empties the queue.</summary>
    public virtual void ClearCommand<T>() where T : Command
    {
        if (!_commands.TryGetValue(typeof(T), out List<Command>? queue)) return;
        foreach (Command command in queue) command.AddToPool();
        queue.Clear();
    }

    /// <summary>The queue of <typeparamref name="T"/> itself, or a new empty list that the entity does not keep.</summary>
    public virtual List<Command> GetCommands<T>() where T : Command =>
        _commands.TryGetValue(typeof(T), out List<Command>? queue) ? queue : new List<Command>();

    /// <summary>The queued <typeparamref name="T"/> of highest priority, the last queued among equals; null for none.</summary>
    public virtual Command? GetHighPriorityCommand<T>() where T : Command =>
        _commands.TryGetValue(typeof(T), out List<Command>? queue) ? HighestOf(queue) : null;

    /// <summary>
    /// The pick of <see cref="GetHighPriorityCommand{T}"/>, after which the queue is emptied. The other commands
    /// are recycled; the one returned stays out of the free list, so the caller's command is not handed out again
    /// while the caller still uses it.
    /// </summary>
    public virtual Command? GetHighPriorityCommandAndClearCommand<T>() where T : Command
    {
        if (!_commands.TryGetValue(typeof(T), out List<Command>? queue)) return null;
        Command? pick = HighestOf(queue);
        if (pick == null) return null;
        foreach (Command command in queue)
            if (!ReferenceEquals(command, pick)) command.AddToPool();
        queue.Clear();
        return pick;
    }

    private static Command? HighestOf(List<Command> queue)
    {
        if (queue.Count == 0) return null;
        Command pick = queue[0];
        for (int i = 1; i < queue.Count; i++)
            if (queue[i].Priority >= pick.Priority) pick = queue[i];
        return pick;
    }

    private void Unhook(Component component)
    {
        _update -= component.InternalUpdate;
        _fixUpdate -= component.InternalFixUpdate;
    }
}
