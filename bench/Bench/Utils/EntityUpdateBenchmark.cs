/*
 * Times a frame update of one entity with 16 tweening components, and a cycle that queues, picks
 * and clears commands. Both benchmarks share the entity, and each returns a value so that its work
 * is not optimized away.
 */
using BenchmarkDotNet.Attributes;
using Vantor.Utils.EntityComponent;

namespace Bench.Utils;

/// <summary>Ticking an entity whose components run tweens, and the pooled command and tween cycle.</summary>
[MemoryDiagnoser]
public class EntityUpdateBenchmark
{
    private sealed class BenchEntity : Entity { }

    private sealed class Spinner : Component
    {
        public float Angle;

        public override void Update(float deltaTime) => Angle += deltaTime;
    }

    private sealed class MoveCommand : Command { }

    private readonly BenchEntity _entity = new();
    private float _progress;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 16; i++)
        {
            Spinner spinner = _entity.AddComponent<Spinner>();
            // The infinite length keeps the tween from finishing, so later updates still have it
            // to run.
            spinner.Tween(float.PositiveInfinity, (current, _) => _progress = current);
        }
    }

    [Benchmark(Description = "entity update, 16 components each with a tween")]
    public float Update()
    {
        _entity.Update(1f / 60);
        return _progress;
    }

    [Benchmark(Description = "queue 4 commands, take the highest and clear")]
    public Command? Commands()
    {
        // Priorities come out as 0, 1, 0, 1, so two commands tie for the highest.
        for (int i = 0; i < 4; i++) _entity.AddCommand<MoveCommand>().Priority = i & 1;
        Command? pick = _entity.GetHighPriorityCommand<MoveCommand>();
        _entity.ClearCommand<MoveCommand>();
        return pick;
    }
}
