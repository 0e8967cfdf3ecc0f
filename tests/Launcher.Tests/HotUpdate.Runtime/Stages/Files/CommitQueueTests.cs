/*
 * Checks how CommitQueue, which renames temporary files onto their final names in order, behaves
 * when one rename fails. Three renames are queued, the middle one onto a folder that cannot be
 * replaced. The queue is then settled, and the test looks at the disk before asking the queue for
 * the failure.
 */
using System.Threading.Tasks;
using Pelko;

namespace Launcher.Tests.HotUpdate.Runtime.Stages.Files;

public sealed class CommitQueueTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "launcher-commits-" + Guid.NewGuid().ToString("N"));

    public CommitQueueTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes the temporary file where StoredFiles expects it, with text that names its target, so
    /// a finished rename can be told from a skipped one by content.
    /// </summary>
    private string Temp(string name)
    {
        string temp = StoredFiles.TempOf(Path.Combine(_folder, name));
        File.WriteAllText(temp, "new " + name);
        return temp;
    }

    [Fact]
    public async Task A_rename_onto_a_non_empty_folder_fails_and_the_later_renames_are_skipped()
    {
        string blocked = Path.Combine(_folder, "blocked.bin");
        // A folder with a file in it stands at the target path, which makes the rename fail
        // without relying on permissions or locks.
        Directory.CreateDirectory(blocked);
        File.WriteAllText(Path.Combine(blocked, "inside.txt"), "kept");
        var queue = new CommitQueue();

        Task first = queue.Add(Temp("first.bin"), Path.Combine(_folder, "first.bin"));
        Task failed = queue.Add(Temp("blocked.bin"), blocked);
        Task last = queue.Add(Temp("later.bin"), Path.Combine(_folder, "later.bin"));
        await queue.SettleAsync();

        // Each rename's task ends without throwing: the failure is the queue's to tell.
        Assert.All(new[] { first, failed, last }, t => Assert.True(t.IsCompletedSuccessfully));
        Assert.Equal("new first.bin", File.ReadAllText(Path.Combine(_folder, "first.bin")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(blocked, "inside.txt")));
        // The later file keeps its temporary name, a stray for the next start to remove.
        Assert.False(File.Exists(Path.Combine(_folder, "later.bin")));
        Assert.Equal("new later.bin", File.ReadAllText(StoredFiles.TempOf(Path.Combine(_folder, "later.bin"))));
        var failure = Assert.ThrowsAny<IOException>(queue.ThrowIfFailed);
        // Both ways of asking must give the same exception object, so the queue keeps its first
        // failure.
        Assert.Same(failure, await Assert.ThrowsAnyAsync<IOException>(queue.DrainAsync));
    }
}
