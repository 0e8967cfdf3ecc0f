namespace Platform.Engine.App;

/// <summary>Opens a web page outside the app.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>, an absolute http or https address already checked by the caller.</summary>
    void Open(Uri url);
}
