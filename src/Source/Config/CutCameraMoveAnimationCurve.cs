using System;

/// <summary>A camera move of the game's cut scenes, authored in "DefaultConfig".</summary>
[Serializable]
public class CutCameraMoveAnimationCurve
{
    public string? des;
    public ValueCurve? moveX;
    public ValueCurve? moveY;
    public ValueCurve? moveZ;
    public ValueCurve? speed;
    public float time;
}
