namespace Platform.Window;

/// <summary>The window cannot open here, for instance because there is no display.</summary>
public sealed class WindowUnavailableException : Exception
{
    /// <summary>Creates the exception with its reason.</summary>
    public WindowUnavailableException(string message) : base(message) { }
}
