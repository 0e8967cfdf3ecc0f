using System.Collections;
using System.Threading;
using Platform.Engine.Objects;
using Platform.Engine.Routines;

namespace Vantor.IAP;

/// <summary>
/// The purchase client's host object: it runs purchase routines and calls the per-frame actions of
/// <see cref="UpdateFun"/> (the recovery poller ticks there). Found by name or created on first use, and kept across
/// scene loads until <see cref="Release"/>.
/// </summary>
public sealed class IAP_CoroutineHost : Behaviour
{
    /// <summary>Name of the host object in the scene.</summary>
    public const string HostName = "[Vantor.IAP.Host]";

    private static readonly Action s_noop = static () => { };
    private static IAP_CoroutineHost? _i;

    private readonly List<(IEnumerator Body, Routine Routine)> _routines = new();
    private Action _updateFun = s_noop;

    /// <summary>The live host: the cached one, else the host on the object of <see cref="HostName"/>, else a new object.</summary>
    public static IAP_CoroutineHost I
    {
        get
        {
            if (IsAlive(_i)) return _i!;
            SceneObject? found = SceneObject.Find(HostName);
            SceneObject obj = found ?? SceneObject.Create(HostName);
            // A found object is kept too: a scene load must not destroy a purchase midway through.
            obj.KeepAcrossScenes();
            _i = obj.GetComponent<IAP_CoroutineHost>() ?? obj.AddComponent<IAP_CoroutineHost>();
            return _i;
        }
    }

    /// <summary>Per-frame actions; never empty (a shared no-op stays first).</summary>
    internal event Action UpdateFun
    {
        add => ListenerSwap.Add(ref _updateFun, value);
        remove => ListenerSwap.Remove(ref _updateFun, value);
    }

    /// <summary>Starts <paramref name="routine"/> on the host.</summary>
    internal static void Add(IEnumerator routine)
    {
        IAP_CoroutineHost host = I;
        host._routines.RemoveAll(static r => !r.Routine.IsRunning);
        Routine started = host.StartRoutine(routine);
        if (started.IsRunning) host._routines.Add((routine, started));
    }

    /// <summary>Stops <paramref name="routine"/> if it runs on the host.</summary>
    internal static void Remove(IEnumerator routine)
    {
        IAP_CoroutineHost host = I;
        foreach (var (body, started) in host._routines.ToArray())
            if (ReferenceEquals(body, routine)) host.StopRoutine(started);
        host._routines.RemoveAll(r => ReferenceEquals(r.Body, routine) || !r.Routine.IsRunning);
    }

    /// <summary>Stops every routine of the live host and destroys its object; the next <see cref="I"/> makes a new host.</summary>
    public static void Release()
    {
        if (!IsAlive(_i)) return;
        IAP_CoroutineHost host = _i!;
        host.StopAllRoutines();
        host._routines.Clear();
        SceneObject.DestroyNow(host.Owner);
    }

    /// <inheritdoc />
    protected override void OnUpdate() => Volatile.Read(ref _updateFun)();
}
