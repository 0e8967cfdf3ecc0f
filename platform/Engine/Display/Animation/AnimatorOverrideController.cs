namespace Platform.Engine.Display.Animation;

/// <summary>A controller that plays the states of another one with some clips replaced, matched by clip name.</summary>
public sealed class AnimatorOverrideController : AnimatorController
{
    private readonly Dictionary<string, AnimationClip> _overrides = new(StringComparer.Ordinal);

    /// <summary>Overrides the clips of <paramref name="original"/>.</summary>
    public AnimatorOverrideController(AnimatorController original) =>
        Original = original ?? throw new ArgumentNullException(nameof(original));

    /// <summary>The controller whose states are played.</summary>
    public AnimatorController Original { get; }

    /// <summary>The clip played in place of the clip named <paramref name="originalClipName"/>; null removes the override.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => _overrides.GetValueOrDefault(originalClipName);
        set
        {
            if (value == null) _overrides.Remove(originalClipName);
            else _overrides[originalClipName] = value;
        }
    }

    /// <inheritdoc />
    public override string? DefaultState => Original.DefaultState ?? base.DefaultState;

    /// <inheritdoc />
    public override AnimationClip? ClipOf(string stateName)
    {
        AnimationClip? clip = Original.ClipOf(stateName) ?? base.ClipOf(stateName);
        return clip != null && _overrides.TryGetValue(clip.Name, out var replacement) ? replacement : clip;
    }
}
