namespace App;

/// <summary>The desktop host's entry point.</summary>
public static class Program
{
    /// <summary>Runs the app; see <see cref="AppOptions"/> for the command line.</summary>
    public static int Main(string[] args) => AppRunner.Run(args, LauncherStartup.AddTo(AnalyticsReceiverStartup.AddTo(OrderServerStartup.AddTo(LocalCdnStartup.AddTo(new AppStartup())))));
}
