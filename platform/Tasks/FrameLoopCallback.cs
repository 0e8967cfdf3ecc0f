using Platform.Engine.Loop;

namespace Platform.Tasks;

/// <summary>A loop item made from a delegate: it stays registered while the delegate answers true.</summary>
internal sealed class FrameLoopCallback : IFrameLoopItem
{
    private readonly Func<bool> _step;

    public FrameLoopCallback(Func<bool> step) => _step = step;

    public bool Step() => _step();

    public override string ToString() => _step.Method.DeclaringType?.Name + "." + _step.Method.Name;
}
