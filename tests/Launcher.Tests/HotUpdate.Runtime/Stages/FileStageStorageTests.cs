/*
 * Runs the file stage against downloads that fail and against a storage folder that is read-only
 * or full. Failed downloads are retried within the same run, while a storage error ends the run at
 * once and sets FailedOnStorage. The tests tell the two apart by counting log lines that start
 * with FailedAttempt, and finish with a successful run once the cause is gone.
 */
using Launcher.Tests.Servers;
using Pelko;
using Servers.Cdn;
using Tests.Shared;
using Root = Launcher.Tests.Servers.PackedCdnFixture;

namespace Launcher.Tests.HotUpdate.Runtime.Stages;

/// <summary>The file stage against failing downloads and against storage that cannot be written.</summary>
public sealed class FileStageStorageTests : IClassFixture<PackedCdnFixture>
{
    private const string FailedAttempt = "下载失败 ";
    private readonly PackedCdnFixture _packed;

    public FileStageStorageTests(PackedCdnFixture packed)
    {
        _packed = packed;
        _packed.Prepare("2");
    }

    /// <summary>
    /// Each row holds a label used only in the failure message, the fault to inject, and text that
    /// the logged error must contain.
    /// </summary>
    public static TheoryData<string, CdnFault, string> FailedDownloads => new()
    {
        { "not found", CdnFault.Status(404), "404" },
        { "cut short", CdnFault.CutShort(10), "" },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public void Each_failed_download_attempt_is_logged_once_with_its_url_and_error_and_the_retry_goes_on(string fault, CdnFault cdnFault, string errorText)
    {
        using var world = new StageWorld(_packed);
        // Two attempts fail and the third succeeds, so exactly two failure lines are expected
        // below.
        _packed.SetFault(CdnSite.Route0, cdnFault.ForPathEnding("2/catalog.json").Times(2));

        var stage = world.RunFileStage();

        Assert.Equal(Request.Result.Success, stage.result);
        string url = _packed.Cdn.RouteBases[0] + Root.Root + "2/catalog.json";
        string[] failed = world.Log(Platform.Engine.Logging.LogLevel.Info).Where(l => l.StartsWith(FailedAttempt, StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, failed.Length);
        Assert.All(failed, l => Assert.StartsWith(FailedAttempt + url + " ", l));
        // The slice skips the prefix, the URL and one space, so the text is looked for in the
        // error alone and a match inside the URL does not count.
        Assert.All(failed, l => Assert.Contains(errorText, l[(FailedAttempt.Length + url.Length + 1)..]));
        Assert.True(failed[0].Length > FailedAttempt.Length + url.Length + 1, fault + ": the line has no error text");
    }

    public static TheoryData<bool> Disks => new() { true, false };

    [TmpfsTheory]
    [MemberData(nameof(Disks))]
    public void Storage_that_cannot_be_written_fails_the_stage_with_the_path_and_the_systems_error_at_each_attempt_and_heals_once_it_can(bool readOnly)
    {
        using var world = new StageWorld(_packed);
        string systemText = readOnly ? "Read-only file system" : "No space left on device";
        // The mount covers the storage folder only inside this block, so the run after it finds
        // writable storage. The listed files other than the catalogue must fit into its 256 KiB.
        using (var disk = TmpfsMount.Over(world.Persistent, 256 * 1024))
        {
            // Storage holds every file but the catalogue, so the stage's one write is that download.
            foreach (var file in _packed.Listed(2).Where(f => f.FileName != "catalog.json"))
                File.WriteAllBytes(world.Stored(file.FileName), file.Stored);
            // Comes after the files are written, because from here on the disk takes no more
            // content.
            if (readOnly) disk.MakeReadOnly();
            else Assert.True(disk.Fill() > 0);

            for (int attempt = 1; attempt <= 2; attempt++)
            {
                InitializeRequest.Reset();
                var stage = world.RunFileStage();
                Assert.Equal(Request.Result.Failed, stage.result);
                Assert.True(stage.FailedOnStorage);
                Assert.Contains(world.Persistent, stage.error);
                Assert.Contains(systemText, stage.error);
                Assert.Contains("Cannot write \"" + world.Stored("catalog.json"), stage.error);
                // A folder that takes no file at all is named as such; a full disk still takes an empty one.
                Assert.Equal(readOnly, stage.error!.StartsWith($"The folder \"{world.Persistent}\" cannot be written (", StringComparison.Ordinal));
                // The world and its log are kept across both runs, so the counts add up: one line
                // after the first run, two after the second. A higher count would mean the stage
                // had retried within a run.
                Assert.Equal(attempt, world.Log(Platform.Engine.Logging.LogLevel.Error).Count(l => l.StartsWith("Initialize Failed with error ", StringComparison.Ordinal) && l.Contains(systemText, StringComparison.Ordinal)));
                Assert.Equal(attempt, world.Log(Platform.Engine.Logging.LogLevel.Info).Count(l => l.StartsWith(FailedAttempt, StringComparison.Ordinal) && l.Contains(systemText, StringComparison.Ordinal)));
            }
            // Storage is not the network: the stage neither waited for the retry prompt nor asked the CDN again and again.
            Assert.Empty(NetworkRetryPanel.Visible);
        }

        // The last run left the stage failed, so it is reset before it runs on the writable
        // folder.
        InitializeRequest.Reset();
        Assert.Equal(Request.Result.Success, world.RunFileStage().result);
        foreach (var file in _packed.Listed(2))
            Assert.True(File.ReadAllBytes(world.Stored(file.FileName)).SequenceEqual(file.Stored), file.FileName);
    }
}
