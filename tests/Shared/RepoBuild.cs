namespace Tests.Shared;

/// <summary>The repository these tests were built in, and its projects' build output at this test's configuration.</summary>
public static class RepoBuild
{
    /// <summary>The repository's root folder (the one holding Launcher.slnx).</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>
    /// The output folder of the project in <paramref name="projectFolder"/> (relative to the root, "app" say), which
    /// sits at the same configuration and framework as this test's.
    /// </summary>
    public static string Output(string projectFolder)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        return Path.Combine(Root, projectFolder, "bin", here.Parent!.Name, here.Name);
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Launcher.slnx"))) return d.FullName;
        throw new InvalidOperationException("These tests run from a build inside the repository; no Launcher.slnx above " + AppContext.BaseDirectory);
    }
}
