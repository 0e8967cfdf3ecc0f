/*
 * Covers two small parts of the demo game: the score record kept on disk and the bounce of the
 * score line. The save tests work in a temp folder and judge GameSave by what a newly opened
 * instance reads back and which files remain. The bounce test raises the score event itself and
 * moves time through Update.
 */
using global::DemoGame;
using Vantor.Utils.EventTask;

namespace Content.Tests.DemoGame;

public sealed class GameSaveTests
{
    [Fact]
    public void The_record_survives_a_restart_and_only_a_better_score_replaces_the_best()
    {
        using var temp = new TempFolder();
        using (var save = new GameSave(temp.Path))
        {
            // RecordGame tells whether the score is a new best. The 5 is not, yet it still counts
            // as a game played, hence (12, 2) after reopening.
            Assert.True(save.RecordGame(12));
            Assert.False(save.RecordGame(5));
        }

        using var reopened = new GameSave(temp.Path);

        Assert.Equal((12, 2), (reopened.BestScore, reopened.GamesPlayed));
        Assert.False(File.Exists(Path.Combine(temp.Path, GameSave.FileName + ".tmp")));
    }

    /// <summary>
    /// In turn: a letter where the others have a number, a number above int.MaxValue
    /// (2,147,483,647), and an entry without its second number.
    /// </summary>
    [Theory]
    [InlineData("&01|x%3|")]
    [InlineData("&01|99999999999%1|")]
    [InlineData("&01|5|")]
    public void An_unreadable_save_is_set_aside_and_the_record_starts_over(string text)
    {
        using var temp = new TempFolder();
        string path = temp.Write(GameSave.FileName, System.Text.Encoding.UTF8.GetBytes(text));

        using var save = new GameSave(temp.Path);

        Assert.Equal(0, save.BestScore);
        Assert.Equal(text, File.ReadAllText(path + ".unreadable"));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_caught_star_bounces_the_score_line_once()
    {
        var scoreChanged = new Event<int>();
        var pop = new ScorePop(scoreChanged);

        scoreChanged.Call(1);
        pop.Update(ScorePop.Duration / 2);
        float peak = pop.Scale;
        // This brings the time to one and a half durations, so the scale must rest at exactly 1
        // and not swing past it.
        pop.Update(ScorePop.Duration);

        Assert.Equal(1 + ScorePop.Peak, peak, 3);
        Assert.Equal(1f, pop.Scale);
    }
}
