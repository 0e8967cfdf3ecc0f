using System;
using System.IO;
using System.Threading;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Loop;
using Platform.Engine.Package;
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
    /// <summary>Exit code when the app package lacks a file the app cannot start without.</summary>
    public const int ExitBadPackage = 5;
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
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return ExitUsage;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.Usage);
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

        if (!options.Headless && !GameWindow.IsDisplayAvailable)
        {
            Console.Error.WriteLine(GameWindow.NoDisplayMessage);
            return ExitNoWindow;
        }
        var host = new EngineHost(new EngineOptions { App = settings, LogToConsole = true });
        if (MissingPackageFile(host, startup) is string missing)
        {
            Console.Error.WriteLine(missing);
            host.Dispose();
            return ExitBadPackage;
        }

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
                Console.Error.WriteLine(e.Message);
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
            if (options.ExitAfterScene is string awaited)
            {
                host.Scenes.SceneLoaded += scene => { if (scene.Name == awaited) sceneSeenAt ??= host.Time.FrameCount; };
                loop.StopWhen = () => sceneSeenAt is long seen && host.Time.FrameCount - seen >= FramesAfterScene;
            }
            host.Scenes.Load(startup.FirstSceneName, scene => startup.BuildFirstScene?.Invoke(scene, host));

            FrameLoopOutcome outcome = loop.Run();
            if (options.ScreenshotPath != null) backend.SaveScreenshot(host, options.ScreenshotPath);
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

    // The message naming the first file the startup needs that the app package lacks, or null when it has them all.
    private static string? MissingPackageFile(EngineHost host, AppStartup startup)
    {
        foreach (var (path, what) in startup.RequiredPackageFiles)
        {
            if (!File.Exists(PackageFiles.FullPath(host.App.PackagePath, path)))
                return $"The app package \"{host.App.PackagePath}\" has no {what} (\"{path}\"): it is not a complete app package. " +
                       "Pack one with content/Packer (see the README) and give its folder with --package.";
        }
        return null;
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
