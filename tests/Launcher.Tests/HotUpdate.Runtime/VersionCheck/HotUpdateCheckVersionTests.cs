/*
 * Checks the verdict that the online version table gives for the running app: run, offer an update
 * or force one. CheckOnlineAppVersion judges a list that the test puts into appVersionList, and
 * calls one of three callbacks. InitAppVersionConfig first fetches the table from the CDN,
 * retrying while it is unreadable, and then judges it in the same way. List, verdict, address and
 * hooks are static, so a test sets up its own input before the check and reads the verdict
 * straight after it.
 */
using Launcher.Tests.HotUpdate.Runtime.Stages;
using Launcher.Tests.Servers;
using Pelko;
using Platform.Engine.App;
using Platform.Engine.Logging;
using Verdict = Pelko.HotUpdateCheckVersion.VersionCheckType;

namespace Launcher.Tests.HotUpdate.Runtime.VersionCheck;

public sealed class HotUpdateCheckVersionTests : IClassFixture<PackedCdnFixture>
{
    private const string TablePath = "Config/prod/appversion.json";
    private readonly PackedCdnFixture _packed;

    public HotUpdateCheckVersionTests(PackedCdnFixture packed)
    {
        _packed = packed;
        // xUnit creates the class anew for each test, so the shared fixture is prepared again
        // before each one.
        _packed.Prepare("2");
    }

    private static AppVersionItem Item(int channel, string? ver, string? max, string url = "store-url") =>
        new() { channel = channel, ver = ver, Max_ver = max, url = url, msg = "" };

    /// <summary>
    /// Beyond returning the verdict, this asserts that exactly the matching callback ran, and ran
    /// once. An optional update must also hand over a continuation, since the player may go on
    /// without updating.
    /// </summary>
    private static Verdict Check(string appVersion, params AppVersionItem?[] table)
    {
        using var engine = new EngineFixture(new AppSettings { AppVersion = appVersion });
        HotUpdateCheckVersion.appVersionList = table.ToList()!;
        int runs = 0, stops = 0, skips = 0;
        HotUpdateCheckVersion.CheckOnlineAppVersion(_ => stops++, (_, next) => { skips++; Assert.NotNull(next); }, () => runs++);
        Verdict verdict = HotUpdateCheckVersion.VersionCheck;
        Assert.Equal(verdict == Verdict.Run ? 1 : 0, runs);
        Assert.Equal(verdict == Verdict.StopVersion ? 1 : 0, stops);
        Assert.Equal(verdict == Verdict.SkpVersion ? 1 : 0, skips);
        // A run verdict leaves no store address behind, while both update verdicts carry the
        // address of the deciding entry.
        Assert.Equal(verdict == Verdict.Run ? null : "store-url", HotUpdateCheckVersion.appVersionItemUrl);
        return verdict;
    }

    /// <summary>
    /// ver is looked at first and forces an update when it contains the app version, so 1.2.1 is
    /// stopped by 1.2.10. Otherwise a Max_ver above the app version offers an update, and an equal
    /// or older one lets the app run. Spaces and a plus sign are accepted in a version part, but
    /// 99999999999 exceeds the 32-bit range and counts as not comparable. The channel 2 entry
    /// placed in front would offer 9.9 if channels were ignored.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "", "1.2.1", Verdict.StopVersion)] // a substring test, not a list match
    [InlineData("1.0.0,1.0.2", "0.1", "1.0.2", Verdict.StopVersion)] // stopped even when the newest is older
    [InlineData("", "1.2", "1.2.0", Verdict.Run)]
    [InlineData("", "1.10.0", "1.9.5", Verdict.SkpVersion)]
    [InlineData("", "2", "1.99.99", Verdict.SkpVersion)]
    [InlineData("", " +1.3 ", "1.2", Verdict.SkpVersion)]
    [InlineData("", "1.0.1", "1.0.2", Verdict.Run)]
    [InlineData("", "", "1.0.2", Verdict.Run)]
    [InlineData(null, null, "1.0.2", Verdict.Run)]
    [InlineData("", "1..2", "1.0.2", Verdict.Run)] // not comparable: run, with a warning
    [InlineData("", "1.x", "1.0.2", Verdict.Run)]
    [InlineData("", "99999999999", "1.0.2", Verdict.Run)]
    public void The_first_channel_one_entry_decides_the_verdict(string? ver, string? max, string app, Verdict expected) =>
        Assert.Equal(expected, Check(app, Item(2, "", "9.9"), Item(1, ver, max)));

    [Fact]
    public void Only_the_first_channel_one_entry_is_read()
    {
        // The second entry would force an update for 1.0.2, so a run verdict shows that reading
        // stopped at the first.
        Assert.Equal(Verdict.Run, Check("1.0.2", Item(1, "", "1.0.0"), Item(1, "1.0.2", "")));
    }

    [Fact]
    public void An_empty_table_and_a_table_without_channel_one_let_the_app_run()
    {
        Assert.Equal(Verdict.Run, Check("1.0.2"));
        Assert.Equal(Verdict.Run, Check("1.0.2", Item(2, "1.0.2", "9")));
    }

    /// <summary>
    /// The last value is the number of null entries met before the verdict is settled. In the final
    /// row the first entry decides, so the null after it gives no warning and the forced update
    /// behind it has no effect. The leading text is just a label for the test output.
    /// </summary>
    public static TheoryData<string, AppVersionItem?[], Verdict, int> NullEntryTables => new()
    {
        { "a null entry before a forced update", new[] { null, Item(1, "1.0.2", "") }, Verdict.StopVersion, 1 },
        { "nulls around another channel before an optional update", new[] { null, Item(2, "1.0.2", ""), null, Item(1, "", "1.1") }, Verdict.SkpVersion, 2 },
        { "nothing but nulls", new AppVersionItem?[] { null, null }, Verdict.Run, 2 },
        { "a null after the deciding entry is never read", new[] { Item(1, "", "1.0.0"), null, Item(1, "1.0.2", "") }, Verdict.Run, 0 },
    };

    [Theory]
    [MemberData(nameof(NullEntryTables))]
    public void Null_entries_are_skipped_with_a_warning_each_and_the_first_channel_one_entry_decides(
        string _, AppVersionItem?[] table, Verdict expected, int warnings)
    {
        using var engine = new EngineFixture(new AppSettings { AppVersion = "1.0.2" });
        HotUpdateCheckVersion.appVersionList = table.ToList()!;

        // Callbacks may be null: the verdict is still recorded, even when it is one that would
        // have called a hook.
        HotUpdateCheckVersion.CheckOnlineAppVersion(null, null, null);

        Assert.Equal(expected, HotUpdateCheckVersion.VersionCheck);
        Assert.Equal(warnings, engine.Host.Log.Messages(LogLevel.Warning).Count(m => m.EndsWith("条为空，已跳过", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_null_entry_before_an_entry_whose_version_cannot_be_compared_keeps_the_run_verdict_and_both_warnings()
    {
        using var engine = new EngineFixture(new AppSettings { AppVersion = "1.0.2" });
        HotUpdateCheckVersion.appVersionList = new List<AppVersionItem> { null!, Item(1, "", "1.x") };

        HotUpdateCheckVersion.CheckOnlineAppVersion(null, null, null);

        Assert.Equal(Verdict.Run, HotUpdateCheckVersion.VersionCheck);
        IReadOnlyList<string> logged = engine.Host.Log.Messages(LogLevel.Warning);
        // The exact count shows that the skipped entry and the failed comparison give one warning
        // each. They appear in reading order, and the index in the first counts from 0.
        Assert.Equal(2, logged.Count);
        Assert.Equal("版本配置第 0 条为空，已跳过", logged[0]);
        Assert.Contains("1.x", logged[1]);
    }

    [Fact]
    public void Versions_that_cannot_be_compared_are_logged_as_a_warning()
    {
        using var engine = new EngineFixture();
        HotUpdateCheckVersion.appVersionList = new List<AppVersionItem> { Item(1, "", "1.a") };

        HotUpdateCheckVersion.CheckOnlineAppVersion(null, null, null);

        Assert.Equal(Verdict.Run, HotUpdateCheckVersion.VersionCheck);
        Assert.Contains(engine.Host.Log.Messages(LogLevel.Warning), m => m.Contains("1.a", StringComparison.Ordinal));
    }

    /// <summary>
    /// A missing part counts as 0, which makes 1.2 equal to 1.2.0. Parts compare as numbers, so
    /// 1.10 is above 1.9, where comparing text would say the opposite. The first differing part
    /// decides: 2 beats 1.99.99 without looking at the rest.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("2", "1.99.99", 1)]
    [InlineData("-1", "0", -1)]
    public void Versions_compare_part_by_part_as_integers(string a, string b, int expected) =>
        Assert.Equal(expected, HotUpdateCheckVersion.CompareVersion(a, b));

    [Fact]
    public void The_table_is_read_from_the_cdn_and_the_hooks_get_the_verdict()
    {
        using var world = new StageWorld(_packed);
        _packed.WriteCdnText(TablePath, "[{\"channel\": 1, \"ver\": \"\", \"Max_ver\": \"9.0\", \"url\": \"https://store.invalid/app\", \"msg\": \"new\"}]");
        string? skipUrl = null;
        // The hook has to be in place before the check starts, because the check calls it as soon
        // as the table has been judged.
        HotUpdateCheckVersion.ShowSkpVersion = (url, _) => skipUrl = url;

        var check = HotUpdateCheckVersion.InitAppVersionConfig();
        // The check makes progress while the world runs, so the test drives the world until the
        // task completes and does not block on it.
        world.RunUntil(() => check.IsCompleted);

        Assert.Equal(Verdict.SkpVersion, HotUpdateCheckVersion.VersionCheck);
        Assert.Equal("https://store.invalid/app", skipUrl);
        Assert.Equal("new", Assert.Single(HotUpdateCheckVersion.appVersionList!).msg);
        Assert.Contains("读取远程配置文件:" + TablePath, world.Log());
        Assert.Contains(TablePath, _packed.Cdn.DownloadedPaths());
    }

    [Fact]
    public void A_table_read_from_the_cdn_with_a_null_first_entry_still_forces_the_update_listed_after_it()
    {
        using var world = new StageWorld(_packed, appVersion: "1.0.2");
        // The app version 1.0.2 is listed in the second entry. If the null ended the reading or
        // threw, the forced update would be missed.
        _packed.WriteCdnText(TablePath, "[null, {\"channel\": 1, \"ver\": \"1.0.2\", \"Max_ver\": \"\", \"url\": \"https://store.invalid/app\", \"msg\": \"\"}]");

        var check = HotUpdateCheckVersion.InitAppVersionConfig();
        world.RunUntil(() => check.IsCompleted);

        Assert.Equal(Verdict.StopVersion, HotUpdateCheckVersion.VersionCheck);
        Assert.Equal("https://store.invalid/app", HotUpdateCheckVersion.appVersionItemUrl);
        Assert.Contains("版本配置第 0 条为空，已跳过", world.Log(LogLevel.Warning));
    }

    /// <summary>
    /// A JSON null, an object in place of an array and text that is not JSON are treated alike:
    /// each is a failed read and not an empty table, which would let the app run.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("{\"channel\": 1}")]
    [InlineData("not json")]
    public void An_unreadable_table_is_retried_without_a_verdict_until_it_becomes_readable(string broken)
    {
        using var world = new StageWorld(_packed);
        _packed.WriteCdnText(TablePath, broken);

        var check = HotUpdateCheckVersion.InitAppVersionConfig();
        // A second request for the table proves that the first answer was rejected and tried
        // again. The verdict must still be None at that point.
        world.RunUntil(() => _packed.Cdn.DownloadedPaths().Count(p => p == TablePath) >= 2);
        Assert.Equal(Verdict.None, HotUpdateCheckVersion.VersionCheck);

        // An empty array is a readable table without entries, so it ends the retries with a run
        // verdict and no address.
        _packed.WriteCdnText(TablePath, "[]");
        world.RunUntil(() => check.IsCompleted);
        Assert.Equal(Verdict.Run, HotUpdateCheckVersion.VersionCheck);
        Assert.Null(HotUpdateCheckVersion.appVersionItemUrl);
    }
}
