using Platform.Engine.Objects;

namespace Pelko;

/// <summary>Holds the persistent object under which every scene singleton lives.</summary>
public static class SceneSingletonHelper
{
    /// <summary>The object "SingletonRoot", kept across scene loads; null until the first scene singleton is made.</summary>
    public static SceneObject? root;
}
