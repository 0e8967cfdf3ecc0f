using System;
using System.Collections;
using System.Collections.Generic;
using System.Net.Http;
using System.Text;
using Platform.Engine.Logging;
using Platform.Web;
using SysTask = System.Threading.Tasks.Task;

namespace Vantor.Utils;

/// <summary>
/// A POST request for the game code: a subclass supplies the URL, the body text and optionally headers, and sends
/// it through the engine facility (task or routine), the HTTP client, or fire-and-forget. The outcome stays in
/// <see cref="PostSuccess"/> and <see cref="PostResult"/>.
/// </summary>
public abstract class Post
{
    /// <summary>Outcome of the instance's last finished POST.</summary>
    public bool PostSuccess;
    /// <summary>The response text after success; the error text (facility) or the status name (HTTP client) after a failure.</summary>
    public string? PostResult;

    /// <summary>Sets nothing.</summary>
    protected Post() { }

    /// <summary>Where to post.</summary>
    protected abstract string Url { get; }
    /// <summary>The body text.</summary>
    protected abstract string Body { get; }
    /// <summary>Request headers, in enumeration order; none in the base.</summary>
    protected virtual Dictionary<string, string>? Header => null;

    /// <summary>Called before the facility task form sends.</summary>
    protected virtual void PostStart(string url, string body) { }
    /// <summary>Called by the facility forms after the fields are set; the text that does not apply is "".</summary>
    protected virtual void PostEnd(bool success, string result, string error) { }

    /// <summary>Posts through the engine facility; the task ends once the outcome is stored and <see cref="PostEnd"/> ran.</summary>
    public virtual async SysTask PostTask()
    {
        string url = Url;
        string body = Body;
        Dictionary<string, string>? header = Header;
        using var request = CreateRequest(url, body, header);
        PostStart(url, body);
        await Task(request.SendWebRequest());
        Finish(request);
    }

    // Records the outcome of a finished request and runs the end hook.
    private void Finish(WebRequest request)
    {
        if (request.Result == WebRequestResult.Success)
        {
            string text = request.Text ?? "";
            PostResult = text;
            PostSuccess = true;
            PostEnd(true, text, "");
        }
        else
        {
            string error = request.Error ?? "";
            PostResult = error;
            PostSuccess = false;
            PostEnd(false, "", error);
        }
    }

    /// <summary>The frame-stepped form: no upload for an empty body, no headers when there are none; no start hook.</summary>
    public virtual IEnumerator PostRoutine()
    {
        string url = Url;
        string body = Body;
        Dictionary<string, string>? header = Header;
        var request = new WebRequest(url, "POST", new BufferDownloadHandler(),
            string.IsNullOrEmpty(body) ? null : Encoding.UTF8.GetBytes(body)) { MaxBodyBytes = DownloadLimits.Current.TextBytes };
        try
        {
            if (header != null)
                foreach (var entry in header) request.SetRequestHeader(entry.Key, entry.Value);
            yield return request.SendWebRequest();
            Finish(request);
        }
        finally { request.Dispose(); }
    }

    /// <summary>Posts the body as UTF-8 "text/plain" with the HTTP client; headers go on the content. No hook runs.</summary>
    public async SysTask PostTaskDirect()
    {
        string url = Url;
        Dictionary<string, string>? header = Header;
        string body = Body;
        using var content = new StringContent(body ?? "", Encoding.UTF8, "text/plain");
        if (header != null)
            foreach (var entry in header) content.Headers.Add(entry.Key, entry.Value);
        long limit = DownloadLimits.Current.TextBytes;
        using var bound = new System.Threading.CancellationTokenSource(TransferHttpClient.PostTimeout);
        using HttpResponseMessage response = await SendDirectAsync(url, content, bound.Token);
        if (response.IsSuccessStatusCode)
        {
            string text = await ReadReplyAsync(response, url, limit, bound.Token);
            PostResult = text;
            PostSuccess = true;
        }
        else
        {
            PostResult = response.StatusCode.ToString();
            PostSuccess = false;
        }
    }

    /// <summary>
    /// Starts <see cref="PostTask"/> and returns at once. A failure has no caller to go to, so it is written to the
    /// engine log instead of being lost.
    /// </summary>
    public void PostVoid() => LogFailure(PostTask(), GetType().Name);

    private static async void LogFailure(SysTask task, string name)
    {
        try { await task; }
        catch (Exception e)
        {
            // The type and message only: the body may hold what the game code keeps private.
            Log.Error($"POST {name} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Posts once through the engine facility; the response text, or null when it did not succeed.</summary>
    public static async System.Threading.Tasks.Task<string?> PostTaskStatic(string url, string body, Dictionary<string, string>? header)
    {
        using var request = CreateRequest(url, body, header);
        await Task(request.SendWebRequest());
        return request.Result == WebRequestResult.Success ? request.Text ?? "" : null;
    }

    /// <summary>Posts once as UTF-8 "text/plain" with the HTTP client; the response text, or null for an error status.</summary>
    public static async System.Threading.Tasks.Task<string?> PostTaskDirectStatic(string url, string? body, Dictionary<string, string>? header)
    {
        using var content = new StringContent(body ?? "", Encoding.UTF8, "text/plain");
        if (header != null)
            foreach (var entry in header) content.Headers.Add(entry.Key, entry.Value);
        long limit = DownloadLimits.Current.TextBytes;
        using var bound = new System.Threading.CancellationTokenSource(TransferHttpClient.PostTimeout);
        using HttpResponseMessage response = await SendDirectAsync(url, content, bound.Token);
        return response.IsSuccessStatusCode ? await ReadReplyAsync(response, url, limit, bound.Token) : null;
    }

    // The reply's own charset when it names one the runtime knows, as the client's string reader does; else UTF-8.
    private static Encoding CharsetOf(HttpResponseMessage response)
    {
        string? charset = response.Content.Headers.ContentType?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try { return Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return Encoding.UTF8; }
    }

    // Only the headers are awaited: the reply's body is read by ReadReplyAsync, under its limit, or not at all.
    private static System.Threading.Tasks.Task<HttpResponseMessage> SendDirectAsync(string url, HttpContent content, System.Threading.CancellationToken token)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        return TransferHttpClient.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
    }

    /// <summary>
    /// The reply as UTF-8 text, at most <paramref name="limit"/> bytes of it: a longer announced reply is refused
    /// unread and a longer streamed one is cut there, both with an <see cref="System.IO.IOException"/> naming the
    /// URL and the limit; a reply in a content coding other than "identity" is refused the same way.
    /// </summary>
    private static async System.Threading.Tasks.Task<string> ReadReplyAsync(HttpResponseMessage response, string url, long limit,
        System.Threading.CancellationToken token)
    {
        TransferHttpClient.RefuseCoded(response, url);
        long? length = response.Content.Headers.ContentLength;
        if (length > limit)
            throw new System.IO.IOException($"Refused the reply of \"{url}\": {length} bytes are announced, over the limit of {limit} bytes.");
        await using var stream = await response.Content.ReadAsStreamAsync(token);
        var collected = new System.Buffers.ArrayBufferWriter<byte>(length is > 0 ? (int)length.Value : 256);
        while (true)
        {
            int read = await stream.ReadAsync(collected.GetMemory(8192), token);
            if (read == 0) break;
            if (collected.WrittenCount + (long)read > limit)
                throw new System.IO.IOException($"Cut the reply of \"{url}\" at the limit of {limit} bytes: more kept arriving.");
            collected.Advance(read);
        }
        ReadOnlySpan<byte> text = collected.WrittenSpan;
        if (text.StartsWith("\uFEFF"u8)) return Encoding.UTF8.GetString(text[3..]);
        return CharsetOf(response).GetString(text);
    }

    // A missing header map means no headers (the base has none); a missing body is the caller's error.
    private static WebRequest CreateRequest(string url, string body, Dictionary<string, string>? header)
    {
        ArgumentNullException.ThrowIfNull(body);
        // The reply is a small text read whole: held to the text limit.
        var request = new WebRequest(url, "POST", new BufferDownloadHandler(), Encoding.UTF8.GetBytes(body)) { MaxBodyBytes = DownloadLimits.Current.TextBytes };
        try
        {
            if (header != null)
                foreach (var entry in header) request.SetRequestHeader(entry.Key, entry.Value);
        }
        catch
        {
            request.Dispose();
            throw;
        }
        return request;
    }

    // The send operation as a task, through its one-shot completed event.
    private static System.Threading.Tasks.Task<WebRequestOperation> Task(WebRequestOperation operation) =>
        WebOperations.ToTask(operation);
}
