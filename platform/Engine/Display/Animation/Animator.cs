using Platform.Engine.Objects;

namespace Platform.Engine.Display.Animation;

/// <summary>
/// Plays the states of a controller on its object's sprite renderer. Only layer 0 exists. While enabled it advances
/// by the scaled frame time times <see cref="Speed"/>; a disabled animator moves only through <see cref="Evaluate"/>.
/// The normalised time keeps growing past 1 (a play does not loop by itself), and the shown frame stays the last.
/// </summary>
public sealed class Animator : Behaviour
{
    private string? _state;
    private float _normalizedTime;

    /// <summary>The controller whose states are played.</summary>
    public AnimatorController? Controller { get; set; }

    /// <summary>Factor on the time that passes; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state of <paramref name="layer"/> (0 only).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        CheckLayer(layer);
        float length = CurrentClip?.Length ?? 0;
        return new AnimatorStateInfo(_state, _normalizedTime, length);
    }

    /// <summary>Plays <paramref name="stateName"/> on <paramref name="layer"/> from <paramref name="normalizedTime"/>.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        CheckLayer(layer);
        _state = stateName;
        _normalizedTime = float.IsNaN(normalizedTime) ? 0f : normalizedTime;
        Apply();
    }

    /// <summary>Advances by <paramref name="deltaSeconds"/> (times <see cref="Speed"/>) and shows the pose; 0 only shows it.</summary>
    public void Evaluate(float deltaSeconds)
    {
        AnimationClip? clip = CurrentClip;
        if (clip != null && deltaSeconds != 0) _normalizedTime += deltaSeconds * Speed / clip.Length;
        Apply();
    }

    /// <inheritdoc />
    protected override void OnUpdate() => Evaluate(Owner.Host.Time.DeltaTime);

    private AnimationClip? CurrentClip
    {
        get
        {
            // Like a freshly enabled animator, one that was never told what to play enters the default state.
            _state ??= Controller?.DefaultState;
            return _state == null ? null : Controller?.ClipOf(_state);
        }
    }

    private void Apply()
    {
        if (CurrentClip is not { } clip) return;
        if (Owner.GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = clip.Sample(_normalizedTime);
    }

    private static void CheckLayer(int layer)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), "Animators have one layer, 0.");
    }
}
