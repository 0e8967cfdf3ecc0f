/*
 * Carries a sent request from its start to its published outcome, over http or https or from the
 * app package. RunAsync picks the route; either one calls the download handler's Begin, feeds the
 * body through PumpAsync into Receive, then calls Finish, while a failure ends in Abandon or
 * Dispose instead. Exceptions become a result and a text in Classify. The byte counts, status code
 * and stop reason are shared with threads that poll, check or stop the request, so they go through
 * Interlocked or Volatile.
 */
using System.Buffers;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;

namespace Platform.Web;

// The transfer itself: runs on the thread pool, then hands the outcome to the main thread (or finishes in place).
public sealed partial class WebRequest
{
    private async Task RunAsync()
    {
        WebRequestResult result;
        string? error;
        DownloadHandler? handler = DownloadHandler;
        try
        {
            // An Abort made before sending has already cancelled this token, so the request ends
            // here as "Request aborted" without touching the network or the disk.
            _cancel.Token.ThrowIfCancellationRequested();
            (result, error) = LocalPackagePath.IsLocal(_url)
                ? await ReadPackageAsync(handler, _cancel.Token).ConfigureAwait(false)
                : await SendHttpAsync(handler, _cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            (result, error) = Classify(e);
        }
        // Success and ProtocolError are returned only after the handler's Finish has run, so only
        // the other outcomes still have a half-fed handler to clean up.
        if (result != WebRequestResult.Success && result != WebRequestResult.ProtocolError)
        {
            try
            {
                // What arrived of a body over its limit is of no use to anyone: it is dropped, not kept in part.
                if (_overLimit) handler?.Dispose();
                else handler?.Abandon(aborted: Volatile.Read(ref _stopReason) != 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // The result is settled by now, so the watch must let go before the outcome waits for a
        // frame; a stop arriving during that wait no longer alters it.
        EndLimits();
        // The outcome lands at the start of the next frame, as an engine's own request update does, so a script
        // polling in that frame's update already sees the request done.
        if (_finishContext != null) _finishContext.PostAtFrameStart(() => Finish(result, error));
        else Finish(result, error);
    }

    /// <summary>
    /// The stop reason is looked at before the exception type, because cancelling surfaces as
    /// whatever exception the pending call happens to throw. With no stop, WebDataException means
    /// the data was refused and everything else counts as a connection failure, including the
    /// IOException for a body that ended early.
    /// </summary>
    private (WebRequestResult, string) Classify(Exception e)
    {
        // Once the request was stopped, whatever the transfer threw on its way out is the stop's doing.
        switch (Volatile.Read(ref _stopReason))
        {
            case 1: return (WebRequestResult.ConnectionError, "Request aborted");
            case 2: return (WebRequestResult.ConnectionError, "Request timeout");
            case 3: return (WebRequestResult.ConnectionError, _stalledError ?? "Request stalled");
        }
        return e switch
        {
            WebDataException d => (WebRequestResult.DataProcessingError, d.Message),
            HttpRequestException h => (WebRequestResult.ConnectionError, Describe(h)),
            _ => (WebRequestResult.ConnectionError, NonEmpty(e.Message, "Cannot connect to destination host")),
        };
    }

    /// <summary>
    /// Adds the inner exception's message, which often holds the actual cause, unless the outer
    /// text already contains it: "A" with inner "B" gives "A (B)", while "A: B" stays as it is.
    /// </summary>
    private static string Describe(HttpRequestException e)
    {
        string text = NonEmpty(e.Message, "Cannot connect to destination host");
        if (e.InnerException is { Message.Length: > 0 } inner && !text.Contains(inner.Message, StringComparison.Ordinal))
            text += " (" + inner.Message + ")";
        return text;
    }

    private static string NonEmpty(string? text, string fallback) => string.IsNullOrWhiteSpace(text) ? fallback : text;

    /// <summary>
    /// Runs once per sent request, on the main thread when a finish context was set, otherwise at
    /// the end of the pool task. Only a successful transfer gets the handler's main-thread step,
    /// and an exception there turns the success into a DataProcessingError.
    /// </summary>
    private void Finish(WebRequestResult result, string? error)
    {
        if (result == WebRequestResult.Success)
        {
            try { DownloadHandler?.FinishOnMainThread(); }
            catch (Exception e)
            {
                result = WebRequestResult.DataProcessingError;
                error = NonEmpty(e.Message, "The response could not be processed.");
            }
        }
        Result = result;
        Error = result == WebRequestResult.Success ? null : NonEmpty(error, result.ToString());
        // This volatile write comes after Result and Error, so a thread that sees IsDone as true
        // also sees both of them. Setting it earlier would let a poller read a finished request
        // that still says InProgress.
        _isDone = true;
        // A Dispose made while the transfer was running left the handler alone, so it is released
        // here.
        if (_disposed) DownloadHandler?.Dispose();
        _operation!.Complete();
    }

    private async Task<(WebRequestResult, string?)> SendHttpAsync(DownloadHandler? handler, CancellationToken ct)
    {
        if (!Uri.TryCreate(_url, UriKind.Absolute, out Uri? uri) || !IsWebScheme(uri))
            return (WebRequestResult.ConnectionError, $"Refused \"{_url}\": only http and https addresses and files of the app package are read.");
        Uri origin = uri;
        string method = _method;
        byte[]? body = UploadData;
        bool crossOrigin = false;
        // Each pass is one exchange. With a limit of 2, passes 0 and 1 may redirect, and a
        // redirect answered to pass 2 fails; a limit of 0 fails on the first.
        for (int redirects = 0; ; redirects++)
        {
            using var message = new HttpRequestMessage(new HttpMethod(method), uri);
            // The number is captured by the body-sent callback, so a late call from an exchange
            // already left behind by a redirect does not match the current one and cannot suspend
            // the low-speed rule for it.
            int exchange = BeginExchange();
            bool givenContent = body != null || (_headers.HasContentHeader && method is "POST" or "PUT");
            // A POST or PUT goes with a body even when it has none (an empty one), so the moment it has all gone, and
            // the wait for the server's answer begins, is seen the same way for every one of them.
            bool waitsForWork = method is "POST" or "PUT";
            if (givenContent || waitsForWork)
            {
                // Only a POST or PUT asks the server to do something before it answers; any other request that carries
                // a body (a GET with one, say) still counts the wait for its headers under the rule.
                Action? sent = waitsForWork ? () => BodySent(exchange) : null;
                message.Content = new UploadContent(body ?? Array.Empty<byte>(), n => Interlocked.Add(ref _uploadedBytes, n), sent);
                if (givenContent && _headers.Get("Content-Type") == null)
                    message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            }
            _headers.Apply(message, crossOrigin);
            string acceptedCodings = _headers.Get("Accept-Encoding") ?? ContentCodings.Identity;
            // Bodies are handed on as they arrive; a server may otherwise take any coding for welcome.
            if (_headers.Get("Accept-Encoding") == null) message.Headers.TryAddWithoutValidation("Accept-Encoding", ContentCodings.Identity);
            using HttpResponseMessage response = await SharedHttpClient.Instance
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            AnswerCame();
            int status = (int)response.StatusCode;
            Interlocked.Exchange(ref _responseCode, status);
            // A redirect status without a Location header is taken as the final answer and, being
            // under 400, as an accepted one.
            if (status is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location)
            {
                if (redirects >= _redirectLimit) return (WebRequestResult.ConnectionError, "Redirect limit exceeded");
                Uri next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!IsWebScheme(next))
                    return (WebRequestResult.ConnectionError, $"Refused a redirect to \"{next}\": only http and https addresses are followed.");
                // A 303 turns any method but HEAD into a GET, and 301 or 302 does so only for
                // POST; in these cases the body is dropped. A PUT answered with 302, or anything
                // answered with 307 or 308, is repeated with its method and body.
                if (status == 303 || (status is 301 or 302 && method == "POST"))
                {
                    if (method != "HEAD") method = "GET";
                    body = null;
                }
                // Compared with the first address and never reset, so a chain that leaves the
                // origin and comes back still counts as cross-origin when the headers are applied.
                crossOrigin |= !SameOrigin(origin, next);
                uri = next;
                continue;
            }
            CaptureHeaders(response);
            bool accepted = status < 400;
            if (accepted && method != "HEAD" && ContentCodings.Refusal(response, acceptedCodings, uri.ToString()) is { } refusal)
                throw new WebDataException(refusal);
            // Null when the server announces no length; the comparisons below are then false,
            // progress stays at 0, and only PumpAsync enforces the limit. A HEAD answer may
            // announce a length without sending a body, so the size checks leave HEAD out.
            long? length = response.Content.Headers.ContentLength;
            // Refused on the announcement alone: none of the body is read.
            if (method != "HEAD" && _maxBodyBytes > 0 && length > _maxBodyBytes)
                throw OverLimit($"Refused the body of \"{uri}\": {length} bytes are announced, over the limit of {_maxBodyBytes} bytes.");
            if (length is > 0 && method != "HEAD") Interlocked.Exchange(ref _contentLength, length.Value);
            if (handler != null) handler.BodyLimit = _maxBodyBytes;
            handler?.Begin(length, accepted);
            if (method != "HEAD")
            {
                using Stream stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                // For an announced length of 100 with 60 bytes received, the check below throws,
                // so a truncated body never reaches the handler's Finish as if it were whole.
                long total = await PumpAsync(stream, handler, uri.ToString(), ct).ConfigureAwait(false);
                if (length != null && total != length)
                    throw new IOException($"The connection closed after {total} of {length} body bytes.");
            }
            // Error answers get here too, with accepted false, after their body has been pumped; a
            // 404 therefore ends as a ProtocolError rather than an exception.
            handler?.Finish(accepted);
            if (accepted) return (WebRequestResult.Success, null);
            string reason = NonEmpty(response.ReasonPhrase, ((HttpStatusCode)status).ToString());
            return (WebRequestResult.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {reason}");
        }
    }

    private async Task<(WebRequestResult, string?)> ReadPackageAsync(DownloadHandler? handler, CancellationToken ct)
    {
        var (path, refusal) = LocalPackagePath.Resolve(_url, _packageRoot);
        if (refusal != null) return (WebRequestResult.ConnectionError, refusal);
        if (_method is not ("GET" or "HEAD"))
            return (WebRequestResult.ConnectionError, $"Refused {_method} of \"{_url}\": package files are only read.");
        if (!File.Exists(path)) return (WebRequestResult.ConnectionError, $"Cannot read \"{_url}\": the package has no such file.");
        FileStream file;
        // Opening can fail even though the file existed a moment ago, for instance when it is
        // locked or has just been removed, so the failure is turned into a result that names the
        // URL.
        try { file = new FileStream(path!, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (WebRequestResult.ConnectionError, $"Cannot read \"{_url}\": {e.Message}");
        }
        await using (file)
        {
            long length = file.Length;
            // The exception leaves through RunAsync, which reports a DataProcessingError and
            // disposes the handler.
            if (_method == "GET" && _maxBodyBytes > 0 && length > _maxBodyBytes)
                throw OverLimit($"Refused \"{_url}\": the file is {length} bytes, over the limit of {_maxBodyBytes} bytes.");
            if (length > 0) Interlocked.Exchange(ref _contentLength, length);
            if (handler != null) handler.BodyLimit = _maxBodyBytes;
            handler?.Begin(length, accepted: true);
            if (_method == "GET")
            {
                // Returning from the catch skips the handler's Finish, and RunAsync then calls
                // Abandon.
                try { await PumpAsync(file, handler, _url, ct).ConfigureAwait(false); }
                catch (IOException e) { return (WebRequestResult.ConnectionError, $"Cannot read \"{_url}\": {e.Message}"); }
            }
            handler?.Finish(accepted: true);
        }
        return (WebRequestResult.Success, null);
    }

    /// <summary>
    /// Returns the bytes of this body alone. A body exactly at the limit passes; the chunk that
    /// would exceed it is dropped whole, before Receive sees any of it.
    /// </summary>
    private async Task<long> PumpAsync(Stream stream, DownloadHandler? handler, string url, CancellationToken ct)
    {
        // The pool may hand out a larger array than asked for, so each read is sliced to
        // ChunkSize.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            long total = 0;
            int n;
            while ((n = await stream.ReadAsync(buffer.AsMemory(0, ChunkSize), ct).ConfigureAwait(false)) > 0)
            {
                // A body without a length, or longer than it said, is cut before the first byte past the limit.
                if (_maxBodyBytes > 0 && total + n > _maxBodyBytes)
                    throw OverLimit($"Cut the body of \"{url}\" at the limit of {_maxBodyBytes} bytes: more kept arriving.");
                // The same buffer is overwritten by the next read and goes back to the pool
                // afterwards, so a handler must copy what it wants to keep.
                handler?.Receive(buffer.AsSpan(0, n));
                total += n;
                // Feeds both the progress value and the low-speed rule.
                Interlocked.Add(ref _downloadedBytes, n);
            }
            return total;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private WebDataException OverLimit(string message)
    {
        // Set before the exception is thrown, since RunAsync reads it to choose Dispose over
        // Abandon.
        _overLimit = true;
        return new WebDataException(message);
    }

    private void CaptureHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // HttpClient keeps headers such as Content-Length on the content, so both sets are merged;
        // repeated values are joined, "a" and "b" giving "a, b".
        foreach (var h in response.Headers.Concat(response.Content.Headers)) headers[h.Key] = string.Join(", ", h.Value);
        // Callers may read the headers from another thread, so the swap happens under the lock
        // they also take.
        lock (_responseHeaders)
        {
            _responseHeaders.Clear();
            foreach (var h in headers) _responseHeaders[h.Key] = h.Value;
        }
    }

    private static bool IsWebScheme(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;
}
