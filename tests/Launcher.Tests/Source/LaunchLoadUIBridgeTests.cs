/*
 * Checks the static holder that passes the launch panel on together with an action to run on
 * release. Set stores both, and Release clears the panel and runs the action if there is one. The
 * state is static and would leak into the next test, so Dispose sets both to null.
 */
namespace Launcher.Tests.Source;

public sealed class LaunchLoadUIBridgeTests : IDisposable
{
    public void Dispose() => LaunchLoadUIBridge.Set(null, null);

    [Fact]
    public void Release_clears_the_panel_and_runs_the_action_once()
    {
        using var engine = new EngineFixture();
        var panel = Platform.Engine.Objects.SceneObject.Create("LaunchPanel").AddComponent<Platform.UI.UIPanel>();
        int released = 0;
        LaunchLoadUIBridge.Set(panel, () => released++);
        Assert.Same(panel, LaunchLoadUIBridge.Panel);

        LaunchLoadUIBridge.Release();
        // The second call must find no action left, or released would reach 2.
        LaunchLoadUIBridge.Release();

        Assert.Null(LaunchLoadUIBridge.Panel);
        Assert.Equal(1, released);
    }

    [Fact]
    public void Release_without_an_action_only_clears_the_panel()
    {
        using var engine = new EngineFixture();
        LaunchLoadUIBridge.Set(Platform.Engine.Objects.SceneObject.Create("LaunchPanel").AddComponent<Platform.UI.UIPanel>(), null);

        LaunchLoadUIBridge.Release();

        Assert.Null(LaunchLoadUIBridge.Panel);
    }

    [Fact]
    public void A_release_action_that_sets_a_new_panel_keeps_it()
    {
        using var engine = new EngineFixture();
        var second = Platform.Engine.Objects.SceneObject.Create("Second").AddComponent<Platform.UI.UIPanel>();
        // The action calls Set from inside Release. The new panel survives only if Release clears
        // its state before it runs the action.
        LaunchLoadUIBridge.Set(null, () => LaunchLoadUIBridge.Set(second, null));

        LaunchLoadUIBridge.Release();

        Assert.Same(second, LaunchLoadUIBridge.Panel);
    }
}
