/*
 * Tests the rules of the star-catching game without an engine, by stepping it and reading its
 * state. Play drives a game with an aiming function, for which Under picks the next star or rock
 * to stand beneath. Fixed seeds are passed in, and level tables come either from the small one
 * here or from JSON text.
 */
using global::DemoGame;

namespace Content.Tests.DemoGame;

public sealed class StarCatcherTests
{
    /// <summary>
    /// Seven stars in all, three and then four, which is the score expected after clearing both
    /// levels.
    /// </summary>
    private static readonly LevelTable s_table = new("Test", 1, new[] { new Level(3, 200, 4), new Level(4, 250, 3) });

    /// <summary>Steps the game at 60 frames a second, aiming with <paramref name="aim"/>, until <paramref name="done"/> or a bound.</summary>
    private static void Play(StarCatcher game, Func<StarCatcher, float?> aim, Func<bool> done)
    {
        // At most 36,000 frames, ten minutes of game time. The condition is checked again
        // afterwards, so running out of frames fails the test.
        for (int frame = 0; frame < 60 * 600 && !done(); frame++) game.Step(1f / 60, aim(game), tap: false);
        Assert.True(done(), "the game did not get there");
    }

    private static float? Under(StarCatcher g, bool rocks)
    {
        // The largest Y marks the wanted faller that has come furthest. Without one, the aim goes
        // to the field's edge on the side away from whatever else falls, and an empty field gives
        // null, no aim at all.
        var target = g.Fallers.Where(f => f.IsRock == rocks).OrderByDescending(f => f.Y).FirstOrDefault();
        if (target != null) return target.X + StarCatcher.FallerSize / 2;
        // Nothing to aim at: stand clear of whatever falls.
        var other = g.Fallers.OrderByDescending(f => f.Y).FirstOrDefault();
        return other == null ? null : (other.X < StarCatcher.FieldWidth / 2 ? StarCatcher.FieldWidth : 0);
    }

    [Fact]
    public void Catching_every_star_and_dodging_the_rocks_clears_the_levels()
    {
        var game = new StarCatcher(s_table, seed: 7);
        var cleared = new List<int>();
        game.LevelCleared += cleared.Add;

        Play(game, g => Under(g, rocks: false), () => game.Won);

        // LevelCleared passes the level's index counted from 0, and it is raised for the last
        // level too.
        Assert.Equal(new[] { 0, 1 }, cleared);
        Assert.Equal(7, game.Score);
        // The basket may touch a rock on its way to a star, so some lives may be lost, but not
        // all.
        Assert.InRange(game.Lives, 1, StarCatcher.StartLives);
    }

    [Fact]
    public void Rocks_cost_lives_until_the_game_ends_and_a_tap_starts_it_again()
    {
        var game = new StarCatcher(s_table, seed: 11);
        var lives = new List<int>();
        game.RockHit += lives.Add;

        Play(game, g => Under(g, rocks: true), () => game.GameOver);
        // RockHit passes the lives left after the hit, down to the 0 that ends the game.
        Assert.Equal(new[] { 2, 1, 0 }, lives);
        Assert.Empty(game.Fallers);

        // A step without a tap must leave the finished game as it is; only the tap after it starts
        // a new one.
        game.Step(1f / 60, null, tap: false);
        Assert.True(game.GameOver);
        game.Step(1f / 60, null, tap: true);

        Assert.False(game.GameOver);
        Assert.Equal((0, 0, StarCatcher.StartLives), (game.Score, game.LevelIndex, game.Lives));
    }

    /// <summary>
    /// The aim is the basket's centre while BasketX is its left edge, so 100 gives 100 less half a
    /// width. Aims beyond either side end at 0 or at the field's width less the basket's.
    /// </summary>
    [Theory]
    [InlineData(-100f, 0f)]
    [InlineData(10000f, StarCatcher.FieldWidth - StarCatcher.BasketWidth)]
    [InlineData(100f, 100f - StarCatcher.BasketWidth / 2)]
    public void The_basket_centres_on_the_aim_and_stays_inside_the_field(float aim, float expectedLeft)
    {
        var game = new StarCatcher(s_table, seed: 1);

        // A single step of a hundredth of a second is enough, because the basket jumps to the aim
        // and does not travel there.
        game.Step(0.01f, aim, tap: false);

        Assert.Equal(expectedLeft, game.BasketX);
    }

    /// <summary>
    /// TryParse answers null for all of these and does not throw. The text "null" is valid JSON
    /// without an object; the last three parse as JSON but have no level, no stars or a negative
    /// speed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"title\":\"x\",\"levels\":[]}")]
    [InlineData("{\"title\":\"x\",\"levels\":[{\"stars\":0,\"fallSpeed\":1,\"rockEvery\":1}]}")]
    [InlineData("{\"title\":\"x\",\"levels\":[{\"stars\":1,\"fallSpeed\":-5,\"rockEvery\":1}]}")]
    public void A_level_table_that_cannot_be_played_is_refused(string? json) => Assert.Null(LevelTable.TryParse(json));

    [Fact]
    public void The_packed_level_tables_parse()
    {
        // Ties the packer to the game: a table the game refused would leave players on the
        // built-in levels.
        foreach (int revision in new[] { 1, 2 })
            Assert.NotNull(LevelTable.TryParse(global::Packer.Demo.DemoContent.LevelsJson(revision)));
    }
}
