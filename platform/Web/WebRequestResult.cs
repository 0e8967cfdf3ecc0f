namespace Platform.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress = 0,
    /// <summary>A response arrived (status below 400) and its body was handled.</summary>
    Success = 1,
    /// <summary>No complete response: refused or unknown address, reset, body cut short, time-out, abort, too many redirects.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status (400 or above).</summary>
    ProtocolError = 3,
    /// <summary>The response arrived but its body could not be handled (a bad image, a file that could not be written, a size cap).</summary>
    DataProcessingError = 4,
}
