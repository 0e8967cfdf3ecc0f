using System.Collections;
using Platform.Assets;
using Platform.Engine.Objects;
using Platform.Engine.Routines;
using Vantor.Addressable;

namespace Addressable.Tests.Fixtures;

/// <summary>
/// A host on a manual clock with the test catalogue initialised, the bundle server, and a group whose calls into
/// the asset system are counted.
/// </summary>
internal sealed class GroupFixture : IDisposable
{
    private GroupFixture(EngineFixture engine, BundleServer server)
    {
        Engine = engine;
        Server = server;
        Group = new AssetsGroup(Calls);
    }

    public EngineFixture Engine { get; }
    public BundleServer Server { get; }
    public CountingAssetCalls Calls { get; } = new();
    public AssetsGroup Group { get; }
    public AssetRuntime Assets => AssetSystem.Runtime;

    /// <summary>
    /// Made on the thread that runs the test: the host takes that thread as its main thread, so every continuation
    /// of the group comes back to it during a frame.
    /// </summary>
    public static GroupFixture Create(BundleServer server)
    {
        var engine = new EngineFixture();
        GroupContent.Write(engine.Package, server);
        var f = new GroupFixture(engine, server);
        var init = AssetSystem.Initialize();
        engine.StepUntil(() => init.IsDone, "initialisation");
        Assert.True(init.Status == AssetStatus.Succeeded, init.OperationException?.ToString());
        return f;
    }

    /// <summary>Steps frames until the task ends and returns its result (rethrowing its error).</summary>
    public T Run<T>(Task<T> task)
    {
        Engine.StepUntil(() => task.IsCompleted, "the task");
        return task.GetAwaiter().GetResult();
    }

    public void Run(Task task)
    {
        Engine.StepUntil(() => task.IsCompleted, "the task");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Steps frames until the task has failed and returns its error.</summary>
    public Exception Fails(Task task)
    {
        Engine.StepUntil(() => task.IsCompleted, "the task");
        Assert.True(task.IsFaulted, "The task did not fail.");
        return task.Exception!.InnerException!;
    }

    /// <summary>Holds the server's answers, runs <paramref name="start"/>, and steps until the bundle was asked for.</summary>
    public void StartHeld(Action start, string bundle = "far.bundle")
    {
        Server.HoldAnswers();
        start();
        Engine.StepUntil(() => Server.Requests.Contains(bundle), "the request for " + bundle);
    }

    /// <summary>Starts <paramref name="body"/> on a routine runner of a fresh object.</summary>
    public Routine StartRoutine(IEnumerator body) =>
        SceneObject.Create("routines").AddComponent<RoutineOwner>().StartRoutine(body);

    public void RunRoutine(IEnumerator body)
    {
        var routine = StartRoutine(body);
        Engine.StepUntil(() => !routine.IsRunning, "the routine");
        Assert.False(routine.WasStopped, "The routine stopped with an error.");
    }

    public void Dispose() => Engine.Dispose();

    /// <summary>A behaviour that only runs routines.</summary>
    public sealed class RoutineOwner : Behaviour { }
}
