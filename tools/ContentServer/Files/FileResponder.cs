using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace ContentServer.Files;

/// <summary>
/// Answers GET and HEAD for the files of the root: validators (ETag, Last-Modified, the conditional
/// headers of RFC 9110), byte ranges (one part, or several as multipart/byteranges) and the cache
/// rules. Bodies go out through the response writer a small piece at a time, so every byte counts
/// for the server's minimum response rate and a client that stops reading holds two pieces at most.
/// </summary>
public sealed class FileResponder(ServedFiles files, Action<string> log)
{
    /// <summary>
    /// The piece a response reads and hands to its connection at once on a connection that has not
    /// yet shown its client reads: what a client that never reads holds of the server's memory.
    /// </summary>
    public const int FirstPieceBytes = 4 * 1024;

    /// <summary>The piece once the connection's client has taken <see cref="ProvenBytes"/>: fewer, larger reads and sends.</summary>
    public const int ProvenPieceBytes = 8 * 1024;

    /// <summary>What a connection's client must have taken before its pieces grow.</summary>
    public const long ProvenBytes = 1024 * 1024;

    /// <summary>
    /// The largest piece, once the client has taken <see cref="ReaderBytes"/>: more than the socket
    /// buffers of both ends hold, so a client that never reads never gets there, while a launcher
    /// fetching its bundles does within its first large one.
    /// </summary>
    public const int MaxPieceBytes = 64 * 1024;

    /// <summary>What a connection's client must have taken before its pieces reach <see cref="MaxPieceBytes"/>.</summary>
    public const long ReaderBytes = 16L * 1024 * 1024;

    private static readonly object PaceKey = new();

    public Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        var request = ctx.Request;
        var get = HttpMethods.IsGet(request.Method);
        // The mapped endpoints (reports) answer their own paths.
        if (!get && !HttpMethods.IsHead(request.Method) || ctx.GetEndpoint()?.RequestDelegate is not null) return next(ctx);
        var path = request.Path.Value;
        if (string.IsNullOrEmpty(path)) return next(ctx);
        var file = files.FindKept(path);
        return file is null ? OpenAndRespondAsync(ctx, next, path, get) : Respond(ctx, file, get);
    }

    private async Task OpenAndRespondAsync(HttpContext ctx, RequestDelegate next, string path, bool get)
    {
        // Resolving and opening walk the file system: off the I/O thread.
        var file = await Task.Run(() => files.Open(path));
        if (file is null) await next(ctx);
        else await Respond(ctx, file, get);
    }

    // Takes over the caller's use of the file.
    private Task Respond(HttpContext ctx, ServedFile file, bool get)
    {
        var response = ctx.Response;
        var headers = ctx.Request.Headers;
        var release = true;
        try
        {
            switch (Preconditions(headers, file))
            {
                case StatusCodes.Status412PreconditionFailed:
                    response.StatusCode = StatusCodes.Status412PreconditionFailed;
                    response.Headers.CacheControl = file.CacheControl;
                    return Task.CompletedTask;
                case StatusCodes.Status304NotModified:
                    response.StatusCode = StatusCodes.Status304NotModified;
                    Describe(response, file);
                    return Task.CompletedTask;
            }
            if (get && headers.Range.Count > 0 && file.Length > 0 && RangeApplies(headers, file))
            {
                Span<ByteRange> parts = stackalloc ByteRange[ByteRanges.MaxRanges];
                switch (ByteRanges.Parse(headers.Range.ToString(), file.Length, parts, out var count))
                {
                    case ByteRanges.Outcome.Unsatisfiable:
                        response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                        response.Headers.ContentRange = "bytes */" + file.Length.ToString(CultureInfo.InvariantCulture);
                        response.Headers.CacheControl = file.CacheControl;
                        return Task.CompletedTask;
                    case ByteRanges.Outcome.Parts when count == 1:
                        response.StatusCode = StatusCodes.Status206PartialContent;
                        Describe(response, file);
                        response.Headers.ContentRange = ContentRange(parts[0], file.Length);
                        response.ContentLength = parts[0].Length;
                        release = false;
                        return SendAsync(ctx, file, parts[0].First, parts[0].Length);
                    case ByteRanges.Outcome.Parts:
                        release = false;
                        return SendPartsAsync(ctx, file, parts[..count].ToArray());
                }
            }
            response.StatusCode = StatusCodes.Status200OK;
            Describe(response, file);
            response.ContentLength = file.Length;
            if (!get || file.Length == 0) return Task.CompletedTask;
            release = false;
            return SendAsync(ctx, file, 0, file.Length);
        }
        finally
        {
            if (release) file.Release();
        }
    }

    private static void Describe(HttpResponse response, ServedFile file)
    {
        var h = response.Headers;
        h.ContentType = file.ContentType;
        h.LastModified = file.LastModifiedText;
        h.ETag = file.ETag;
        h.AcceptRanges = "bytes";
        h.CacheControl = file.CacheControl;
    }

    /// <summary>RFC 9110, 13.2.2: 412, 304, or 0 to go on.</summary>
    internal static int Preconditions(IHeaderDictionary headers, ServedFile file)
    {
        var ifMatch = headers.IfMatch;
        if (ifMatch.Count > 0)
        {
            if (!AnyTagMatches(ifMatch, file.ETag, weak: false)) return StatusCodes.Status412PreconditionFailed;
        }
        else if (TryDate(headers.IfUnmodifiedSince, file, out var unmodifiedSince) && file.LastModified > unmodifiedSince)
        {
            return StatusCodes.Status412PreconditionFailed;
        }
        var ifNoneMatch = headers.IfNoneMatch;
        if (ifNoneMatch.Count > 0)
            return AnyTagMatches(ifNoneMatch, file.ETag, weak: true) ? StatusCodes.Status304NotModified : 0;
        return TryDate(headers.IfModifiedSince, file, out var modifiedSince) && file.LastModified <= modifiedSince
            ? StatusCodes.Status304NotModified
            : 0;
    }

    // A resumed download names the version it holds; a changed file must come whole, not spliced.
    private static bool RangeApplies(IHeaderDictionary headers, ServedFile file)
    {
        var ifRange = headers.IfRange;
        if (ifRange.Count == 0) return true;
        if (ifRange.Count > 1) return false;
        var value = ifRange[0].AsSpan().Trim();
        if (value.StartsWith('"') || value.StartsWith("W/")) return value.SequenceEqual(file.ETag);
        return TryDate(ifRange, file, out var date) && file.LastModified <= date;
    }

    private static bool AnyTagMatches(StringValues header, string etag, bool weak)
    {
        foreach (var value in header)
        {
            var text = value.AsSpan();
            foreach (var range in text.Split(','))
            {
                var tag = text[range].Trim(" \t");
                if (tag is "*") return true;
                if (tag.StartsWith("W/"))
                {
                    if (!weak) continue;
                    tag = tag[2..];
                }
                if (tag.SequenceEqual(etag)) return true;
            }
        }
        return false;
    }

    // A date in the future or one that does not parse counts as absent.
    private static bool TryDate(StringValues header, ServedFile file, out DateTimeOffset date)
    {
        date = default;
        if (header.Count != 1) return false;
        if (header[0] == file.LastModifiedText)
        {
            date = file.LastModified;
            return true;
        }
        return HeaderUtilities.TryParseDate(header[0], out date) && date <= DateTimeOffset.UtcNow;
    }

    private static string ContentRange(ByteRange part, long length) =>
        string.Create(CultureInfo.InvariantCulture, $"bytes {part.First}-{part.Last}/{length}");

    private async Task SendAsync(HttpContext ctx, ServedFile file, long offset, long count)
    {
        try
        {
            await ctx.Response.StartAsync(ctx.RequestAborted);
            await WriteAsync(ctx, file, offset, count);
        }
        catch (IOException e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            Failed(ctx, e);
        }
        catch (OperationCanceledException)
        {
            // The client went away.
        }
        finally
        {
            file.Release();
        }
    }

    private async Task SendPartsAsync(HttpContext ctx, ServedFile file, ByteRange[] parts)
    {
        try
        {
            var boundary = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
            var heads = parts.Select(p => Encoding.ASCII.GetBytes(
                $"\r\n--{boundary}\r\nContent-Type: {file.ContentType}\r\nContent-Range: {ContentRange(p, file.Length)}\r\n\r\n")).ToArray();
            var end = Encoding.ASCII.GetBytes($"\r\n--{boundary}--\r\n");
            var response = ctx.Response;
            response.StatusCode = StatusCodes.Status206PartialContent;
            Describe(response, file);
            response.ContentType = "multipart/byteranges; boundary=" + boundary;
            response.ContentLength = heads.Sum(h => (long)h.Length) + parts.Sum(p => p.Length) + end.Length;
            await response.StartAsync(ctx.RequestAborted);
            var writer = response.BodyWriter;
            for (var i = 0; i < parts.Length; i++)
            {
                writer.Write(heads[i]);
                await WriteAsync(ctx, file, parts[i].First, parts[i].Length);
            }
            writer.Write(end);
            await writer.FlushAsync(ctx.RequestAborted);
        }
        catch (IOException e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            Failed(ctx, e);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            file.Release();
        }
    }

    // Each piece is read (on the thread pool, never blocking an I/O thread) and written through the
    // response writer, which counts it for the minimum response rate (bytes put straight into the
    // writer's memory are not counted there, and a slow reader would be cut off). The write waits until
    // the connection has sent the piece before it, so a connection holds only the piece it is sending
    // and this one. A small kept file is written from memory, in the same pieces.
    private static async Task WriteAsync(HttpContext ctx, ServedFile file, long offset, long count)
    {
        var writer = ctx.Response.BodyWriter;
        var cancel = ctx.RequestAborted;
        var pace = Pace(ctx);
        while (count > 0)
        {
            var piece = (int)Math.Min(pace.Taken >= ReaderBytes ? MaxPieceBytes : pace.Taken >= ProvenBytes ? ProvenPieceBytes : FirstPieceBytes, count);
            if (file.Content is { } content)
            {
                await Write(writer, content.AsMemory((int)offset, piece), cancel);
            }
            else
            {
                var buffer = ArrayPool<byte>.Shared.Rent(piece);
                try
                {
                    piece = await RandomAccess.ReadAsync(file.Handle, buffer.AsMemory(0, piece), offset, cancel);
                    // The file shrank while it was sent: the length already promised cannot be kept.
                    if (piece == 0) throw new EndOfStreamException($"{file.RealPath} ended early, {count} bytes short");
                    await Write(writer, buffer.AsMemory(0, piece), cancel);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
            offset += piece;
            count -= piece;
            pace.Taken += piece;
        }
    }

    private static async ValueTask Write(PipeWriter writer, ReadOnlyMemory<byte> piece, CancellationToken cancel)
    {
        var flush = await writer.WriteAsync(piece, cancel);
        if (flush.IsCompleted || flush.IsCanceled) throw new OperationCanceledException();
    }

    // Kept with the connection, so that a client's next requests go at the pace it has shown.
    private static ConnectionPace Pace(HttpContext ctx)
    {
        if (ctx.Features.Get<IConnectionItemsFeature>()?.Items is not { } items) return new ConnectionPace();
        if (items.TryGetValue(PaceKey, out var kept) && kept is ConnectionPace pace) return pace;
        items[PaceKey] = pace = new ConnectionPace();
        return pace;
    }

    private sealed class ConnectionPace
    {
        public long Taken;
    }

    // The headers promised more than can be sent: the connection must end short, not carry on out of step.
    private void Failed(HttpContext ctx, Exception e)
    {
        log($"connection {ctx.Connection.Id} aborted: {e.Message}");
        ctx.Abort();
    }
}
