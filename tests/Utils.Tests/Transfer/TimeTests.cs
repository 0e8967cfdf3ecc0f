/*
 * Runs the clock readers of Time against a loopback HTTP server instead of the public services.
 * The service addresses and the time-out are static settings, so they are saved and redirected
 * before a test and put back after it. A test sets the server's answer under a service key, starts
 * a reader and hands the task to Finish, which runs engine frames until the task ends. Failed
 * requests must give the default value, while malformed answers must fault the task.
 */
using System.Threading.Tasks;
using Vantor.Utils;
using UTime = Vantor.Utils.Time;

namespace Utils.Tests.Transfer;

public sealed class TimeTests : IAsyncLifetime
{
    private EngineFixture _engine = null!;
    private LoopbackServer _server = null!;
    /// <summary>
    /// Static settings as they stood before the test; they outlive this instance, so leaving them
    /// changed would send later readers to a stopped server.
    /// </summary>
    private string _timestampBefore = "", _sysTimeBefore = "";
    private int _timeoutBefore;

    private static readonly DateTimeOffset Instant = new(2023, 11, 14, 22, 13, 20, TimeSpan.Zero);

    public async Task InitializeAsync()
    {
        _engine = new EngineFixture();
        _server = await LoopbackServer.StartAsync();
        (_timestampBefore, _sysTimeBefore, _timeoutBefore) = (UTime.TimestampService, UTime.SysTimeService, UTime.RequestTimeoutSeconds);
        UTime.TimestampService = _server.BaseUrl;
        UTime.SysTimeService = _server.BaseUrl + "/";
    }

    public async Task DisposeAsync()
    {
        (UTime.TimestampService, UTime.SysTimeService, UTime.RequestTimeoutSeconds) = (_timestampBefore, _sysTimeBefore, _timeoutBefore);
        await _server.DisposeAsync();
        _engine.Dispose();
    }

    // The clock stands still by default: a loopback answer must not lose a race against the reader's time-out on
    // a clock that the test moves faster than real time.
    private Task<DateTimeOffset> Finish(Task<DateTimeOffset> task, double seconds = 0)
    {
        // Frames on a held clock cost next to nothing, so a frame count is no bound for a real answer: the
        // wall-clock limit of the loop is.
        Frames.Until(_engine, () => task.IsCompleted, seconds, maxFrames: int.MaxValue);
        return task;
    }

    [Theory]
    [InlineData(0, "1970-01-01 08:00:00")]
    [InlineData(86400, "1970-01-02 08:00:00")]
    [InlineData(1700000000, "2023-11-15 06:13:20")]
    [InlineData(-28800, "1970-01-01 00:00:00")]
    public void Unix_times_read_on_the_utc8_wall_clock(long stamp, string expected)
    {
        // 1700000000 is 22:13:20 UTC on 14 November; eight hours more gives 06:13:20 on the 15th.
        // Likewise -28800 is minus eight hours, which lands on midnight.
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), UTime.GetDateTime(stamp));
    }

    [Fact]
    public void Dates_outside_the_calendar_are_a_range_error()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => UTime.GetDateTime(long.MaxValue / 2));
    }

    [Fact]
    public void Time_stamps_are_now()
    {
        // Readings on both sides bracket the values, so a second that turns over during the test
        // does no harm.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        long utc = UTime.TimeStampUtc, local = UTime.TimeStamp;
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(utc, before, after);
        Assert.InRange(local, before, after);
    }

    [Fact]
    public async Task Millisecond_reader_gives_the_true_instant_on_the_utc8_clock()
    {
        _server.Answers["timestamp"] = "{\"api\":\"x\",\"data\":{\"t\":\"1700000000000\"},\"ret\":[\"SUCCESS\"]}";
        var result = await Finish(UTime.GetServerTime1());
        // DateTimeOffset equality compares instants only, so the wall-clock time and the offset
        // need their own checks.
        Assert.Equal(Instant, result);
        Assert.Equal(new DateTime(2023, 11, 15, 6, 13, 20), result.DateTime);
        Assert.Equal(TimeSpan.FromHours(8), result.Offset);
        Assert.Equal("/rest/api3.do?api=mtop.common.getTimestamp", Assert.Single(_server.Requests).Path);
    }

    [Fact]
    public async Task Date_time_reader_gives_the_service_clock_with_its_offset()
    {
        _server.Answers["systime"] = "{\"sysTime2\":\"2023-11-15 06:13:20\",\"sysTime1\":\"20231115061320\"}";
        var result = await Finish(UTime.GetServerTime2());
        Assert.Equal(Instant, result);
        Assert.Equal(new DateTime(2023, 11, 15, 6, 13, 20), result.DateTime);
        Assert.Equal("/getSysTime.do", Assert.Single(_server.Requests).Path);
    }

    [Fact]
    public async Task Readers_do_not_depend_on_the_device_time_zone()
    {
        // These answers are fragments, not valid JSON: the readers look for a marker text and take
        // the characters after it.
        _server.Answers["timestamp"] = "\"t\":\"1700000000000\"";
        _server.Answers["systime"] = "sysTime1\":\"20231115061320\"";
        string? before = Environment.GetEnvironmentVariable("TZ");
        try
        {
            foreach (string zone in new[] { "UTC", "America/New_York", "Asia/Shanghai" })
            {
                Environment.SetEnvironmentVariable("TZ", zone);
                // TimeZoneInfo caches the local zone, so a changed TZ would go unnoticed without
                // this.
                TimeZoneInfo.ClearCachedData();
                Assert.Equal(Instant, await Finish(UTime.GetServerTime1()));
                Assert.Equal(Instant, await Finish(UTime.GetServerTime2()));
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", before);
            TimeZoneInfo.ClearCachedData();
        }
    }

    [Fact]
    public async Task Failed_requests_give_the_empty_value()
    {
        // No answer is configured: the server says 500.
        Assert.Equal(default, await Finish(UTime.GetServerTime1()));
        // A refused connection, as opposed to the error status above: both must end in the default
        // value.
        UTime.SysTimeService = LoopbackServer.RefusedUrl("");
        Assert.Equal(default, await Finish(UTime.GetServerTime2()));
        Assert.Equal(TimeSpan.Zero, default(DateTimeOffset).Offset);
    }

    [Fact]
    public async Task Reader_without_an_answer_ends_after_its_time_out()
    {
        UTime.RequestTimeoutSeconds = 3;
        // The reader appends its own path to the address; the trailing question mark turns that
        // into a query, so the request still reaches /hang.
        UTime.TimestampService = _server.Url("/hang?");
        var task = UTime.GetServerTime1();
        // Seven steps of 0.5 s put the clock at 3.5 s, just beyond the 3 s limit.
        for (int i = 0; i < 7; i++) _engine.Step(0.5);
        Assert.False(task.IsCompleted);
        // The clock now stands past the time-out; the request's watcher notices within a moment of real time.
        var result = await Finish(task, seconds: 0);
        Assert.Equal(default, result);
        // Still 3.5, so Finish did not move the clock and the steps above alone caused the
        // time-out.
        Assert.Equal(3.5, _engine.Host.Time.RealtimeSinceStartup);
    }

    /// <summary>
    /// The timestamp marker must be followed by exactly thirteen digits: a letter, a leading space,
    /// a minus sign or a short number is a format error. Month 13 passes the digit check and fails
    /// only when the date is built, hence the other exception type.
    /// </summary>
    [Theory]
    [InlineData("timestamp", "{\"data\":{\"time\":\"1700000000000\"}}", typeof(FormatException))]
    [InlineData("timestamp", "\"t\":\"17000000000x0\"", typeof(FormatException))]
    [InlineData("timestamp", "\"t\":\" 1700000000000\"", typeof(FormatException))]
    [InlineData("timestamp", "\"t\":\"-170000000000\"", typeof(FormatException))]
    [InlineData("timestamp", "\"t\":\"1700\"", typeof(FormatException))]
    [InlineData("systime", "{\"sysTime\":\"20231115061320\"}", typeof(FormatException))]
    [InlineData("systime", "sysTime1\":\"2023-11-15 06:1", typeof(FormatException))]
    [InlineData("systime", "sysTime1\":\"20231315061320\"", typeof(ArgumentOutOfRangeException))]
    public void Answers_without_the_marker_or_with_bad_digits_fail(string service, string answer, Type error)
    {
        _server.Answers[service] = answer;
        var task = Finish(service == "timestamp" ? UTime.GetServerTime1() : UTime.GetServerTime2());
        // The task is inspected, not awaited, so the error sits inside an AggregateException;
        // IsType accepts the exact type only.
        Assert.IsType(error, task.Exception!.InnerException);
    }
}
