using System;
using System.Diagnostics;
using System.Threading;
using Platform.Engine;
using Platform.Engine.App;

namespace App;

/// <summary>Builds the host from the options and runs the frame loop.</summary>
public static class AppRunner
{
    /// <summary>Runs the app and returns the process exit code.</summary>
    public static int Run(string[] args)
    {
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        var settings = new AppSettings { PersistentDataPath = options.DataPath };
        if (options.AppVersion != null) settings.AppVersion = options.AppVersion;
        using var host = new EngineHost(new EngineOptions { App = settings, LogToConsole = true });
        host.Scenes.Load("Launch", _ => { });
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!host.QuitRequested && (options.Frames == null || frames < options.Frames))
        {
            host.RunFrame();
            frames++;
            if (options.TimeoutSeconds is double t && watch.Elapsed.TotalSeconds > t) return 3;
            Thread.Sleep(16);
        }
        return 0;
    }
}
