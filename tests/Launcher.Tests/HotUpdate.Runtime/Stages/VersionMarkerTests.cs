using System.Text;
using Launcher.Tests.Servers;
using Pelko;
using Servers.Cdn;
using Root = Launcher.Tests.Servers.PackedCdnFixture;

namespace Launcher.Tests.HotUpdate.Runtime.Stages;

/// <summary>What the file stage takes from a version marker: one folder name as it stands, or a read to try again.</summary>
public sealed class VersionMarkerTests : IClassFixture<PackedCdnFixture>
{
    private const string Refused = "版本标记不是文件夹名: ";
    private readonly PackedCdnFixture _packed;

    public VersionMarkerTests(PackedCdnFixture packed)
    {
        _packed = packed;
        _packed.Prepare("2");
    }

    public static TheoryData<string, bool> Texts => new()
    {
        { "2", true },
        { "1.0.3", true },
        { "v2_hotfix-2024", true },
        { "1..2", true },
        { "版本 2", true },
        { "", false },
        { " ", false },
        { "\n", false },
        { "2\n", false },
        { "2\r\n", false },
        { " 2", false },
        { "2\t", false },
        { "a/2", false },
        { "/2", false },
        { "a\\2", false },
        { ".", false },
        { "..", false },
        { "2\0", false },
        { "2\u007f3", false },
        { "<html><body>502</body></html>", false },
        { "{\"error\":\"NoSuchKey\"}", false },
        { "2?x=1", false },
        { "2#top", false },
        { "2%2F..", false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_marker_names_one_folder_exactly_as_it_reads_or_is_refused(string text, bool accepted)
    {
        Assert.Equal(accepted, VersionMarkerRules.IsFolderName(text));
        string? refusal = VersionMarkerRules.Check(text);
        if (accepted) Assert.Null(refusal);
        else Assert.StartsWith(Refused + "\"", refusal);
    }

    [Fact]
    public void A_refused_text_is_quoted_cut_short_on_one_line_with_its_length()
    {
        string page = "<html>\r\n<body>" + new string('x', 5000) + "</body></html>";

        string refusal = VersionMarkerRules.Check(page)!;

        Assert.Equal(Refused + "\"<html>\\r\\n<body>" + new string('x', 26) + "…\" (" + page.Length + " characters)", refusal);
        Assert.Equal(Refused + "\"2\\n\"", VersionMarkerRules.Check("2\n"));
        Assert.Equal(Refused + "\"\"", VersionMarkerRules.Check(null));
    }

    public static TheoryData<string, string> BadMarkers => new()
    {
        { "a web page", "<!DOCTYPE html><html><head><title>502 Bad Gateway</title></head><body>nginx</body></html>" },
        { "an empty file", "" },
        { "a line break after the name", "2\n" },
        { "a path out of the root", "../2" },
    };

    [Theory]
    [MemberData(nameof(BadMarkers))]
    public void A_marker_that_names_no_folder_is_read_again_until_it_does_and_no_path_is_built_from_it(string what, string served)
    {
        using var world = new StageWorld(_packed);
        _packed.SetFault(CdnSite.Route0, CdnFault.WrongBody(Encoding.UTF8.GetBytes(served)).ForPathEnding("ver.config").Times(3));

        var stage = world.RunFileStage();

        Assert.Equal(Request.Result.Success, stage.result);
        Assert.Equal("2", world.Manager.HotUpdateVer);
        Assert.Equal(4, _packed.Downloads().Count(p => p == "ver.config"));
        Assert.All(_packed.Downloads().Where(p => p.Contains('/')), p => Assert.StartsWith("2/", p));
        string url = _packed.Cdn.RouteBases[0] + Root.Root + "ver.config";
        string[] failed = world.Log().Where(l => l.StartsWith("下载失败 ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, failed.Length);
        Assert.All(failed, l => Assert.Equal("下载失败 " + url + " " + VersionMarkerRules.Check(served), l));
        Assert.Equal(new[] { "获取热更版本 2" }, world.Log().Where(l => l.StartsWith("获取热更版本 ", StringComparison.Ordinal)));
        Assert.True(failed.All(l => l.Length < 200), what + ": a refused marker is logged whole");
    }

    [Fact]
    public void A_debug_marker_that_names_no_folder_counts_as_unreadable_and_the_device_reads_the_ordinary_marker()
    {
        using var world = new StageWorld(_packed);
        _packed.WriteCdnText(Root.Root + "debugList.config", DeviceCodeUtility.GetDeviceCode());
        _packed.WriteCdnText(Root.Root + "debugVer.config", "<html><body>Not Found</body></html>");

        Assert.Equal(Request.Result.Success, world.RunFileStage().result);

        Assert.False(world.Manager.DebugUpdate);
        Assert.Equal("2", world.Manager.HotUpdateVer);
        Assert.DoesNotContain(world.Log(), l => l.StartsWith("获取debug热更版本 ", StringComparison.Ordinal));
    }
}
