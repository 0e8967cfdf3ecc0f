using System;
using System.IO;
using System.Threading;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Loop;
using Platform.Window;

namespace App;

/// <summary>Builds the host from the options, opens the first scene and runs the frame loop.</summary>
public static class AppRunner
{
    /// <summary>Exit code of a bad command line.</summary>
    public const int ExitUsage = 2;
    /// <summary>Exit code when the app was still running at its time-out.</summary>
    public const int ExitTimedOut = 3;
    /// <summary>Exit code when the window cannot open.</summary>
    public const int ExitNoWindow = 4;
    /// <summary>Exit code when the app package is missing or lacks a file the app cannot start without.</summary>
    public const int ExitBadPackage = 5;
    /// <summary>Exit code when the data folder is a file (or lies under one).</summary>
    public const int ExitBadDataFolder = 6;
    /// <summary>Exit code when another app owns the data folder.</summary>
    public const int ExitDataFolderInUse = 7;
    /// <summary>Exit code after Ctrl+C (SIGINT), as a shell reports a process that signal ended: 128 + 2.</summary>
    public const int ExitInterrupted = 130;
    /// <summary>Exit code after SIGTERM: 128 + 15.</summary>
    public const int ExitTerminated = 143;
    /// <summary>Frames run after the awaited scene became active before the app exits.</summary>
    public const int FramesAfterScene = 3;

    // A frame that never returns cannot see the time-out; this much later a watchdog ends the process.
    private static readonly TimeSpan WatchdogGrace = TimeSpan.FromSeconds(5);
    // How long the time-out's message may wait for standard error, which a console that takes nothing holds too.
    private static readonly TimeSpan TimeOutMessageWait = TimeSpan.FromSeconds(1);

    /// <summary>Runs the app and returns the process exit code.</summary>
    public static int Run(string[] args, AppStartup? startup = null)
    {
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Tell(e.Message);
            Tell(AppOptions.Usage);
            return ExitUsage;
        }
        if (options.ShowHelp)
        {
            WriteHelp();
            return 0;
        }
        return Run(options, startup ?? new AppStartup());
    }

    /// <summary>Runs the app with parsed options and returns the process exit code.</summary>
    public static int Run(AppOptions options, AppStartup startup)
    {
        var settings = new AppSettings { DataPath = options.DataPath };
        if (options.PackagePath != null) settings.PackagePath = Path.GetFullPath(options.PackagePath);
        if (options.AppVersion != null) settings.AppVersion = options.AppVersion;
        using var watchdog = options.TimeoutSeconds is double limit ? StartWatchdog(limit) : null;
        using var signals = ShutdownSignals.Register();

        // Refusals come before anything is made or written: a mistaken command line leaves no trace.
        if (options.ScreenshotPath != null && StartChecks.ScreenshotRefusal(options.ScreenshotPath) is string badScreenshot)
        {
            Tell(badScreenshot);
            return ExitUsage;
        }
        if (!options.Headless && GameWindow.DisplayProblem() is string noDisplay)
        {
            Tell(noDisplay);
            return ExitNoWindow;
        }
        if (settings.DataPath == null && StartChecks.DataHomeRefusal() is string noDataHome)
        {
            Tell(noDataHome);
            return ExitBadDataFolder;
        }
        string dataPath = AppEnvironment.DataPathOf(settings);
        if (StartChecks.DataFolderRefusal(dataPath) is string notAFolder)
        {
            Tell(notAFolder);
            return ExitBadDataFolder;
        }
        if (StartChecks.PackageRefusal(AppEnvironment.PackagePathOf(settings), startup) is string badPackage)
        {
            Tell(badPackage);
            return ExitBadPackage;
        }
        using var owner = DataFolderLock.TryTake(dataPath);
        if (owner == null)
        {
            Tell($"The data folder \"{dataPath}\" is in use by another app (it holds \"{DataLayout.LockFile}\" there). " +
                                    "One app runs on a data folder at a time: give this one another folder with --data.");
            return ExitDataFolderInUse;
        }
        // The log is closed last, after the peers: their stop lines belong in the file too.
        var host = new EngineHost(new EngineOptions { App = settings, LogToConsole = true, LogOutlivesHost = true });
        using var log = host.Log;
        if (owner.Problem != null) host.Log.Warning(owner.Problem);

        IFrameBackend backend;
        if (options.Headless) backend = new HeadlessBackend(targetFps: 60);
        else
        {
            try
            {
                backend = new GameWindow(new WindowOptions { Width = settings.ScreenWidth, Height = settings.ScreenHeight }, host.Log);
            }
            catch (WindowUnavailableException e)
            {
                Tell(e.Message);
                host.Dispose();
                return ExitNoWindow;
            }
        }

        try
        {
            OpenLogFile(host);
            foreach (var step in startup.BeforeFirstScene) step(host, options);
            long? sceneSeenAt = null; // the frame count when the awaited scene became active
            var loop = new FrameLoop(host, backend)
            {
                MaxFrames = options.Frames,
                Timeout = options.TimeoutSeconds is double t ? TimeSpan.FromSeconds(t) : null,
            };
            loop.StopWhen = () => signals.Received;
            if (options.ExitAfterScene is string awaited)
            {
                host.Scenes.SceneLoaded += scene => { if (scene.Name == awaited) sceneSeenAt ??= host.Time.FrameCount; };
                loop.StopWhen = () => signals.Received || (sceneSeenAt is long seen && host.Time.FrameCount - seen >= FramesAfterScene);
            }
            host.Scenes.Load(startup.FirstSceneName, scene => startup.BuildFirstScene?.Invoke(scene, host));

            FrameLoopOutcome outcome = loop.Run();
            if (options.ScreenshotPath != null) backend.SaveScreenshot(host, options.ScreenshotPath);
            if (signals.Received)
            {
                host.Log.Info($"[App] {signals.Name}: the frame loop stopped after {loop.FramesRun} frames; the app stops");
                return signals.ExitCode;
            }
            if (outcome == FrameLoopOutcome.TimedOut)
            {
                Platform.Engine.Logging.StandardError.WriteLine($"Still running after {options.TimeoutSeconds} s: giving up.", TimeOutMessageWait);
                return ExitTimedOut;
            }
            return 0;
        }
        finally
        {
            host.Quit();
            host.Dispose();
            backend.Dispose();
            for (int i = startup.Resources.Count - 1; i >= 0; i--) startup.Resources[i].Dispose();
        }
    }

    // The app's own lines for standard error at start. With standard error closed (2>&-) there is no one to tell, and
    // the exit code still says why the app stopped; one that nobody reads holds the app up a second at most.
    private static void Tell(string line) => Platform.Engine.Logging.StandardError.WriteLine(line, TimeOutMessageWait);

    private static void WriteHelp()
    {
        try
        {
            Console.Out.WriteLine(AppOptions.Usage);
            Console.Out.Flush();
        }
        catch (Exception e) when (Platform.Engine.Logging.StandardStreams.IsClosedError(e))
        {
            Tell("Standard output is closed, so the options go to standard error.");
            Tell(AppOptions.Usage);
        }
    }

    private static void OpenLogFile(EngineHost host)
    {
        try
        {
            Directory.CreateDirectory(host.App.AppFilesPath);
            host.Log.OpenFile(Path.Combine(host.App.AppFilesPath, "app.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning($"No log file in {host.App.AppFilesPath}: {e.Message}");
        }
    }

    private static Timer StartWatchdog(double seconds)
    {
        var due = TimeSpan.FromSeconds(seconds) + WatchdogGrace;
        return new Timer(_ =>
        {
            Platform.Engine.Logging.StandardError.WriteLine($"Still running after {seconds} s and the frame loop does not answer: exiting.", TimeOutMessageWait);
            Environment.Exit(ExitTimedOut);
        }, null, due, System.Threading.Timeout.InfiniteTimeSpan);
    }
}
