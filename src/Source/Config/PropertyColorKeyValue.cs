using System;
using Platform.Engine.Rendering;

/// <summary>A named colour of a game property, authored in "DefaultConfig".</summary>
[Serializable]
public class PropertyColorKeyValue
{
    public string? propertyName;
    public string? id;
    public Color color;
}
