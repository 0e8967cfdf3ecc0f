namespace Pelko;

/// <summary>A plain singleton that is told once when it has been created.</summary>
public interface ISingleton
{
    /// <summary>Runs once, right after the instance was constructed.</summary>
    void OnSingletonInit();
}
