/*
 * Tests the text cache behind the helper's read calls and the preloads that fill it at launch and
 * login. A preload or first read puts a request into _textRequests under its path; later readers
 * of that path join it or get its kept text, until a result is disposed or the read fails. The
 * CDN's request log shows how many downloads really happened and with which query. The tests also
 * look at ActiveRequests to check queue order and the time-out mode of each entry.
 */
using System.Text.RegularExpressions;
using Launcher.Tests.Servers;
using Pelko;
using Servers.Cdn;
using static LightPreloadWebRequestHelper;

namespace Launcher.Tests.HotUpdate.Runtime.WebRequests;

public sealed class TextCacheTests : IDisposable, IClassFixture<CdnFixture>
{
    private const string Root = "google/prod/1.0.0/";
    private readonly EngineFixture _engine = new();
    private readonly CdnFixture _servers;

    /// <summary>
    /// The CDN and its request log are shared by the tests of this class. The log is cleared
    /// because download counts are asserted as exact numbers. The files written here are the ones
    /// the preloads and readers ask for, under the 1.0.0 root.
    /// </summary>
    public TextCacheTests(CdnFixture servers)
    {
        _servers = servers;
        _servers.ClearFaults();
        _servers.Cdn.ClearRequests();
        _servers.WriteFile(Root + "ver.config", "v7");
        _servers.WriteFile(Root + "debugList.config", "device-a");
        _servers.WriteFile("Config/prod/appversion.json", "[]");
        _servers.WriteFile("publish/announcement/dev/config.json", "{\"notice\":1}");
        _engine.WriteGameConst(version: "1.0.0");
        _engine.WriteEndpoints(_servers.Cdn.DefaultBase, _servers.Cdn.RouteBases);
        _engine.WritePackageFile("addressable/bundleList.json", "[\"a.bundle\"]");
    }

    public void Dispose()
    {
        _servers.ClearFaults();
        _engine.Dispose();
    }

    /// <summary>
    /// Matches the bare path, so a download counts the same whether or not it carried a time stamp.
    /// </summary>
    private int Downloads(string path) => _servers.Cdn.DownloadedPaths().Count(p => p == path);

    [Fact]
    public void Two_readers_of_a_pending_preload_share_one_download_and_its_text()
    {
        // Nothing is pumped before the readers arrive, so the preload is still pending. Three
        // users of one path, the preload and two readers, must add up to a single download.
        PreloadLaunchFiles(checkAppVersion: false);
        var first = GetTextOnceAsync(HotUpdateVersionPath);
        var second = GetTextAsync(HotUpdateVersionPath);
        _engine.PumpUntil(() => first.IsCompleted && second.IsCompleted);

        Assert.Equal(("v7", (string?)null), (TaskResults.Of(first).Text, TaskResults.Of(first).Error));
        Assert.Equal("v7", TaskResults.Of(second).Text);
        Assert.Equal(1, Downloads(Root + "ver.config"));
    }

    [Fact]
    public void A_kept_text_is_served_without_a_download_until_a_result_is_disposed()
    {
        var first = GetTextOnceAsync(HotUpdateVersionPath);
        _engine.PumpUntil(() => first.IsCompleted);
        var again = GetTextOnceAsync(HotUpdateVersionPath);
        Assert.True(again.IsCompletedSuccessfully); // the finished entry answers at once
        Assert.Equal("v7", TaskResults.Of(again).Text);
        Assert.Equal(1, Downloads(Root + "ver.config"));

        // Disposing any result of the entry drops it from the cache, even though the first result
        // was never disposed. The next read therefore goes to the server, and the count rises from
        // 1 to 2.
        TaskResults.Of(again).Dispose();
        Assert.False(_textRequests.ContainsKey(HotUpdateVersionPath));
        var third = GetTextOnceAsync(HotUpdateVersionPath);
        _engine.PumpUntil(() => third.IsCompleted);
        Assert.Equal("v7", TaskResults.Of(third).Text);
        Assert.Equal(2, Downloads(Root + "ver.config"));
    }

    [Fact]
    public void Disposing_a_stale_result_or_twice_leaves_the_newer_entry_alone()
    {
        var first = GetTextOnceAsync(HotUpdateVersionPath);
        _engine.PumpUntil(() => first.IsCompleted);
        // This result belongs to the first entry. After it is disposed, the second read creates a
        // new entry under the same path, so removal by path alone would wrongly drop the newer
        // one. Disposing is tied to the entry itself, which also makes a repeated call harmless.
        TextResult stale = TaskResults.Of(first);
        stale.Dispose();
        var second = GetTextOnceAsync(HotUpdateVersionPath);
        _engine.PumpUntil(() => second.IsCompleted);
        var entry = _textRequests[HotUpdateVersionPath];

        stale.Dispose();
        stale.Dispose();
        Assert.Same(entry, _textRequests[HotUpdateVersionPath]);
        default(TextResult).Dispose(); // a result tied to nothing
        Assert.Same(entry, _textRequests[HotUpdateVersionPath]);
    }

    /// <summary>
    /// The stamp follows a question mark when the URL has no query and an ampersand when it has
    /// one, as in ?x=1&amp;timestamp=. Without stamping the URL must stay exactly as given.
    /// </summary>
    public static TheoryData<string, bool, string> Stamps => new()
    {
        { "http://127.0.0.1:1/a/ver.config", true, @"^http://127\.0\.0\.1:1/a/ver\.config\?timestamp=(\d+)$" },
        { "http://127.0.0.1:1/a/ver.config?x=1", true, @"^http://127\.0\.0\.1:1/a/ver\.config\?x=1&timestamp=(\d+)$" },
        { "http://127.0.0.1:1/a/ver.config", false, @"^http://127\.0\.0\.1:1/a/ver\.config$" },
    };

    [Theory]
    [MemberData(nameof(Stamps))]
    public void A_time_stamp_is_the_current_unix_milliseconds_after_a_question_mark_or_an_ampersand(string url, bool stamp, string pattern)
    {
        // The clock is read on both sides of the call, so the stamp can be checked against a range
        // instead of an exact value.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var request = CreateTextRequest(url, stamp);
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Match match = Regex.Match(request.Url, pattern);
        Assert.True(match.Success, request.Url);
        if (stamp) Assert.InRange(long.Parse(match.Groups[1].Value), before, after);
    }

    [Fact]
    public void Only_the_stamped_text_reads_send_a_time_stamp()
    {
        var stamped = GetTextOnceAsync(HotUpdateVersionPath);
        var plain = GetTextWithoutTimestampOnceAsync(HotUpdateDebugListPath);
        var bytes = GetBytesAsync(_servers.Cdn.RouteBases[0] + AppVersionPath);
        _engine.PumpUntil(() => stamped.IsCompleted && plain.IsCompleted && bytes.IsCompleted);

        // ToDictionary throws on a duplicate key, so this line also fails if one of the three
        // files was requested twice.
        var queries = _servers.Cdn.Requests.ToDictionary(r => r.Path, r => r.Query);
        Assert.Matches(@"^\?timestamp=\d+$", queries[Root + "ver.config"]);
        Assert.Equal("", queries[Root + "debugList.config"]);
        Assert.Equal("", queries["Config/prod/appversion.json"]);
        Assert.Equal("[]"u8.ToArray(), TaskResults.Of(bytes).data);
    }

    [Fact]
    public void The_first_reader_of_an_unfinished_preload_decides_its_time_out_and_later_readers_change_nothing()
    {
        // The stall keeps the marker unfinished, so its time-out can still be changed when readers
        // join.
        _servers.SetFault(CdnSite.Route0, CdnFault.Stall());
        PreloadLaunchFiles(checkAppVersion: false);
        var marker = _textRequests[HotUpdateVersionPath];
        // The preload starts with a total time-out and no reader's claim on it. The first reader
        // switches it to no-progress and sets _hasReaderTimeout; the deadline reader finds the
        // flag set and leaves mode and seconds alone.
        Assert.Equal((TimeoutMode.Total, false), (marker.Time._mode, marker.Time._hasReaderTimeout));

        var once = GetTextOnceAsync(HotUpdateVersionPath);
        Assert.Equal((TimeoutMode.NoProgress, true), (marker.Time._mode, marker.Time._hasReaderTimeout));
        var deadline = GetTextOnceWithDeadlineAsync(HotUpdateVersionPath);
        Assert.Equal(TimeoutMode.NoProgress, marker.Time._mode);
        Assert.Equal(DefaultTimeoutSeconds, marker.Time._timeoutSeconds);

        _servers.Cdn.ReleaseStalls();
        _servers.ClearFaults();
        _engine.PumpUntil(() => once.IsCompleted && deadline.IsCompleted);
        Assert.Equal("v7", TaskResults.Of(deadline).Text);
    }

    [Fact]
    public void A_failed_once_read_returns_the_url_and_error_and_leaves_the_cache()
    {
        // No such file was written, so the request fails. The error begins with the resolved URL
        // and a space, although the caller passed a relative path.
        var read = GetTextOnceAsync(Root + "missing.config");
        _engine.PumpUntil(() => read.IsCompleted);

        TextResult result = TaskResults.Of(read);
        Assert.Null(result.Text);
        Assert.StartsWith(_servers.Cdn.RouteBases[0] + Root + "missing.config ", result.Error);
        // A failure is not kept, so the next read of this path starts a new download instead of
        // repeating the old error.
        Assert.False(_textRequests.ContainsKey(Root + "missing.config"));
    }

    [Fact]
    public void Dropping_a_path_while_a_once_reader_waits_gives_it_the_discard_error()
    {
        _servers.SetFault(CdnSite.Route0, CdnFault.Stall());
        var read = GetTextOnceAsync(HotUpdateVersionPath);
        _engine.Step(0);
        // The class name is needed here: a bare Dispose would refer to this test class's own
        // method, not the imported static one. The call drops the path from the cache while the
        // reader still waits, and the reader must be released with an error rather than hang.
        LightPreloadWebRequestHelper.Dispose(HotUpdateVersionPath);
        _engine.PumpUntil(() => read.IsCompleted);

        Assert.Equal(_servers.Cdn.RouteBases[0] + HotUpdateVersionPath + " 下载已取消", TaskResults.Of(read).Error);
    }

    [Fact]
    public void The_announcement_is_cached_under_its_absolute_url_and_its_error_names_it_once()
    {
        // An absolute URL serves as its own cache key, unlike the other files, which are kept
        // under their relative path.
        string url = AnnouncementUrl(ServerType.Test);
        var read = GetTextWithoutTimestampOnceAsync(url);
        Assert.True(_textRequests.ContainsKey(url));
        _engine.PumpUntil(() => read.IsCompleted);
        Assert.Equal("{\"notice\":1}", TaskResults.Of(read).Text);

        var missing = GetTextWithoutTimestampOnceAsync(_servers.Cdn.DefaultBase + "publish/none.json");
        _engine.PumpUntil(() => missing.IsCompleted);
        // For a relative path the error starts with the URL and a space, as the failed once read
        // shows. When the key is already the URL, that prefix is left out.
        Assert.DoesNotContain(_servers.Cdn.DefaultBase + "publish/none.json ", TaskResults.Of(missing).Error);
    }

    [Fact]
    public void Launch_preloads_queue_the_version_table_debug_list_marker_and_bundle_list_in_order()
    {
        PreloadLaunchFiles(checkAppVersion: true);

        // The bundle list is read from the package and has no TextPath, so the null filter removes
        // it here; it is checked below as the fourth request.
        Assert.Equal(new[] { AppVersionPath, HotUpdateDebugListPath, HotUpdateVersionPath }, ActiveRequests.Select(r => r.TextPath).Where(p => p != null));
        // The modes follow the queue order: total for the version table, no-progress for the debug
        // list, total for the marker.
        Assert.Equal(new[] { TimeoutMode.Total, TimeoutMode.NoProgress, TimeoutMode.Total }, ActiveRequests.Take(3).Select(r => r.Time._mode));
        Assert.True(ActiveRequests[3].PackageRead);
        Assert.Same(_bundleListRequest, ActiveRequests[3]);
        // Every request has to finish before the log is read, or a path might be missing from the
        // dictionary.
        _engine.PumpUntil(() => ActiveRequests.Count == 0);
        var queries = _servers.Cdn.Requests.ToDictionary(r => r.Path, r => r.Query);
        Assert.Equal("", queries["Config/prod/appversion.json"]);
        Assert.StartsWith("?timestamp=", queries[Root + "debugList.config"]);
        Assert.StartsWith("?timestamp=", queries[Root + "ver.config"]);
    }

    [Fact]
    public void A_build_without_hot_update_preloads_only_the_version_table()
    {
        // Overwrites the constants from the constructor before the preload reads them. Without hot
        // update neither the marker, the debug list nor the package's bundle list is needed.
        _engine.WriteGameConst(version: "1.0.0", isHotUpdate: false);
        PreloadLaunchFiles(checkAppVersion: true);
        Assert.Equal(new[] { AppVersionPath }, ActiveRequests.Select(r => r.TextPath));
        Assert.Null(_bundleListRequest);
    }

    // Channels by number: 1 WeChat mini game, 16 overseas, 17 WeChat overseas, 64 publisher, 80 publisher overseas.
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(16, false, false)]
    [InlineData(17, false, false)]
    [InlineData(64, true, false)]
    [InlineData(80, false, false)]
    public void Login_preloads_follow_the_server_and_the_channel(int channel, bool announcement, bool appMission)
    {
        // The channel must be written before the preload, which picks files by it. In these rows
        // the announcement is left out for the overseas channels 16, 17 and 80, and the app
        // mission file is loaded only for channel 1.
        _engine.WriteSettings("PlatConfig", $"{{ \"channel\": {channel} }}");
        PreloadLoginFiles();

        // The folder is devConfig because the login server is still the default test server. Both
        // server configs are queued, the one named after the app version ahead of the general one.
        var expected = new List<(string, TimeoutMode)>
        {
            ("devConfig/ServerConfig" + _engine.Host.App.Version + ".json", TimeoutMode.Total),
            ("devConfig/ServerConfig.json", TimeoutMode.Total),
            ("devConfig/ServerMaintenance.json", TimeoutMode.NoProgress),
            ("devConfig/sharebattle_export.json", TimeoutMode.NoProgress),
            ("devConfig/rankAward.bytes", TimeoutMode.NoProgress),
            ("devConfig/pay_Jx.config", TimeoutMode.NoProgress),
        };
        if (announcement) expected.Add((_servers.Cdn.DefaultBase + "publish/announcement/dev/config.json", TimeoutMode.NoProgress));
        if (appMission) expected.Add(("devConfig/global_appmission.config", TimeoutMode.NoProgress));
        // The lists are compared in order, so the announcement has to come before the app mission
        // when both are present.
        Assert.Equal(expected, ActiveRequests.Select(r => (r.TextPath!, r.Time._mode)));
    }

    [Fact]
    public void The_preloaded_bundle_list_is_read_once_and_the_next_read_opens_the_file_again()
    {
        PreloadLaunchFiles(checkAppVersion: false);
        var preloaded = _bundleListRequest;
        var first = ReadLocalBundleListAsync();
        // The first read takes the preloaded request over and clears the field at once, before the
        // file has been read. The single package read still active shows that it joined that
        // request instead of opening a second one.
        Assert.Null(_bundleListRequest);
        Assert.Equal(1, ActiveRequests.Count(r => r.PackageRead));
        _engine.PumpUntil(() => first.IsCompleted);
        Assert.Equal(("[\"a.bundle\"]", (string?)null), TaskResults.Of(first));

        // Changing the file between the reads makes the source visible: an old text would still
        // name a.bundle, while a new read returns the empty list.
        _engine.WritePackageFile("addressable/bundleList.json", "[]");
        var second = ReadLocalBundleListAsync();
        Assert.NotSame(preloaded, ActiveRequests.Single(r => r.PackageRead));
        _engine.PumpUntil(() => second.IsCompleted);
        Assert.Equal("[]", TaskResults.Of(second).data);
    }
}
