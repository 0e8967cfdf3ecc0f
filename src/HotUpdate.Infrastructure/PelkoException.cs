using System;

namespace Pelko;

/// <summary>The launcher's own exception type.</summary>
public class PelkoException : Exception
{
    /// <summary>An exception with <paramref name="message"/>.</summary>
    public PelkoException(string message) : base(message) { }

    /// <summary>An exception with <paramref name="message"/> caused by <paramref name="innerException"/>.</summary>
    public PelkoException(string message, Exception innerException) : base(message, innerException) { }
}
