using Platform.Engine.Display.Animation;
using Platform.Engine.Logging;
using Platform.Engine.Objects;

/// <summary>
/// Drives the animator of an effect object: with <see cref="autoPlay"/> it replays the effect's state each time a
/// play has finished, at <see cref="autoPlaySpeed"/>; without it, it holds the pose at <see cref="progress"/>.
/// The effect's clip takes the place of the controller's default clip.
/// </summary>
public class FX_LoopAnimation : Behaviour
{
    /// <summary>The effect's clip; replaces the clip named "Player_DefaultAnimation" when set.</summary>
    public AnimationClip? animationClip;
    /// <summary>Whether the effect plays by itself.</summary>
    public bool autoPlay;
    /// <summary>Speed of the automatic play.</summary>
    public float autoPlaySpeed = 1f;
    /// <summary>The normalised time shown while not playing.</summary>
    public float progress;

    private Animator? _animator;
    private readonly string _animationName = "Player_DefaultAnimation";

    /// <inheritdoc />
    protected override void OnStart()
    {
        _animator = Owner.GetComponent<Animator>();
        if (_animator == null)
        {
            Log.Warning($"FX_LoopAnimation on \"{Owner.Name}\" has no animator to drive.");
            return;
        }
        // This component decides when the animator moves.
        _animator.Enabled = false;
        if (animationClip == null) return;
        if (_animator.Controller is AnimatorOverrideController overrides)
        {
            overrides[_animationName] = animationClip;
        }
        else if (_animator.Controller != null)
        {
            _animator.Controller = new AnimatorOverrideController(_animator.Controller) { [_animationName] = animationClip };
        }
        else
        {
            // No controller at all: the effect's clip is the only state.
            var controller = new AnimatorController();
            controller.AddState(_animationName, animationClip);
            _animator.Controller = controller;
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!IsAlive(_animator)) return;
        Animator animator = _animator!;
        animator.Enabled = autoPlay;
        if (autoPlay)
        {
            if (animator.GetCurrentStateInfo(0).NormalizedTime >= 1.0f) animator.Play(_animationName, 0, 0f);
            animator.Speed = autoPlaySpeed;
        }
        else
        {
            animator.Play(_animationName, 0, progress);
            animator.Evaluate(0f);
        }
    }
}
