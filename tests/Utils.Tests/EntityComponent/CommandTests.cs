/*
 * Checks the command queues of an entity, kept per command type, and the pool that recycles
 * cleared commands. Tests queue commands with chosen priorities, pick or clear them, and then
 * compare object identity to see whether an instance was reused. The pool is static, so the
 * constructor empties it before each test; without that, a recycled command could bring in a
 * priority from an earlier test.
 */
using Vantor.Utils.EntityComponent;
using EcPool = Vantor.Utils.EntityComponent.Pool;

namespace Utils.Tests.EntityComponent;

public sealed class CommandTests
{
    public CommandTests() => EcPool.Clear();

    /// <summary>
    /// Queues one command per number in the given order, so an index into the array is also the
    /// index into the queue.
    /// </summary>
    private static TestEntity WithMoves(params int[] priorities)
    {
        var entity = new TestEntity();
        foreach (int p in priorities) entity.AddCommand<MoveCommand>().Priority = p;
        return entity;
    }

    /// <summary>
    /// The winner is given by index because equal priorities can be told apart only by position: in
    /// 3, 5, 5, 1 the second 5 wins, at index 2. The row with negative numbers shows that they are
    /// ordered like others.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 5, 5, 1 }, 2)]
    [InlineData(new[] { 7 }, 0)]
    [InlineData(new[] { 2, 2, 2 }, 2)]
    [InlineData(new[] { -1, -5, 0, -2 }, 2)]
    public void The_highest_priority_wins_and_the_last_queued_wins_a_tie(int[] priorities, int expectedIndex)
    {
        TestEntity entity = WithMoves(priorities);
        List<Command> queue = entity.GetCommands<MoveCommand>();

        Command? pick = entity.GetHighPriorityCommand<MoveCommand>();

        Assert.Same(queue[expectedIndex], pick);
        Assert.Equal(priorities.Length, entity.GetCommands<MoveCommand>().Count); // the queue is left as it was
    }

    /// <summary>
    /// For a type without a queue the caller gets a detached list, so the command added to it is
    /// lost. Commands have to be queued through AddCommand.
    /// </summary>
    [Fact]
    public void A_type_never_queued_has_no_pick_and_an_empty_list_the_entity_does_not_keep()
    {
        TestEntity entity = WithMoves(1);

        Assert.Null(entity.GetHighPriorityCommand<JumpCommand>());
        Assert.Null(entity.GetHighPriorityCommandAndClearCommand<JumpCommand>());
        List<Command> jumps = entity.GetCommands<JumpCommand>();
        Assert.Empty(jumps);
        jumps.Add(new JumpCommand());
        Assert.Empty(entity.GetCommands<JumpCommand>());
        Assert.Single(entity.GetCommands<MoveCommand>());
    }

    /// <summary>
    /// Recycling does not reset the object, so the 9 survives. Code that takes a command from
    /// AddCommand should set its priority and not assume a default.
    /// </summary>
    [Fact]
    public void A_command_recycled_by_ClearCommand_comes_back_with_its_old_priority()
    {
        TestEntity entity = WithMoves(9);
        Command old = entity.GetCommands<MoveCommand>()[0];

        entity.ClearCommand<MoveCommand>();
        Assert.Empty(entity.GetCommands<MoveCommand>());
        Assert.Null(entity.GetHighPriorityCommand<MoveCommand>());
        MoveCommand again = entity.AddCommand<MoveCommand>();

        Assert.Same(old, again);
        Assert.Equal(9, again.Priority);
    }

    [Fact]
    public void Taking_the_pick_and_clearing_keeps_the_pick_out_of_the_free_list()
    {
        TestEntity entity = WithMoves(1, 8, 3);
        // A copy is taken because clearing empties the queue, and the instances are needed
        // afterwards for comparison.
        List<Command> queued = entity.GetCommands<MoveCommand>().ToList();

        Command? pick = entity.GetHighPriorityCommandAndClearCommand<MoveCommand>();

        Assert.Same(queued[1], pick);
        Assert.Empty(entity.GetCommands<MoveCommand>());
        // Two of the three new commands are the recycled losers, and the third has to be created.
        // Were the pick recycled too, it would turn up here while its caller still uses it.
        var next = new[] { entity.AddCommand<MoveCommand>(), entity.AddCommand<MoveCommand>(), entity.AddCommand<MoveCommand>() };
        Assert.DoesNotContain(pick, next);
        Assert.Contains(queued[0], next);
        Assert.Contains(queued[2], next);
        Assert.Null(entity.GetHighPriorityCommandAndClearCommand<JumpCommand>());
    }

    [Fact]
    public void To_casts_to_the_command_type_and_fails_for_another()
    {
        Command command = new TestEntity().AddCommand<MoveCommand>();

        Assert.Same(command, command.To<MoveCommand>());
        Assert.Throws<InvalidCastException>(() => command.To<JumpCommand>());
    }

    /// <summary>
    /// Commands queued through the component and through the entity share one queue in call order.
    /// The low one keeps its fresh priority, so 4 wins.
    /// </summary>
    [Fact]
    public void A_components_command_operations_act_on_its_entity()
    {
        var entity = new TestEntity();
        Mover mover = entity.AddComponent<Mover>();

        MoveCommand low = mover.AddCommand<MoveCommand>();
        MoveCommand high = entity.AddCommand<MoveCommand>();
        high.Priority = 4;

        Assert.Equal(new Command[] { low, high }, mover.GetCommands<MoveCommand>());
        Assert.Same(high, mover.GetHighPriorityCommand<MoveCommand>());
        Assert.Same(high, mover.GetHighPriorityCommandAndClearCommand<MoveCommand>());
        mover.AddCommand<JumpCommand>();
        mover.ClearCommand<JumpCommand>();
        Assert.Empty(entity.GetCommands<JumpCommand>());
    }
}
