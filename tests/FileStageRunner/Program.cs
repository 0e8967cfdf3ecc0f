using System;
using System.Diagnostics;
using System.Threading;
using Pelko;
using Platform.Engine;
using Platform.Engine.App;

namespace FileStageRunner;

/// <summary>
/// Runs the file update stage once against an app package and a persistent-data folder, at about 60 frames a
/// second, and exits 0 when it succeeded, 1 when it failed, 3 when it had not ended after a minute. Prints
/// "started" once the stage runs.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: FileStageRunner PACKAGE_DIR PERSISTENT_DIR");
            return 2;
        }
        using var host = new EngineHost(new EngineOptions
        {
            App = new AppSettings { PackagePath = args[0], PersistentDataPath = args[1], DeviceUniqueIdentifier = "file-stage-runner" },
        });
        _ = HotUpdateManager.Instance;
        Request? finished = null;
        InitializeRequest.InitializeAsync(r => finished = r);
        Console.WriteLine("started");
        var clock = Stopwatch.StartNew();
        while (finished == null && clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            host.RunFrame();
            Thread.Sleep(16);
        }
        if (finished == null) return 3;
        Console.WriteLine(finished.result + " " + finished.error);
        return finished.result == Request.Result.Success ? 0 : 1;
    }
}
