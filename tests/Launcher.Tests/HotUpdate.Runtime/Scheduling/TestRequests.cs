using Pelko;
using Platform.Engine.Timing;

namespace Launcher.Tests.HotUpdate.Runtime.Scheduling;

/// <summary>A request that notes its start, can cost clock time when it starts and finishes when told.</summary>
internal class StepRequest : Request
{
    private readonly List<string>? _journal;
    private readonly string _name;

    public StepRequest(string name, List<string>? journal = null, ManualClock? clock = null, double startCost = 0, bool finishAtStart = false)
    {
        _name = name;
        _journal = journal;
        Clock = clock;
        StartCost = startCost;
        FinishAtStart = finishAtStart;
    }

    public ManualClock? Clock { get; }
    public double StartCost { get; }
    public bool FinishAtStart { get; }
    public int Starts { get; private set; }
    public int Updates { get; private set; }
    public int Completions { get; private set; }

    public void Finish(Result value = Result.Success, string? message = null) => SetResult(value, message);

    protected override void OnStart()
    {
        Starts++;
        _journal?.Add("start " + _name);
        if (StartCost > 0) Clock!.Advance(StartCost);
        if (FinishAtStart) SetResult(Result.Success, null);
    }

    protected override void OnUpdated() => Updates++;

    protected override void OnCompleted()
    {
        Completions++;
        _journal?.Add("complete " + _name);
    }
}

/// <summary>A second request type, so it gets a queue of its own.</summary>
internal sealed class OtherRequest : StepRequest
{
    public OtherRequest(string name, List<string>? journal = null, ManualClock? clock = null, double startCost = 0, bool finishAtStart = false)
        : base(name, journal, clock, startCost, finishAtStart) { }
}

/// <summary>A request type whose queue runs before the default priority.</summary>
internal sealed class UrgentRequest : StepRequest
{
    public UrgentRequest(string name, List<string>? journal = null) : base(name, journal, finishAtStart: true) { }

    public override int priority => 0;
}
