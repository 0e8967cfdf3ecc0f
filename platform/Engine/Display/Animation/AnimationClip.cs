namespace Platform.Engine.Display.Animation;

/// <summary>
/// A clip of sprite frames played over <see cref="Length"/> seconds: at normalised time t (0 to 1) it shows frame
/// floor(t * count), the last frame from t = 1 on.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>Creates a clip; it needs at least one frame and a positive length.</summary>
    public AnimationClip(string name, float length, IReadOnlyList<Sprite> frames)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(frames);
        if (!(length > 0) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), "A clip needs a positive, finite length.");
        if (frames.Count == 0) throw new ArgumentException("A clip needs at least one frame.", nameof(frames));
        Name = name;
        Length = length;
        Frames = frames.ToArray();
    }

    /// <summary>The clip's name, by which controllers replace it.</summary>
    public string Name { get; }

    /// <summary>Seconds one play of the clip takes at speed 1.</summary>
    public float Length { get; }

    /// <summary>The frames in order.</summary>
    public IReadOnlyList<Sprite> Frames { get; }

    /// <summary>The frame shown at <paramref name="normalizedTime"/> (clamped to the clip).</summary>
    public Sprite Sample(float normalizedTime)
    {
        if (float.IsNaN(normalizedTime) || normalizedTime <= 0) return Frames[0];
        int index = (int)MathF.Floor(normalizedTime * Frames.Count);
        return Frames[Math.Min(index, Frames.Count - 1)];
    }
}
