using System.Net.Http;

namespace Platform.Web;

/// <summary>Request headers by name, checked when set and routed to the request or its content when sent.</summary>
internal sealed class RequestHeaders
{
    // Headers that HTTP carries with the body rather than the request.
    private static readonly HashSet<string> s_contentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Allow", "Content-Disposition", "Content-Encoding", "Content-Language", "Content-Location", "Content-MD5",
        "Content-Range", "Content-Type", "Expires", "Last-Modified",
    };

    // Framing headers belong to the transport; a caller's value would contradict the body actually sent.
    private static readonly HashSet<string> s_refused = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Length", "Transfer-Encoding",
    };

    private readonly List<KeyValuePair<string, string>> _items = new();

    public IReadOnlyList<KeyValuePair<string, string>> Items => _items;

    public void Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Length == 0 || !name.All(IsTokenChar))
            throw new ArgumentException($"\"{name}\" is not a valid header name.", nameof(name));
        // A line break in a value would start a new header or end the head: header injection.
        if (value.Contains('\r') || value.Contains('\n') || value.Contains('\0'))
            throw new ArgumentException($"The value of header \"{name}\" contains a line break.", nameof(value));
        if (s_refused.Contains(name))
            throw new ArgumentException($"Header \"{name}\" is set by the transport.", nameof(name));
        _items.RemoveAll(p => string.Equals(p.Key, name, StringComparison.OrdinalIgnoreCase));
        _items.Add(new(name, value));
    }

    public string? Get(string name) =>
        _items.FirstOrDefault(p => string.Equals(p.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public void Remove(string name) => _items.RemoveAll(p => string.Equals(p.Key, name, StringComparison.OrdinalIgnoreCase));

    public bool HasContentHeader => _items.Any(p => s_contentHeaders.Contains(p.Key));

    /// <summary>Puts the headers on <paramref name="message"/>; content headers go to its content (which must exist when any is set).</summary>
    public void Apply(HttpRequestMessage message, bool crossOrigin)
    {
        foreach (var (name, value) in _items)
        {
            // Credentials stay with the origin they were meant for when a redirect leads elsewhere.
            if (crossOrigin && (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || name.Equals("Cookie", StringComparison.OrdinalIgnoreCase)))
                continue;
            if (s_contentHeaders.Contains(name))
            {
                if (message.Content == null) continue;
                message.Content.Headers.Remove(name);
                if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                    throw new ArgumentException($"Header \"{name}\" cannot be sent.");
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"Header \"{name}\" cannot be sent.");
        }
    }

    private static bool IsTokenChar(char c) =>
        c is > ' ' and < (char)127 && "()<>@,;:\\\"/[]?={}".IndexOf(c) < 0;
}
