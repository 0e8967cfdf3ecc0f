/*
 * Checks that two EngineLog instances holding the same file open append to it without overwriting
 * each other or the text already there. The test seeds the file, lets the logs take turns with a
 * flush after each line, then disposes both and compares the whole file with the expected
 * interleaving.
 */
using Platform.Engine.Logging;

namespace Platform.Tests.Engine.Logging;

public sealed class AppendOnlyFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "append-only-" + Guid.NewGuid().ToString("N"));

    private string LogPath => Path.Combine(_folder, "app.log");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Two_logs_writing_one_file_in_turns_keep_every_line_of_both_after_what_stood_there()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(LogPath, "an earlier run\n");
        var first = new EngineLog();
        var second = new EngineLog();
        first.OpenFile(LogPath);
        second.OpenFile(LogPath);
        // Each flush puts one batch in: opened the plain way, each log would write at the position it keeps itself
        // and the two would overwrite each other's lines.
        for (int i = 0; i < 50; i++)
        {
            first.Info("first " + i);
            // Flushing before the other log's turn fixes the order in the file, so the lines can
            // be compared as a strict alternation.
            Assert.True(first.Flush());
            second.Info("second " + i);
            Assert.True(second.Flush());
        }
        first.Dispose();
        second.Dispose();

        string[] lines = File.ReadAllLines(LogPath);
        Assert.Equal("an earlier run", lines[0]);
        var expected = Enumerable.Range(0, 50).SelectMany(i => new[] { "first " + i, "second " + i });
        Assert.Equal(expected, lines.Skip(1).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
    }
}
