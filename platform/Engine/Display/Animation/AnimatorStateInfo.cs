namespace Platform.Engine.Display.Animation;

/// <summary>Where an animator layer stands: its state and the normalised time played (1 is one full play).</summary>
public readonly record struct AnimatorStateInfo(string? StateName, float NormalizedTime, float Length);
