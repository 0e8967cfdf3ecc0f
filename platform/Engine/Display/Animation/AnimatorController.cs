namespace Platform.Engine.Display.Animation;

/// <summary>The states an animator can play, each named and holding one clip.</summary>
public class AnimatorController
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces the state <paramref name="stateName"/>.</summary>
    public void AddState(string stateName, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        _states[stateName] = clip ?? throw new ArgumentNullException(nameof(clip));
        DefaultState ??= stateName;
    }

    /// <summary>The state an animator enters by itself: the first one added.</summary>
    public virtual string? DefaultState { get; private set; }

    /// <summary>The state names.</summary>
    public IEnumerable<string> States => _states.Keys;

    /// <summary>The clip the state plays (after any override), or null for an unknown state.</summary>
    public virtual AnimationClip? ClipOf(string stateName) => _states.GetValueOrDefault(stateName);
}
