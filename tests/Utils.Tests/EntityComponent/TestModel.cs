using Platform.Engine.Objects;
using Vantor.Utils.EntityComponent;
using Component = Vantor.Utils.EntityComponent.Component;

namespace Utils.Tests.EntityComponent;

/// <summary>What the test components did, in order; reset by each test class.</summary>
public static class Journal
{
    public static readonly List<string> Entries = new();
}

public sealed class TestEntity : Entity { }

public class Recorder : Component
{
    public string Tag = "";

    public Entity? Attached => _entity;

    public override void Start() => Journal.Entries.Add($"start {GetType().Name}");
    public override void Remove() => Journal.Entries.Add($"remove {GetType().Name}{Tag}");
    public override void Update(float deltaTime) => Journal.Entries.Add($"update {GetType().Name}{Tag} {deltaTime}");
    public override void FixUpdate() => Journal.Entries.Add($"fix {GetType().Name}{Tag}");
}

public sealed class OtherRecorder : Recorder { }

public sealed class Mover : Component { }

public sealed class MoveCommand : Command { }

public sealed class JumpCommand : Command { }

/// <summary>Ticks an entity once per engine frame with the frame's scaled delta time.</summary>
public sealed class EntityDriver : Behaviour
{
    public Entity? Entity;

    protected override void OnUpdate() => Entity?.Update(Owner.Host.Time.DeltaTime);
}
