/*
 * Runs the hot-update file stage from start to finish against a local CDN and checks what ends up
 * in storage, in the log and in the CDN's request record. A test builds a StageWorld, changes the
 * markers, lists or faults the CDN will serve, runs the stage with RunFileStage and then asserts.
 * The PackedCdnFixture is shared by the tests, while a StageWorld belongs to one start of the app.
 * Changes to the CDN must therefore come before RunFileStage, which returns only once the stage
 * has delivered its outcome.
 */
using Launcher.Tests.Servers;
using Pelko;
using Servers.Cdn;
using Root = Launcher.Tests.Servers.PackedCdnFixture;

namespace Launcher.Tests.HotUpdate.Runtime.Stages;

public sealed class FileStageTests : IClassFixture<PackedCdnFixture>
{
    private readonly PackedCdnFixture _packed;

    /// <summary>
    /// xUnit builds the class anew for each test but passes in the same fixture, so the tests count
    /// on Prepare to put the CDN back to serving version 2 whatever an earlier test wrote there.
    /// </summary>
    public FileStageTests(PackedCdnFixture packed)
    {
        _packed = packed;
        _packed.Prepare("2");
    }

    /// <summary>
    /// Compares with Stored, the form a file has on disk, and not with OnCdn, the bytes the CDN
    /// serves. It looks only at listed files, so an extra file in storage goes unnoticed here;
    /// tests that care compare StoredNames as well.
    /// </summary>
    private void AssertStoredAs(StageWorld world, int version)
    {
        foreach (var file in _packed.Listed(version))
            Assert.True(File.ReadAllBytes(world.Stored(file.FileName)).SequenceEqual(file.Stored), file.FileName + " is not the stored form of version " + version);
    }

    [Fact]
    public void A_first_install_seeds_from_the_package_and_downloads_only_what_the_package_lacks()
    {
        using var world = new StageWorld(_packed);

        var stage = world.RunFileStage();

        Assert.Equal(Request.Result.Success, stage.result);
        Assert.Null(stage.error);
        Assert.Equal(1f, stage.progress);
        Assert.Equal("2", world.Manager.HotUpdateVer);
        Assert.True(world.Manager.HasNewDownload);
        Assert.False(world.Manager.DebugUpdate);
        AssertStoredAs(world, 2);
        // Version 2 changes only the catalogue; the code and the settings come from the package's seeds.
        Assert.Equal(new[] { "2/updateList.json", "2/catalog.json", "2/catalog.bundle" }, _packed.Downloads().Where(p => p.StartsWith("2/", StringComparison.Ordinal)));
        Assert.Equal(new[] { "catalog.bundle", "catalog.json", "core.bytes", "settings.json" }, world.StoredNames());
        Assert.Matches(@"^Initialize Success with \d+\.\d\d seconds$", world.Log()[^1]);
    }

    [Fact]
    public void An_update_moves_only_the_changed_files_and_a_current_storage_moves_nothing()
    {
        // The shared persistent folder lies inside this world's own folder, so this world must
        // outlive the other two. It is declared first and so disposed last.
        using var first = new StageWorld(_packed);
        string persistent = first.Persistent;
        _packed.Prepare("1");
        Assert.Equal(Request.Result.Success, first.RunFileStage().result);
        // The package already holds version 1, so its seeds satisfy the list and the list itself
        // is the one file fetched from the version folder.
        Assert.False(first.Manager.HasNewDownload);
        Assert.Equal(new[] { "1/updateList.json" }, _packed.Downloads().Where(p => p.StartsWith("1/", StringComparison.Ordinal)));
        // Stops only the engine, as the app would on exit. Disposing the whole world here would
        // delete the storage that the next two starts read.
        first.Engine.Dispose();

        _packed.Prepare("2");
        using (var second = new StageWorld(_packed, persistent))
        {
            File.Delete(Path.Combine(second.Package, "catalog.json")); // seeds no longer matter: storage has every file
            Assert.Equal(Request.Result.Success, second.RunFileStage().result);
            AssertStoredAs(second, 2);
            Assert.Equal(new[] { "2/updateList.json", "2/catalog.json", "2/catalog.bundle" }, _packed.Downloads().Where(p => p.StartsWith("2/", StringComparison.Ordinal)));
            // One line for each changed file, catalog.json and catalog.bundle; the two unchanged
            // files add none.
            Assert.Equal(2, second.Log().Count(l => l.StartsWith("存在更新 ", StringComparison.Ordinal)));
        }

        // The exact download list below needs a request record that starts over here; otherwise
        // the catalogue files fetched by the second start would still be in it.
        _packed.Prepare("2");
        using var third = new StageWorld(_packed, persistent);
        Assert.Equal(Request.Result.Success, third.RunFileStage().result);
        Assert.False(third.Manager.HasNewDownload);
        Assert.Equal(new[] { "2/updateList.json" }, _packed.Downloads().Where(p => p.StartsWith("2/", StringComparison.Ordinal)));
        // The list has four files and each is compared once, even though nothing needs to be
        // moved.
        Assert.Equal(4, third.Log().Count(l => l.StartsWith("比对 ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The first case has the code in upper case with a Windows line end, the second has it
    /// indented between other lines. Together they require a match by line that ignores case and
    /// surrounding white space.
    /// </summary>
    [Theory]
    [InlineData("STAGE-CODE\r\n")]
    [InlineData("other\n  stage-code  \nmore")]
    public void A_listed_debug_device_takes_its_version_folder_from_the_debug_marker(string listTemplate)
    {
        using var world = new StageWorld(_packed);
        string code = DeviceCodeUtility.GetDeviceCode();
        // Replace is case-sensitive, so just one of the two calls acts on a given template. The
        // world has to exist by now, because the device code is derived from the device id in its
        // settings.
        _packed.WriteCdnText(Root.Root + "debugList.config", listTemplate.Replace("stage-code", code).Replace("STAGE-CODE", code.ToUpperInvariant()));
        _packed.WriteCdnText(Root.Root + "debugVer.config", "1");

        Assert.Equal(Request.Result.Success, world.RunFileStage().result);

        Assert.True(world.Manager.DebugUpdate);
        Assert.Equal("1", world.Manager.HotUpdateVer);
        Assert.Contains("获取debug热更版本 1", world.Log());
        AssertStoredAs(world, 1);
        // Version 2 is still what the ordinary marker names, so these two checks show that a debug
        // device took its folder from the debug marker without asking for the other one.
        Assert.DoesNotContain(_packed.Downloads(), p => p.StartsWith("2/", StringComparison.Ordinal));
        Assert.DoesNotContain("ver.config", _packed.Downloads());
    }

    [Fact]
    public void A_debug_device_without_a_readable_debug_marker_reads_the_ordinary_marker()
    {
        using var world = new StageWorld(_packed);
        _packed.WriteCdnText(Root.Root + "debugList.config", DeviceCodeUtility.GetDeviceCode());
        // The device is listed, but its marker answers 404. The stage then goes on as for an
        // ordinary device, which is why DebugUpdate ends up false despite the listing.
        _packed.SetFault(CdnSite.Route0, CdnFault.Status(404).ForPathEnding("debugVer.config"));

        Assert.Equal(Request.Result.Success, world.RunFileStage().result);

        Assert.False(world.Manager.DebugUpdate);
        Assert.Equal("2", world.Manager.HotUpdateVer);
        AssertStoredAs(world, 2);
    }

    [Fact]
    public void The_device_code_is_the_first_eight_bytes_of_the_sha256_of_the_device_id_in_lower_hex()
    {
        using var world = new StageWorld(_packed);
        byte[] digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(StageWorld.DeviceId));

        // A SHA-256 digest is 32 bytes, or 64 hex digits; the first 16 digits are its first 8
        // bytes.
        Assert.Equal(Convert.ToHexStringLower(digest)[..16], DeviceCodeUtility.GetDeviceCode());
    }

    [Fact]
    public void A_download_that_fails_its_hash_fails_the_stage_with_the_paths_and_hashes_and_keeps_the_stored_copy()
    {
        using var world = new StageWorld(_packed);
        var v2 = _packed.File(2, "catalog.json");
        _packed.SetFault(CdnSite.Route0, CdnFault.WrongBody().ForPathEnding("2/catalog.json"));

        var stage = world.RunFileStage();

        // WrongBody without an argument serves the file with each byte inverted, so the hash the
        // stage should report as local is computed from the inverted CDN bytes.
        string inverted = Utility.ComputeHash(v2.OnCdn.Select(b => (byte)~b).ToArray());
        Assert.Equal(Request.Result.Failed, stage.result);
        // The disk did its part and the content was wrong, so the failure must not be put down to
        // storage.
        Assert.False(stage.FailedOnStorage);
        // Separators are normalised on both sides so that the comparison also holds where paths
        // use backslashes.
        Assert.Equal(Root.Root + "2/catalog.json hash error: local " + world.Stored("catalog.json").Replace('\\', '/') + " " + inverted + " != remote " + v2.Hash,
            stage.error!.Replace('\\', '/'));
        // The seed from version 1 stays whole; nothing after the failed entry was fetched; no temporary file is left.
        Assert.True(File.ReadAllBytes(world.Stored("catalog.json")).SequenceEqual(_packed.File(1, "catalog.json").Stored));
        Assert.DoesNotContain("2/catalog.bundle", _packed.Downloads());
        Assert.Equal(new[] { "catalog.bundle", "catalog.json", "core.bytes", "settings.json" }, world.StoredNames());
        Assert.Contains("Initialize Failed with error " + stage.error + ".", world.Log(Platform.Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void A_listed_file_that_drips_fails_its_read_by_the_low_speed_rule_and_the_retry_stores_it()
    {
        using var world = new StageWorld(_packed);
        // The limit is set before the stage starts. Only the time is changed, so the 1024 bytes in
        // the message expected below come from the default.
        Platform.Web.LowSpeedLimits.Use(world.Engine.Host, new Platform.Web.LowSpeedLimits { LowSpeedTime = TimeSpan.FromSeconds(4) });
        // The fault is used up by the first request, so the second gets the whole file. That gives
        // the two downloads and the single stall warning asserted below.
        _packed.SetFault(CdnSite.Route0, CdnFault.Drip(TimeSpan.FromMilliseconds(500)).ForPathEnding("2/catalog.json").Times(1));

        var stage = world.RunFileStage();

        Assert.Equal(Request.Result.Success, stage.result);
        AssertStoredAs(world, 2);
        Assert.Equal(2, _packed.Downloads().Count(p => p == "2/catalog.json"));
        string url = _packed.Cdn.RouteBases[0] + Root.Root + "2/catalog.json";
        string stall = "Stalled: fewer than 1024 bytes moved in 4 s from \"" + url + "\" (the low-speed limit)";
        Assert.Equal(new[] { stall }, world.Log(Platform.Engine.Logging.LogLevel.Warning).Where(m => m.StartsWith("Stalled: ", StringComparison.Ordinal)));
        Assert.Contains(LightPreloadWebRequestHelper.FailedAttemptLog + url + " " + stall, world.Log());
    }

    [Fact]
    public void Asking_again_after_success_returns_the_same_request_and_logs_its_outcome_again()
    {
        using var world = new StageWorld(_packed);
        var stage = world.RunFileStage();
        int successLines = world.Log().Count(l => l.StartsWith("Initialize Success", StringComparison.Ordinal));
        bool lateCallbackRan = false;

        var again = InitializeRequest.InitializeAsync(_ => lateCallbackRan = true);
        // Gives a callback that was merely postponed a frame in which to run, so the check that it
        // did not run means something.
        world.Engine.Step();

        Assert.Same(stage, again);
        Assert.False(lateCallbackRan);
        Assert.Equal(successLines + 1, world.Log().Count(l => l.StartsWith("Initialize Success", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The cases fail at different depths: text that does not parse, a document that is null, a
    /// null list, and a list with a null entry.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"list\": null}")]
    [InlineData("{\"list\": [null]}")]
    public void An_unreadable_update_list_ends_the_stage_failed(string listText)
    {
        using var world = new StageWorld(_packed);
        _packed.WriteCdnText(Root.Root + "bad/updateList.json", listText);
        _packed.Prepare("bad");

        var stage = world.RunFileStage();

        Assert.Equal(Request.Result.Failed, stage.result);
        Assert.False(string.IsNullOrEmpty(stage.error));
        // Bad content is the CDN's fault, not the disk's.
        Assert.False(stage.FailedOnStorage);
    }

    [Fact]
    public void Stray_temporary_files_of_a_killed_run_are_removed_when_the_stage_starts()
    {
        using var world = new StageWorld(_packed);
        File.WriteAllText(world.Stored("catalog.json.hotupdate-tmp"), "half");
        File.WriteAllText(world.Stored(".catalog.bundle.hotupdate-tmp.0123abcd.part"), "half");
        // The packed code's archive, downloaded and not yet unpacked, and one still arriving.
        File.WriteAllText(world.Stored("core.bytes.hotupdate-tmp.hotupdate-tmp"), "half");
        File.WriteAllText(world.Stored(".core.bytes.hotupdate-tmp.hotupdate-tmp.4567cdef.part"), "half");
        // Ends in .part like two of the strays but lacks the hotupdate-tmp mark, so the clean-up
        // must leave it alone.
        File.WriteAllText(world.Stored("keep.part"), "not ours");

        Assert.Equal(Request.Result.Success, world.RunFileStage().result);

        Assert.Equal(new[] { "catalog.bundle", "catalog.json", "core.bytes", "keep.part", "settings.json" }, world.StoredNames());
    }
}
