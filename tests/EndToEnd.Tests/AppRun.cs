using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading;
using Tests.Shared;

namespace EndToEnd.Tests;

/// <summary>A running app process: its output as it arrives, its exit code once it ended.</summary>
public sealed class AppRun : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(150);
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly object _gate = new();
    private int _endedStreams;

    // The run's own folder: the child's XDG data home ("data-home": should a run miss its --data, it writes there and
    // not into the user's own folder) and its temp folder ("tmp", which takes what a killed child leaves).
    private readonly TempFolder _own = new("e2e-run-");

    private AppRun(Process process) => _process = process;

    /// <summary>
    /// Starts <paramref name="assembly"/> (the app) of <paramref name="appFolder"/> (this test's output folder when
    /// null). Unless <paramref name="readOutput"/>, its standard output is a pipe that nobody reads, which takes
    /// nothing once full; <see cref="Output"/> then holds standard error only. <paramref name="environment"/> sets
    /// variables of the child's last (a null value removes one), the data home among them.
    /// </summary>
    public static AppRun Start(IEnumerable<string> args, bool withDisplay, string workingDirectory, string? appFolder = null, string assembly = "App.dll",
        bool readOutput = true, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(appFolder ?? AppContext.BaseDirectory, assembly));
        foreach (string a in args) start.ArgumentList.Add(a);
        if (!withDisplay) start.Environment.Remove("DISPLAY");
        // The launcher picks its texts by the system language; the tests read the English ones.
        start.Environment["LANG"] = "en_US.UTF-8";
        start.Environment.Remove("LC_ALL");
        var run = new AppRun(new Process { StartInfo = start });
        start.Environment["XDG_DATA_HOME"] = run._own.Combine("data-home");
        start.Environment["TMPDIR"] = Directory.CreateDirectory(run._own.Combine("tmp")).FullName;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        run._process.OutputDataReceived += (_, e) => run.Append(e.Data);
        run._process.ErrorDataReceived += (_, e) => run.Append(e.Data);
        try { run._process.Start(); }
        catch
        {
            run._own.Dispose();
            throw;
        }
        if (readOutput) run._process.BeginOutputReadLine();
        else run._endedStreams = 1; // the unread stream never ends for the reader
        run._process.BeginErrorReadLine();
        return run;
    }

    // A null line is the end of one of the two streams.
    private void Append(string? line)
    {
        lock (_gate)
        {
            if (line != null) _output.AppendLine(line);
            else _endedStreams++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The app's process id.</summary>
    public int ProcessId => _process.Id;

    /// <summary>Whether the app has exited.</summary>
    public bool HasExited => _process.HasExited;

    /// <summary>Everything the app wrote so far (standard output and error).</summary>
    public string Output
    {
        get { lock (_gate) return _output.ToString(); }
    }

    /// <summary>Waits (bounded) until the output holds <paramref name="text"/>, looking again at every line that arrives.</summary>
    public bool WaitForOutput(string text, TimeSpan within)
    {
        var watch = Stopwatch.StartNew();
        lock (_gate)
        {
            int from = 0;
            while (true)
            {
                // Only the new part (and enough before it for a text that spans the seam) is searched again.
                string output = _output.ToString();
                if (output.IndexOf(text, Math.Max(0, from - text.Length), StringComparison.Ordinal) >= 0) return true;
                from = output.Length;
                TimeSpan left = within - watch.Elapsed;
                if (left <= TimeSpan.Zero || HasEnded) return false;
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>Waits (bounded) until <paramref name="holds"/> is true of the output, looking again at every line that arrives.</summary>
    public bool WaitUntil(Func<string, bool> holds, TimeSpan within)
    {
        var watch = Stopwatch.StartNew();
        lock (_gate)
        {
            while (true)
            {
                if (holds(_output.ToString())) return true;
                TimeSpan left = within - watch.Elapsed;
                if (left <= TimeSpan.Zero || HasEnded) return false;
                Monitor.Wait(_gate, left);
            }
        }
    }

    // Whether both output streams were read to their end (the process has ended, or closed them).
    private bool HasEnded => _endedStreams == 2;

    /// <summary>Waits for the exit and returns the exit code; kills the app when it outlives <paramref name="within"/> (150 s when null).</summary>
    public int WaitForExit(TimeSpan? within = null)
    {
        if (!_process.WaitForExit(within ?? Limit))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not exit within {(within ?? Limit).TotalSeconds} s. Output:\n" + Output);
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Sends the Unix signal <paramref name="signal"/> (its number) to the app, as kill(1) does.</summary>
    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: error {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        // Only a process that is gone has stopped writing into the folders about to be removed.
        _process.WaitForExit(10_000);
        _process.Dispose();
        _own.Dispose();
    }
}
