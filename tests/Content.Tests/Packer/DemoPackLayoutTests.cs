/*
 * Pins down which files a pack writes to the CDN tree and the app package, and how the pack
 * options show up in them. The layout tests build the full expected set of relative paths and
 * compare it with what is on disk, so an extra file fails just like a missing one. The other tests
 * pack with chosen options and read single JSON or text files back. Adding or renaming a packed
 * file therefore means changing the expected lists here too.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using global::Packer.Layout;
using global::Packer.Packing;

namespace Content.Tests.Packer;

public sealed class DemoPackLayoutTests
{
    /// <summary>
    /// These seven files are repeated in each login config folder. The first name contains the app
    /// version, here the default 1.0.2; with AppVersion "1.4.0" the file becomes
    /// ServerConfig1.4.0.json, as the options test checks.
    /// </summary>
    private static readonly string[] s_loginFiles =
    {
        "ServerConfig1.0.2.json", "ServerConfig.json", "ServerMaintenance.json", "sharebattle_export.json",
        "rankAward.bytes", "pay_Jx.config", "global_appmission.config",
    };

    /// <summary>
    /// Gives the nine files of one version folder. shared.bundle is absent because it ships in the
    /// app package instead.
    /// </summary>
    private static IEnumerable<string> VersionFolder(string root, string folder) => new[]
    {
        "updateList.json", "core.bytes", "settings.json", "catalog.json", "catalog.bundle",
        "addressable/sprites.bundle", "addressable/levels.bundle", "addressable/loadondemand_1_bonus.bundle", "addressable/main.bundle",
    }.Select(f => root + folder + "/" + f);

    /// <summary>
    /// Adds up to 6 fixed files, 9 for each revision and 7 in each of 6 login folders: 57 files for
    /// one revision and 66 for two. The ordinal comparer is the one FilesUnder uses, so both sets
    /// sort alike.
    /// </summary>
    private static SortedSet<string> ExpectedCdn(string stage, int revisions)
    {
        string root = $"google/{stage}/1.0.0/";
        var files = new List<string> { root + "ver.config", root + "debugVer.config", root + "debugList.config", $"Config/{stage}/appversion.json",
            "publish/announcement/prod/config.json", "publish/announcement/dev/config.json" };
        for (int r = 1; r <= revisions; r++) files.AddRange(VersionFolder(root, r.ToString()));
        // All six folders are expected whatever the stage is, so a prod pack also has the dev
        // ones.
        foreach (string folder in new[] { "devConfig", "prodConfig", "usConfig", "webConfig", "googleConfig", "googleDevConfig" })
            files.AddRange(s_loginFiles.Select(f => folder + "/" + f));
        return new SortedSet<string>(files, StringComparer.Ordinal);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void The_cdn_tree_holds_exactly_the_layout(bool dev, int revisions)
    {
        using var packed = new PackedDemo(revisions, new PackOptions { IsDev = dev });

        Assert.Equal(ExpectedCdn(dev ? "dev" : "prod", revisions), PackedDemo.FilesUnder(packed.Cdn));
        // ver.config holds the newest revision as bare text; a trailing newline would fail this
        // comparison.
        Assert.Equal(revisions.ToString(), packed.CdnText($"google/{(dev ? "dev" : "prod")}/1.0.0/ver.config"));
    }

    [Fact]
    public void The_app_package_holds_exactly_its_files()
    {
        // The one-byte contents differ so that the check on the HotUpdate.Runtime image below can
        // tell whether the right module landed under that name.
        using var packed = new PackedDemo(options: new PackOptions
        {
            MetadataModules = new[] { new NamedFile("HotUpdate.Runtime.dll", new byte[] { 1 }), new NamedFile("Source.dll", new byte[] { 2 }) },
        });

        var expected = new SortedSet<string>(StringComparer.Ordinal)
        {
            "settings/DefaultConfig.json", "settings/PlatConfig.json", "settings/GameConstConfig.json", "HotUpdateLang.json",
            "addressable/bundleList.json", "addressable/shared.bundle", "hotcode/HotUpdate.Runtime.bytes", "hotcode/Source.bytes",
            "core.bytes", "settings.json", "catalog.json", "catalog.bundle", "ui/UI_Load.json",
        };
        Assert.Equal(expected, PackedDemo.FilesUnder(packed.Package));
        // The launch UI the app opens with, as the launcher's UI package describes it.
        Assert.NotNull(JsonNode.Parse(packed.PackageFile("ui/UI_Load.json"), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!["components"]!["LaunchPanel"]);
        Assert.Equal(new byte[] { 1 }, packed.PackageFile("hotcode/HotUpdate.Runtime.bytes"));
        Assert.Equal(new[] { "shared.bundle" }, JsonSerializer.Deserialize<string[]>(packed.PackageFile("addressable/bundleList.json")));
    }

    /// <summary>
    /// "HotUpdate.Runtime" must keep its ".Runtime" part, which a plain change of extension would
    /// cut to "HotUpdate.bytes". The last case shows that the .dll match ignores case.
    /// </summary>
    [Theory]
    [InlineData("HotUpdate.Runtime.dll", "hotcode/HotUpdate.Runtime.bytes")]
    [InlineData("HotUpdate.Runtime", "hotcode/HotUpdate.Runtime.bytes")]
    [InlineData("Vantor_Utils.DLL", "hotcode/Vantor_Utils.bytes")]
    public void A_metadata_image_drops_only_a_dll_extension(string module, string expected) =>
        Assert.Equal(expected, PackagePaths.MetadataImage(module));

    [Fact]
    public void The_markers_tables_and_settings_carry_the_options()
    {
        // Two revisions are packed while DebugVersionFolder is "1", so debugVer.config is seen to
        // take the option and not the newest revision.
        using var packed = new PackedDemo(2, new PackOptions
        {
            ConfigVersion = "2.3.4", AppVersion = "1.4.0", DebugDevices = new[] { "00aa11bb22cc33dd", "ffee" }, DebugVersionFolder = "1",
            ServerType = "JX", Channel = 80, HotUpdate = false,
        });
        string root = "google/prod/2.3.4/";

        // Each device id ends with a newline, the last one included.
        Assert.Equal("00aa11bb22cc33dd\nffee\n", packed.CdnText(root + "debugList.config"));
        Assert.Equal("1", packed.CdnText(root + "debugVer.config"));
        var table = JsonNode.Parse(packed.CdnText("Config/prod/appversion.json"))!.AsArray();
        var entry = Assert.Single(table)!.AsObject();
        Assert.Equal(new[] { "channel", "ver", "Max_ver", "url", "msg" }, entry.Select(p => p.Key));
        // The table's channel stays 1 although the Channel option is 80; that option goes to
        // PlatConfig.json, checked at the end.
        Assert.Equal((1, "1.4.0"), ((int)entry["channel"]!, (string)entry["Max_ver"]!));
        Assert.True(File.Exists(Path.Combine(packed.Cdn, "googleConfig/ServerConfig1.4.0.json")));

        var constConfig = JsonNode.Parse(packed.PackageFile("settings/GameConstConfig.json"))!;
        // IsDev was not set above and comes out false by default, while isHotUpdate is false
        // because the HotUpdate option says so.
        Assert.Equal(("2.3.4", false, false), ((string)constConfig["Version"]!, (bool)constConfig["IsDev"]!, (bool)constConfig["isHotUpdate"]!));
        Assert.Equal("JX", (string)JsonNode.Parse(packed.PackageFile("settings/DefaultConfig.json"))!["serverType"]!);
        Assert.Equal(80, (int)JsonNode.Parse(packed.PackageFile("settings/PlatConfig.json"))!["channel"]!);
    }

    [Fact]
    public void The_language_table_has_every_launcher_text_in_every_language()
    {
        using var packed = new PackedDemo();
        var table = JsonNode.Parse(packed.PackageFile("HotUpdateLang.json"))!.AsObject();
        string[] keys = { "a1", "a2", "a3", "a4", "a5", "a6", "a7", "a8", "a107340", "a107521", "a107522" };

        Assert.Equal(new[] { "ZH_CN", "ZH_TW", "EN", "JA", "KO", "VI", "DE", "FR", "RU", "KS", "PT" }, table.Select(p => p.Key));
        // Checks 11 languages times 11 keys. A missing key reads as null and fails like a blank
        // text, with the language and key in the message.
        foreach (var (lang, texts) in table)
            foreach (string key in keys)
                Assert.False(string.IsNullOrWhiteSpace((string?)texts![key]), $"{lang} lacks {key}");
    }

    [Fact]
    public void Further_settings_assets_are_written_at_pack_time_and_can_be_replaced_later()
    {
        using var packed = new PackedDemo(options: new PackOptions
        {
            ExtraSettingsAssets = new Dictionary<string, object> { ["EndpointConfig"] = new { defaultCdnBase = "http://127.0.0.1:1/" } },
        });
        Assert.Equal("http://127.0.0.1:1/", (string)JsonNode.Parse(packed.PackageFile("settings/EndpointConfig.json"))!["defaultCdnBase"]!);

        // Writes straight into the finished package folder, without a new pack, and must replace
        // the earlier file of that name.
        AppPackageWriter.WriteSettingsAsset(packed.Package, "EndpointConfig", new { defaultCdnBase = "http://127.0.0.1:2/" });

        Assert.Equal("http://127.0.0.1:2/", (string)JsonNode.Parse(packed.PackageFile("settings/EndpointConfig.json"))!["defaultCdnBase"]!);
        // The asset name becomes part of a path under settings, so a name that climbs out of it
        // has to be refused.
        Assert.Throws<ArgumentException>(() => AppPackageWriter.WriteSettingsAsset(packed.Package, "../evil", new { }));
    }
}
