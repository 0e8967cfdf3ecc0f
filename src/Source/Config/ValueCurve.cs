using System;

/// <summary>A curve authored in the settings assets: keys of time and value, read by the game code.</summary>
[Serializable]
public class ValueCurve
{
    /// <summary>The curve's keys in time order.</summary>
    public CurveKey[]? keys;
}

/// <summary>One key of a <see cref="ValueCurve"/>.</summary>
[Serializable]
public struct CurveKey
{
    public float time;
    public float value;
}
