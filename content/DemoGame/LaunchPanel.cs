using System;
namespace DemoGame;

/// <summary>
/// Where the game takes over the launcher's panel. The launcher hands the panel over through its bridge; this seam
/// keeps the game's own code free of how, so it builds and runs before the bridge exists.
/// </summary>
public static class LaunchPanel
{
    /// <summary>Takes the launch panel and releases it; answers whether there was one.</summary>
    public static Func<bool> TakeAndRelease { get; set; } = () => false;
}
