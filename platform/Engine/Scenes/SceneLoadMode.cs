namespace Platform.Engine.Scenes;

/// <summary>How a scene load treats the scenes already open.</summary>
public enum SceneLoadMode
{
    /// <summary>Replaces every open scene; objects not kept across scene loads are destroyed.</summary>
    Single,
    /// <summary>Opens the scene beside the others.</summary>
    Additive,
}
