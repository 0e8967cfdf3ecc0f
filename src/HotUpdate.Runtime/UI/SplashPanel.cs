using System.Collections;
using Platform.Engine.Objects;
using Platform.Engine.Routines;

/// <summary>A splash that removes its object 2 s of game time after its start.</summary>
public class SplashPanel : Behaviour
{
    /// <summary>How long the splash stays, in scaled seconds.</summary>
    public const float ShowSeconds = 2f;

    /// <inheritdoc />
    protected override void OnStart() => StartRoutine(RemoveLater());

    private IEnumerator RemoveLater()
    {
        yield return new WaitSeconds(ShowSeconds);
        SceneObject.Destroy(Owner);
    }
}
