using System;
using System.Collections.Generic;

namespace Vantor.Utils.EntityComponent;

/// <summary>
/// The base of the game's components: hooks for start, removal, update and fixed step, tweens that advance on the
/// component's own updates, and the entity's command operations.
/// </summary>
public abstract class Component : Pool
{
    private const int TweenRoom = 10;

    // One shared do-nothing head for every chain; running tweens are hooked behind it.
    private static readonly Action<float> NoUpdate = static _ => { };
    private static readonly Action NoFixUpdate = static () => { };

    /// <summary>The entity the component was last attached to; kept after removal.</summary>
    protected Entity? _entity;

    private readonly List<Tween> _tweenList = new(TweenRoom);
    private Action<float>? _update = NoUpdate;
    private readonly Action _fixUpdate = NoFixUpdate;

    /// <summary>A detached component.</summary>
    protected Component() { }

    internal void InternalStart(Entity entity)
    {
        _entity = entity;
        Start();
    }

    internal void InternalRemove()
    {
        RemoveTweenList();
        Remove();
        AddToPool();
    }

    /// <summary>The entity's update entry point: advances the running tweens, then calls <see cref="Update"/>.</summary>
    protected internal virtual void InternalUpdate(float deltaTime)
    {
        _update?.Invoke(deltaTime);
        Update(deltaTime);
    }

    /// <summary>The entity's fixed-step entry point: calls <see cref="FixUpdate"/>.</summary>
    protected internal virtual void InternalFixUpdate()
    {
        _fixUpdate();
        FixUpdate();
    }

    /// <summary>Called once per attach.</summary>
    public virtual void Start() { }

    /// <summary>Called once per removal.</summary>
    public virtual void Remove() { }

    /// <summary>Called on every update of the entity.</summary>
    public virtual void Update(float deltaTime) { }

    /// <summary>Called on every fixed step of the entity.</summary>
    public virtual void FixUpdate() { }

    /// <summary>Starts a pooled tween of <paramref name="maxTime"/> that advances on this component's updates.</summary>
    public virtual void Tween(float maxTime, Tween.TweenUpdate fun, Tween.TweenComplete? complete = null)
    {
        Tween tween = GetFromPool<Tween>();
        tween.Start(maxTime, fun, complete);
        _update -= tween.Update;
        _update += tween.Update;
        _tweenList.Add(tween);
        tween.OnRemove = RemoveTween;
    }

    /// <summary>Stops and recycles <paramref name="tween"/> when it runs on this component; none of its callbacks is called.</summary>
    public virtual void RemoveTween(Tween tween)
    {
        int index = _tweenList.IndexOf(tween);
        if (index < 0) return;
        Release(tween);
        _tweenList.RemoveAt(index);
    }

    /// <summary>Stops and recycles every running tween; none of their callbacks is called.</summary>
    public virtual void RemoveTweenList()
    {
        foreach (Tween tween in _tweenList) Release(tween);
        _tweenList.Clear();
    }

    /// <summary>See <see cref="Entity.AddCommand{T}"/>.</summary>
    public virtual T AddCommand<T>() where T : Command, new() => _entity!.AddCommand<T>();

    /// <summary>See <see cref="Entity.ClearCommand{T}"/>.</summary>
    public virtual void ClearCommand<T>() where T : Command => _entity!.ClearCommand<T>();

    /// <summary>See <see cref="Entity.GetCommands{T}"/>.</summary>
    public virtual List<Command> GetCommands<T>() where T : Command => _entity!.GetCommands<T>();

    /// <summary>See <see cref="Entity.GetHighPriorityCommand{T}"/>.</summary>
    public virtual Command? GetHighPriorityCommand<T>() where T : Command => _entity!.GetHighPriorityCommand<T>();

    /// <summary>See <see cref="Entity.GetHighPriorityCommandAndClearCommand{T}"/>.</summary>
    public virtual Command? GetHighPriorityCommandAndClearCommand<T>() where T : Command =>
        _entity!.GetHighPriorityCommandAndClearCommand<T>();

    private void Release(Tween tween)
    {
        _update -= tween.Update;
        tween.ClearCallbacks();
        tween.AddToPool();
    }
}
