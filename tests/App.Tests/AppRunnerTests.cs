/*
 * Runs the app inside the test process through AppRunner and looks at it from the startup hooks.
 * The hooks store what they see in locals, which the tests compare after Run has returned, when
 * the host is gone.
 */
using Platform.Engine;
using Platform.Engine.Objects;
using Platform.Engine.Scenes;

namespace App.Tests;

public sealed class AppRunnerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "app-runner-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private sealed class FrameCounter : Behaviour
    {
        public int Frames;
        /// <summary>
        /// Frames is already 1 at the first comparison and only grows, so -1 means that no scene is
        /// loaded.
        /// </summary>
        public int LoadNextAt = -1;
        protected override void OnUpdate()
        {
            // Counts first and compares after, so with LoadNextAt at 5 the load is requested in
            // the fifth update.
            if (++Frames == LoadNextAt) Platform.Engine.EngineHost.Current.Scenes.Load("Next", _ => { });
        }
    }

    [Fact]
    public void Exit_after_scene_stops_a_few_frames_after_that_scene_became_active()
    {
        FrameCounter? counter = null;
        var startup = new AppStartup
        {
            BuildFirstScene = (_, _) =>
            {
                var obj = SceneObject.Create("counter");
                // The counter has to outlive the change to "Next", or it would miss the frames
                // after it.
                obj.KeepAcrossScenes();
                counter = obj.AddComponent<FrameCounter>();
                counter.LoadNextAt = 5;
            },
        };
        // The limit of 100 frames ends the run if the scene rule does not; the count below would
        // then differ from 5 + FramesAfterScene.
        int code = AppRunner.Run(new[] { "--headless", "--exit-after-scene", "Next", "--frames", "100", "--data", _folder }, startup);
        Assert.Equal(0, code);
        Assert.Equal(5 + AppRunner.FramesAfterScene, counter!.Frames);
    }

    [Fact]
    public void Data_folder_and_version_override_reach_the_host_and_the_log_file_is_written_there()
    {
        string? version = null, dataPath = null, firstScene = null;
        bool resourceReleased = false;
        var startup = new AppStartup();
        startup.BeforeFirstScene.Add((host, options) =>
        {
            version = host.App.Version;
            dataPath = host.App.PersistentDataPath;
            host.Log.Info("started");
        });
        startup.BuildFirstScene = (scene, _) => firstScene = scene.Name;
        // Given to the startup to see that the run disposes its resources before it returns.
        startup.Resources.Add(new Released(() => resourceReleased = true));
        int code = AppRunner.Run(new[] { "--headless", "--frames", "2", "--app-version", "9.9.9", "--data", _folder }, startup);

        Assert.Equal(0, code);
        // The data folder is made absolute and the host gets its "persistent" subfolder; "Launch"
        // is the first scene's name when the startup sets none.
        Assert.Equal(("9.9.9", Path.Combine(Path.GetFullPath(_folder), "persistent"), "Launch"), (version, dataPath, firstScene));
        Assert.Contains("started", File.ReadAllText(Path.Combine(_folder, "app", "app.log")));
        Assert.True(resourceReleased);
        // The host is process-wide, so it must be withdrawn for the next run to make its own.
        Assert.Null(EngineHost.CurrentOrNull);
    }

    private sealed class Released(Action onDispose) : IDisposable
    {
        public void Dispose() => onDispose();
    }
}
