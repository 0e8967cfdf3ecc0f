/*
 * Answers one HTTP request on a CDN site from the served folder, altered by the site's current
 * fault. HandleAsync picks the fault, runs ServeAsync under a token joining client abort and site
 * stop, and reports the outcome to the server. ServeAsync first handles what needs no file, then
 * looks the file up, sets the headers and copies the body in pieces; cuts, mid-body stalls, drips
 * and inversion act in that loop. Latency and stall waits go through the server's HoldAsync and so
 * count as held requests, while drip pauses do not.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Servers.Cdn;

/// <summary>Answers GET and HEAD requests of one site from the served tree, applying the site's fault.</summary>
internal sealed class CdnRequestHandler
{
    private const int ChunkSize = 81920;
    private static readonly FileExtensionContentTypeProvider s_contentTypes = new();

    private readonly CdnServer _server;
    private readonly CdnSiteHost _site;
    private readonly CancellationToken _stopping;

    public CdnRequestHandler(CdnServer server, CdnSiteHost site, CancellationToken stopping)
    {
        _server = server;
        _site = site;
        _stopping = stopping;
    }

    public async Task HandleAsync(HttpContext ctx)
    {
        string path = (ctx.Request.Path.Value ?? "/").TrimStart('/');
        CdnFault? fault = _site.Fault;
        // Refuse works by closing the listener, so a request that still gets here is served
        // plainly. Claim uses up one of a limited fault's turns, even if the request then ends in
        // 404 or 405: with Times(1) the first matching request is touched and the second is not.
        if (fault != null && (fault.Kind == CdnFaultKind.Refuse || !fault.Claim(path))) fault = null;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping);
        // Stays 0 when ServeAsync throws, so an aborted answer is logged as 0 even if its 200
        // headers had already left.
        int status = 0;
        try
        {
            status = await ServeAsync(ctx, path, fault, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            ctx.Abort();
        }
        catch (IOException)
        {
            // The client went away mid-body.
            ctx.Abort();
        }
        finally
        {
            _server.Record(new CdnRequestRecord(_site.Site, ctx.Request.Method, path, ctx.Request.QueryString.Value ?? "",
                status, fault?.Kind));
        }
    }

    private async Task<int> ServeAsync(HttpContext ctx, string path, CdnFault? fault, CancellationToken token)
    {
        bool head = HttpMethods.IsHead(ctx.Request.Method);
        if (!head && !HttpMethods.IsGet(ctx.Request.Method))
        {
            ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return ctx.Response.StatusCode;
        }

        switch (fault?.Kind)
        {
            case CdnFaultKind.Latency:
                // Breaks rather than returns: after the wait the request is served as usual, and
                // may still be a 404.
                await _server.HoldAsync(Task.Delay(fault.Delay, _server.TimeProvider, token), token).ConfigureAwait(false);
                break;
            case CdnFaultKind.Stall when fault.Bytes == null || head:
                await _server.HoldAsync(_server.StallRelease, token).ConfigureAwait(false);
                break;
            case CdnFaultKind.Status:
                ctx.Response.StatusCode = fault.StatusCode;
                ctx.Response.ContentType = "text/plain";
                if (!head) await ctx.Response.WriteAsync($"injected status {fault.StatusCode}", token).ConfigureAwait(false);
                return fault.StatusCode;
            // A HEAD answer has no body to cut, so the connection is dropped without any answer.
            case CdnFaultKind.CutShort when head:
                ctx.Abort();
                return 0;
            // Handled before the file lookup, so the path need not exist.
            case CdnFaultKind.Oversized:
                await ServeMadeUpAsync(ctx, fault.Bytes!.Value, fault.Announced, head, token).ConfigureAwait(false);
                return 200;
        }

        IFileInfo file = _server.FileProvider.GetFileInfo(path);
        if (!file.Exists || file.IsDirectory || file.PhysicalPath == null)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return ctx.Response.StatusCode;
        }

        // A null body means the bytes come from disk. The gzipped copy is built whole in memory
        // because its length is announced below, for HEAD as well.
        byte[]? body = fault?.Kind switch
        {
            CdnFaultKind.WrongBody => fault.Body,
            CdnFaultKind.ForcedGzip => await GzipAsync(file.PhysicalPath, token).ConfigureAwait(false),
            _ => null,
        };
        if (fault?.Kind == CdnFaultKind.ForcedGzip) ctx.Response.Headers.ContentEncoding = "gzip";
        bool invert = fault?.Kind == CdnFaultKind.WrongBody && body == null;
        long length = body?.LongLength ?? file.Length;
        // An empty file inverted is still empty and would pass for the right content, so one byte
        // is sent instead.
        if (invert && length == 0)
        {
            body = "x"u8.ToArray();
            invert = false;
            length = 1;
        }
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        if (fault?.Kind != CdnFaultKind.WithoutLength) ctx.Response.ContentLength = length;
        ctx.Response.ContentType = s_contentTypes.TryGetContentType(path, out string? type) ? type : "application/octet-stream";
        if (head) return 200;

        // -1 switches a limit off. Limits are capped at the length, and the loop ends there first,
        // so CutShort(500) on a 200-byte file delivers it whole.
        long cutAt = fault?.Kind == CdnFaultKind.CutShort ? Math.Min(fault.Bytes!.Value, length) : -1;
        long stallAt = fault?.Kind == CdnFaultKind.Stall && fault.Bytes != null ? Math.Min(fault.Bytes!.Value, length) : -1;
        await using Stream source = body != null ? new MemoryStream(body, writable: false) : File.OpenRead(file.PhysicalPath);
        await ctx.Response.StartAsync(token).ConfigureAwait(false);
        byte[] buffer = new byte[ChunkSize];
        long sent = 0;
        // Taken once, because ReleaseStalls swaps in a new signal; reading it again later would
        // miss the release.
        Task? dripUntil = fault?.Kind == CdnFaultKind.Drip ? _server.StallRelease : null;
        while (sent < length)
        {
            long limit = length;
            if (cutAt >= 0) limit = cutAt;
            else if (stallAt >= 0) limit = stallAt;
            if (sent == limit)
            {
                await ctx.Response.Body.FlushAsync(token).ConfigureAwait(false);
                // Returning short of the announced length makes the server close the connection after what was
                // sent; an abort here could reset the socket before the headers leave.
                if (cutAt >= 0) return 200;
                // Without this the loop would stall again at the same offset. Stall(100) on 250
                // bytes sends 100, waits, then sends the other 150.
                stallAt = -1;
                await _server.HoldAsync(_server.StallRelease, token).ConfigureAwait(false);
                continue;
            }
            int want = (int)Math.Min(buffer.Length, limit - sent);
            if (dripUntil != null)
            {
                // What went before leaves now, so the client sees each piece as it is sent.
                await ctx.Response.Body.FlushAsync(token).ConfigureAwait(false);
                await Task.WhenAny(Task.Delay(fault!.Delay, _server.TimeProvider, token), dripUntil).ConfigureAwait(false);
                // WhenAny does not throw when the delay is cancelled, so the token is checked
                // here.
                token.ThrowIfCancellationRequested();
                if (dripUntil.IsCompleted) dripUntil = null;
                else want = Math.Min(want, fault.DripBytes);
            }
            int n = await source.ReadAsync(buffer.AsMemory(0, want), token).ConfigureAwait(false);
            // The length was fixed earlier, so a file that got shorter cannot fill it; HandleAsync
            // catches this and aborts.
            if (n == 0) throw new IOException($"\"{path}\" shrank while it was being served.");
            if (invert) for (int i = 0; i < n; i++) buffer[i] ^= 0xFF;
            await ctx.Response.Body.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            sent += n;
        }
        return 200;
    }

    private static async Task<byte[]> GzipAsync(string path, CancellationToken token)
    {
        using var packed = new MemoryStream();
        await using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        await using (Stream source = File.OpenRead(path))
            await source.CopyToAsync(gzip, token).ConfigureAwait(false);
        // The gzip stream is disposed by now, which writes its final bytes; copying earlier would
        // give a truncated archive.
        return packed.ToArray();
    }

    private static async Task ServeMadeUpAsync(HttpContext ctx, long length, bool announced, bool head, CancellationToken token)
    {
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/octet-stream";
        if (announced) ctx.Response.ContentLength = length;
        if (head) return;
        await ctx.Response.StartAsync(token).ConfigureAwait(false);
        byte[] block = new byte[ChunkSize];
        Array.Fill(block, (byte)'0');
        // The same block is sent repeatedly: 100000 bytes go out as 81920, then 18080.
        for (long sent = 0; sent < length;)
        {
            int n = (int)Math.Min(block.Length, length - sent);
            await ctx.Response.Body.WriteAsync(block.AsMemory(0, n), token).ConfigureAwait(false);
            sent += n;
        }
    }
}
