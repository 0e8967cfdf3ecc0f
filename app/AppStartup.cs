using System;
using System.Collections.Generic;
using Platform.Engine;
using Platform.Engine.Scenes;

namespace App;

/// <summary>
/// What the app sets up around the frame loop: work run once the host exists and before the first scene loads
/// (local services, scene registrations), the first scene's contents, and resources released at exit.
/// </summary>
public sealed class AppStartup
{
    /// <summary>Name of the scene the app opens with.</summary>
    public string FirstSceneName { get; set; } = "Launch";

    /// <summary>
    /// Files the app package must hold, as relative paths with what each is ("launch UI"): the app exits with
    /// <see cref="AppRunner.ExitBadPackage"/>, naming the first one missing (or the package folder when there is
    /// none), before anything starts.
    /// </summary>
    public List<(string Path, string What)> RequiredPackageFiles { get; } = new();

    /// <summary>
    /// Further checks of the app package, given its folder: each answers why the package cannot start the app, or
    /// null. The app exits with <see cref="AppRunner.ExitBadPackage"/> on the first refusal, before anything starts.
    /// </summary>
    public List<Func<string, string?>> PackageChecks { get; } = new();

    /// <summary>Run in order once the host exists, before the first scene loads.</summary>
    public List<Action<EngineHost, AppOptions>> BeforeFirstScene { get; } = new();

    /// <summary>Fills the first scene; the empty scene when null.</summary>
    public Action<Scene, EngineHost>? BuildFirstScene { get; set; }

    /// <summary>Released, last first, after the host has quit.</summary>
    public List<IDisposable> Resources { get; } = new();
}
