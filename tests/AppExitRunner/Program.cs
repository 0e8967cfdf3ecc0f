using System;
using System.Threading;
using App;
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Engine.Objects;
using Servers.AnalyticsReceiver;
using Servers.Cdn;
using Servers.OrderServer;

namespace AppExitRunner;

/// <summary>
/// Runs the app (its command line after the first argument) with a first scene that logs "line 0" to
/// "line N-1" in its first frame and then ends as the first argument says: "return" lets the frame loop run out,
/// "exit" calls <see cref="Environment.Exit"/> from that frame, "pool-throw" throws from a thread-pool item while
/// frames go on, "main-throw" throws on the main thread before the first scene (nothing catches either), "hang"
/// logs "the frame hangs" and never returns from that frame, "frames" goes on logging "frame N" every frame and
/// "quit at frame N" when the app quits, "error" logs "the game reported an error" as an error after the lines. "peers" runs no app at all: only the app's three loopback peers, until a
/// signal ends the process.
/// </summary>
public static class Program
{
    /// <summary>Lines logged before the end.</summary>
    public const int Lines = 20_000;

    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: AppExitRunner return|exit|pool-throw|main-throw|frames|hang|peers APP_ARGS...");
            return 2;
        }
        string mode = args[0];
        if (mode == "peers") return ServePeers();
        var startup = new AppStartup();
        if (mode == "main-throw")
        {
            startup.BeforeFirstScene.Add((host, _) =>
            {
                LogLines(host.Log);
                throw new InvalidOperationException("game code failed on the main thread");
            });
        }
        else
        {
            startup.BuildFirstScene = (_, _) => SceneObject.Create("ender").AddComponent<Ender>().Mode = mode;
        }
        return AppRunner.Run(args[1..], startup);
    }

    // Nothing here takes a signal: SIGTERM must end the process as it ends any program, not stop a web host inside it.
    private static int ServePeers()
    {
        var cdn = CdnServer.StartAsync(AppContext.BaseDirectory).GetAwaiter().GetResult();
        var orders = OrderServer.StartAsync(new OrderServerOptions { AppId = "peers", SignKey = "peers" }).GetAwaiter().GetResult();
        var analytics = AnalyticsReceiver.StartAsync().GetAwaiter().GetResult();
        Console.WriteLine($"peers serving on {cdn.DefaultBase}, {orders.BaseUrl} and {analytics.Url}");
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    private static void LogLines(EngineLog log)
    {
        for (int i = 0; i < Lines; i++) log.Info("line " + i);
    }

    private sealed class Ender : Behaviour
    {
        public string Mode = "";
        private bool _done;
        private int _frame;

        protected override void OnUpdate()
        {
            if (_done)
            {
                AfterFirstFrame();
                return;
            }
            _done = true;
            LogLines(EngineHost.Current.Log);
            switch (Mode)
            {
                case "exit":
                    Environment.Exit(0);
                    break;
                case "hang":
                    EngineHost.Current.Log.Info("the frame hangs");
                    Thread.Sleep(Timeout.Infinite);
                    break;
                case "pool-throw":
                    ThreadPool.QueueUserWorkItem(_ => throw new InvalidOperationException("game code failed on a pool thread"));
                    break;
                case "error":
                    EngineHost.Current.Log.Error("the game reported an error");
                    break;
            }
        }

        protected override void OnQuit()
        {
            if (Mode == "frames") EngineHost.Current.Log.Info("quit at frame " + _frame);
        }

        private void AfterFirstFrame()
        {
            switch (Mode)
            {
                case "frames":
                    EngineHost.Current.Log.Info("frame " + _frame++);
                    break;
            }
        }
    }
}
