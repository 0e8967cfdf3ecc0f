using System.Collections;
using System.Reflection;
using Platform.Engine.Routines;

namespace Platform.Engine.Objects;

/// <summary>
/// A component with a lifecycle and routines. The host calls <see cref="OnCreate"/> when the component is added,
/// <see cref="OnStart"/> before its first frame, <see cref="OnUpdate"/> every frame while it is enabled and its
/// object active, <see cref="OnPause"/>, <see cref="OnQuit"/> and finally <see cref="OnDestroyed"/>.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>Whether the host calls <see cref="OnUpdate"/>.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether <see cref="OnStart"/> has run.</summary>
    public bool HasStarted { get; internal set; }

    /// <summary>Enabled, alive and on an active object.</summary>
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>Called once, when the component is added.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Called once, before the component's first frame.</summary>
    protected virtual void OnStart() { }

    /// <summary>Called every frame.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Called when the app is paused (true) or resumed (false).</summary>
    protected virtual void OnPause(bool paused) { }

    /// <summary>Called when the app begins to quit.</summary>
    protected virtual void OnQuit() { }

    /// <summary>Called when the component or its object is destroyed.</summary>
    protected virtual void OnDestroyed() { }

    internal void InvokeCreate() => OnCreate();
    internal void InvokeStart() => OnStart();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokePause(bool paused) => OnPause(paused);
    internal void InvokeQuit() => OnQuit();
    internal void InvokeDestroyed() => OnDestroyed();

    /// <summary>
    /// Starts a routine on this behaviour. Its first step runs at once; the host advances it once per frame
    /// afterwards, honouring what it yields (see <see cref="RoutineRunner"/>).
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive(this) || !Owner.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on \"{Owner.Name}\": it is destroyed or inactive.");
        return Owner.Host.Routines.Start(this, routine, null);
    }

    /// <summary>Starts the routine method <paramref name="methodName"/> of this behaviour, so it can be stopped by name.</summary>
    public Routine StartRoutine(string methodName, object? argument = null)
    {
        MethodInfo method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(GetType().FullName, methodName);
        object?[] args = method.GetParameters().Length == 0 ? Array.Empty<object?>() : new[] { argument };
        if (method.Invoke(this, args) is not IEnumerator body)
            throw new InvalidOperationException($"{methodName} does not return a routine.");
        if (!IsAlive(this) || !Owner.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on \"{Owner.Name}\": it is destroyed or inactive.");
        return Owner.Host.Routines.Start(this, body, methodName);
    }

    /// <summary>Stops one routine of this behaviour; its cleanup (finally blocks) runs.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) Owner.Host.Routines.Stop(routine);
    }

    /// <summary>Stops every routine of this behaviour started from the method <paramref name="methodName"/>.</summary>
    public void StopRoutine(string methodName) => Owner.Host.Routines.StopByName(this, methodName);

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines() => Owner.Host.Routines.StopAll(this);
}
