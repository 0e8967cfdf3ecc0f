using Launcher.Tests.Servers;
using Pelko;

namespace Launcher.Tests.HotUpdate.Runtime.Stages;

/// <summary>The file stage's work on the thread pool failing.</summary>
public sealed class FileStagePoolTests : IClassFixture<PackedCdnFixture>
{
    private readonly PackedCdnFixture _packed;

    public FileStagePoolTests(PackedCdnFixture packed)
    {
        _packed = packed;
        _packed.Prepare("2");
    }

    public enum Storage { HashedAhead, SeededFromPackage }

    [Theory]
    [InlineData(Storage.HashedAhead)]
    [InlineData(Storage.SeededFromPackage)]
    public void A_hash_worker_that_fails_before_its_first_file_fails_the_stage_with_its_error(Storage storage)
    {
        using var world = new StageWorld(_packed);
        if (storage == Storage.HashedAhead)
            foreach (var file in _packed.Listed(2)) File.WriteAllBytes(world.Stored(file.FileName), file.Stored);
        const string Refusal = "no hash state for this worker";
        void Refuse() => throw new InvalidOperationException(Refusal);
        FileHashes.WorkerStarting += Refuse;
        InitializeRequest stage;
        try
        {
            stage = world.RunFileStage();
        }
        finally
        {
            FileHashes.WorkerStarting -= Refuse;
        }

        Assert.Equal(Request.Result.Failed, stage.result);
        Assert.Equal(Refusal, stage.error);
        Assert.Contains("Initialize Failed with error " + Refusal + ".", world.Log(Platform.Engine.Logging.LogLevel.Error));
        Assert.Equal(new[] { "2/updateList.json" }, _packed.Downloads().Where(p => p.StartsWith("2/", StringComparison.Ordinal)));
    }
}
