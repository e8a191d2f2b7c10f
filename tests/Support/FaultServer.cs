using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>What the test server does wrong for a file.</summary>
public enum Fault
{
    None,
    /// <summary>Half the body, then the connection is aborted.</summary>
    ResetMidBody,
    /// <summary>The full Content-Length is announced but only half the body is sent.</summary>
    Truncated,
    /// <summary>A well-framed body of a different length.</summary>
    WrongSize,
    /// <summary>The right length with one byte changed.</summary>
    WrongHash,
    NotFound,
    ServerError,
    /// <summary>Headers and a few bytes, then nothing until the client gives up.</summary>
    Stall,
    /// <summary>Range headers are ignored: always 200 with the whole file.</summary>
    IgnoreRange,
    /// <summary>The answer at 10 bytes a second: never quiet long enough to count as a stall, never done in a test's time.</summary>
    Trickle,
    /// <summary>A request for several ranges gets 200 with the whole file (one range is served), as ASP.NET Core's static files do.</summary>
    MultiRangeWhole,
    /// <summary>A request for several ranges gets only the first of them, as a single 206.</summary>
    MultiRangeFirstOnly,
    /// <summary>The file, then zeros without end, with no Content-Length.</summary>
    Endless,
    /// <summary>302 to "/moved?to=PATH", which serves the file.</summary>
    Redirect,
    /// <summary>302 to "/moved?to=PATH&amp;damaged=1", which serves the file with one byte changed.</summary>
    RedirectToDamaged,
    /// <summary>A request for several ranges gets its parts in the reverse order.</summary>
    MultiRangeReversed,
    /// <summary>A request for several ranges gets every part but the last.</summary>
    MultiRangeMissingPart,
    /// <summary>A request for several ranges gets its first part one byte further on than asked (and labelled so).</summary>
    MultiRangeWrongRange,
    /// <summary>A single range is answered one byte short (and labelled so).</summary>
    ShortRange,
    /// <summary>A single range is answered with 206 and its bytes, but no Content-Range.</summary>
    NoContentRange,
    /// <summary>A request for several ranges gets its first part with a changed byte (labelled right).</summary>
    MultiRangeDamaged,
    /// <summary>A request for several ranges gets each part starting 100 bytes before its range (labelled so), overlapping what came before.</summary>
    MultiRangeOverlapping,
    /// <summary>A request for several ranges gets a part of the file's first 100 bytes, not asked for, before the others.</summary>
    MultiRangeOutside,
    /// <summary>A request for several ranges gets a first part whose header lines never end.</summary>
    MultiRangeEndlessHeaders,
    /// <summary>A request for several ranges gets boundary lines without end.</summary>
    MultiRangeEndlessBoundaries,
    /// <summary>Any Range request gets 206 with the whole file, labelled as the range from 0 (a range not asked for).</summary>
    RangeElsewhere,
    /// <summary>302 to "/moved?to=PATH" on <see cref="FaultServer.RedirectHost"/>, another server.</summary>
    RedirectElsewhere,
    /// <summary>302 to a file:// address.</summary>
    RedirectToFile,
    /// <summary>The first half of the body with a changed byte, then the connection is aborted.</summary>
    DamagedThenCut,
}

/// <summary>
/// A static file server on 127.0.0.1 (Kestrel, port 0) with Range support and fault modes per
/// file name, for a number of requests or for ever. Refuses paths that leave its root.
/// </summary>
public sealed class FaultServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, (Fault Fault, int Remaining)> _faults = new(StringComparer.Ordinal);

    private FaultServer(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    public string Root { get; }

    /// <summary>"http://127.0.0.1:PORT/" (with the slash).</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Every request: path, Range header (or "") and query (with its "?", or "").</summary>
    public ConcurrentQueue<(string Path, string Range, string Query)> Requests { get; } = new();

    private long _bodyBytes;

    /// <summary>Body bytes handed to responses so far (counted before they go out, so a client never has more).</summary>
    public long BodyBytesSent => Interlocked.Read(ref _bodyBytes);

    /// <summary>Where <see cref="Fault.RedirectElsewhere"/> sends a client ("http://127.0.0.1:PORT/").</summary>
    public string RedirectHost { get; set; } = "";

    /// <summary>Bytes sent per second per response (0: unlimited).</summary>
    public int ThrottleBytesPerSecond { get; set; }

    private readonly object _holdGate = new();
    private bool _holding;
    private readonly List<string> _released = new();
    private TaskCompletionSource _releasedMore = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>From now on every request waits, before any answer, until <see cref="Release"/> names its file.</summary>
    public void HoldResponses()
    {
        lock (_holdGate) _holding = true;
    }

    /// <summary>Lets the held and later requests for files whose path contains <paramref name="nameContains"/> through ("" for all).</summary>
    public void Release(string nameContains)
    {
        TaskCompletionSource waiting;
        lock (_holdGate)
        {
            _released.Add(nameContains);
            waiting = _releasedMore;
            _releasedMore = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        waiting.SetResult();
    }

    private async Task WaitUntilReleasedAsync(string path, CancellationToken aborted)
    {
        while (true)
        {
            Task more;
            lock (_holdGate)
            {
                if (!_holding || _released.Any(k => path.Contains(k, StringComparison.Ordinal))) return;
                more = _releasedMore.Task;
            }
            await more.WaitAsync(aborted);
        }
    }

    public static async Task<FaultServer> StartAsync(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Limits.MinResponseDataRate = null).UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new FaultServer(app, Path.GetFullPath(root));
        app.Run(server.HandleAsync);
        await app.StartAsync();
        server.BaseUrl = app.Urls.First().TrimEnd('/') + "/";
        return server;
    }

    /// <summary>Sets a fault for requests of files whose name contains <paramref name="nameContains"/> (or, as "*.x", ends in ".x"); <paramref name="times"/> -1 for ever.</summary>
    public void SetFault(string nameContains, Fault fault, int times = -1) => _faults[nameContains] = (fault, times);

    public void ClearFaults() => _faults.Clear();

    public int CountRequests(string nameContains) => Requests.Count(r => r.Path.Contains(nameContains, StringComparison.Ordinal));

    private Fault TakeFault(string path)
    {
        foreach (var (key, value) in _faults)
        {
            bool matches = key.StartsWith('*') ? path.EndsWith(key[1..], StringComparison.Ordinal) : path.Contains(key, StringComparison.Ordinal);
            if (!matches || value.Remaining == 0) continue;
            if (value.Remaining > 0) _faults[key] = (value.Fault, value.Remaining - 1);
            return value.Fault;
        }
        return Fault.None;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = Uri.UnescapeDataString(context.Request.Path.Value ?? "/").TrimStart('/');
        var range = context.Request.Headers.Range.ToString();
        Requests.Enqueue((path, range, context.Request.QueryString.Value ?? ""));
        try { await WaitUntilReleasedAsync(path, context.RequestAborted); }
        catch (OperationCanceledException) { return; }
        // The target of a redirect: the file named by "to", with no fault of its own beyond the damage asked for.
        Fault? moved = null;
        if (path == "moved")
        {
            path = context.Request.Query["to"].ToString();
            moved = context.Request.Query.ContainsKey("damaged") ? Fault.WrongHash : Fault.None;
        }
        var full = Path.GetFullPath(Path.Combine(Root, path));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            context.Response.StatusCode = 404;
            return;
        }
        var fault = moved ?? TakeFault(path);
        switch (fault)
        {
            case Fault.NotFound: context.Response.StatusCode = 404; return;
            case Fault.ServerError: context.Response.StatusCode = 500; return;
            case Fault.RedirectElsewhere:
                context.Response.Redirect(RedirectHost + "moved?to=" + Uri.EscapeDataString(path));
                return;
            case Fault.RedirectToFile:
                context.Response.Redirect("file://" + full);
                return;
            case Fault.Redirect or Fault.RedirectToDamaged:
                context.Response.Redirect("/moved?to=" + Uri.EscapeDataString(path) + (fault == Fault.RedirectToDamaged ? "&damaged=1" : ""));
                return;
        }
        var bytes = await File.ReadAllBytesAsync(full);
        long start = 0, end = bytes.Length;
        var specs = range.StartsWith("bytes=", StringComparison.Ordinal) ? range["bytes=".Length..].Split(',', StringSplitOptions.TrimEntries) : [];
        if (specs.Length > 1 && fault == Fault.MultiRangeFirstOnly) specs = specs[..1];
        if (specs.Length > 1 && fault == Fault.MultiRangeReversed) specs = specs.Reverse().ToArray();
        if (specs.Length > 1 && fault == Fault.MultiRangeMissingPart) specs = specs[..^1];
        if (specs.Length > 1 && fault == Fault.MultiRangeOutside) specs = ["0-99", .. specs];
        if (specs.Length > 1 && fault is Fault.MultiRangeEndlessHeaders or Fault.MultiRangeEndlessBoundaries)
        {
            await EndlessPartAsync(context, fault, bytes.Length);
            return;
        }
        if (specs.Length > 0 && fault == Fault.RangeElsewhere)
        {
            context.Response.StatusCode = 206;
            context.Response.Headers.ContentRange = $"bytes 0-{bytes.Length - 1}/{bytes.Length}";
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes);
            return;
        }
        if (specs.Length > 1 && fault is not (Fault.IgnoreRange or Fault.MultiRangeWhole))
        {
            // Several ranges: multipart/byteranges, framed as nginx frames it.
            const string boundary = "00000000000000000042";
            var multipart = new MemoryStream();
            foreach (var item in specs)
            {
                var ends = item.Split('-');
                long first = long.Parse(ends[0]), last = Math.Min(long.Parse(ends[1]), bytes.Length - 1);
                if (fault == Fault.MultiRangeWrongRange && item == specs[0]) (first, last) = (first + 1, Math.Min(last + 1, bytes.Length - 1));
                if (fault == Fault.MultiRangeOverlapping) first = Math.Max(0, first - 100);
                multipart.Write(System.Text.Encoding.ASCII.GetBytes(
                    $"\r\n--{boundary}\r\nContent-Type: application/octet-stream\r\nContent-Range: bytes {first}-{last}/{bytes.Length}\r\n\r\n"));
                var part = bytes.AsSpan((int)first, (int)(last - first + 1)).ToArray();
                if (fault == Fault.MultiRangeDamaged && item == specs[0]) part[part.Length / 2] ^= 0xFF;
                multipart.Write(part);
            }
            multipart.Write(System.Text.Encoding.ASCII.GetBytes($"\r\n--{boundary}--\r\n"));
            context.Response.StatusCode = 206;
            context.Response.ContentType = "multipart/byteranges; boundary=" + boundary;
            bytes = multipart.ToArray();
            end = bytes.Length;
            specs = [];
        }
        // One range, "bytes=FROM-" or "bytes=FROM-TO".
        var spec = specs.Length == 1 ? specs[0].Split('-') : [];
        if (fault != Fault.IgnoreRange && spec.Length == 2 && long.TryParse(spec[0], out var from))
        {
            if (from >= bytes.Length)
            {
                context.Response.StatusCode = 416;
                return;
            }
            start = from;
            if (long.TryParse(spec[1], out var to)) end = Math.Min(end, to + 1);
            if (fault == Fault.ShortRange) end--;
            context.Response.StatusCode = 206;
            if (fault != Fault.NoContentRange) context.Response.Headers.ContentRange = $"bytes {from}-{end - 1}/{bytes.Length}";
        }
        var body = bytes.AsMemory((int)start, (int)(end - start));
        context.Response.Headers.AcceptRanges = "bytes";
        switch (fault)
        {
            case Fault.WrongSize:
                body = bytes.Concat(new byte[] { 1, 2, 3 }).ToArray();
                break;
            case Fault.WrongHash:
                var copy = body.ToArray();
                copy[copy.Length / 2] ^= 0xFF;
                body = copy;
                break;
        }
        if (fault == Fault.Endless)
        {
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
            var zeros = new byte[64 * 1024];
            try
            {
                while (true) await context.Response.Body.WriteAsync(zeros, context.RequestAborted);
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException) { }
            return;
        }
        context.Response.ContentLength = body.Length;
        var half = body[..(body.Length / 2)];
        switch (fault)
        {
            case Fault.ResetMidBody:
                await context.Response.Body.WriteAsync(half);
                await context.Response.Body.FlushAsync();
                context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
                await Task.Delay(50);
                context.Abort();
                return;
            case Fault.DamagedThenCut:
                var damaged = half.ToArray();
                damaged[damaged.Length / 2] ^= 0xFF;
                await context.Response.Body.WriteAsync(damaged);
                await context.Response.Body.FlushAsync();
                await Task.Delay(50);
                context.Abort();
                return;
            case Fault.Truncated:
                await context.Response.Body.WriteAsync(half);
                await context.Response.Body.FlushAsync();
                await Task.Delay(50);
                context.Abort();
                return;
            case Fault.Trickle:
                try
                {
                    for (int i = 0; i < body.Length; i++)
                    {
                        await context.Response.Body.WriteAsync(body.Slice(i, 1), context.RequestAborted);
                        await context.Response.Body.FlushAsync(context.RequestAborted);
                        await Task.Delay(100, context.RequestAborted);
                    }
                }
                catch (Exception ex) when (ex is OperationCanceledException or IOException) { }
                return;
            case Fault.Stall:
                await context.Response.Body.WriteAsync(body[..Math.Min(16, body.Length)]);
                await context.Response.Body.FlushAsync();
                try { await Task.Delay(Timeout.Infinite, context.RequestAborted); }
                catch (OperationCanceledException) { }
                return;
        }
        if (ThrottleBytesPerSecond > 0)
        {
            int chunk = Math.Max(1, ThrottleBytesPerSecond / 20);
            var pause = TimeSpan.FromSeconds((double)chunk / ThrottleBytesPerSecond);
            for (int i = 0; i < body.Length; i += chunk)
            {
                Interlocked.Add(ref _bodyBytes, Math.Min(chunk, body.Length - i));
                await context.Response.Body.WriteAsync(body.Slice(i, Math.Min(chunk, body.Length - i)), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(pause, context.RequestAborted);
            }
            return;
        }
        Interlocked.Add(ref _bodyBytes, body.Length);
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }

    /// <summary>A multipart answer that never ends: header lines of its first part, or boundary lines, until the client goes.</summary>
    private static async Task EndlessPartAsync(HttpContext context, Fault fault, long length)
    {
        const string boundary = "00000000000000000042";
        context.Response.StatusCode = 206;
        context.Response.ContentType = "multipart/byteranges; boundary=" + boundary;
        var line = System.Text.Encoding.ASCII.GetBytes(fault == Fault.MultiRangeEndlessHeaders ? "X-Padding: 0123456789\r\n" : $"--{boundary}\r\n");
        var start = System.Text.Encoding.ASCII.GetBytes($"\r\n--{boundary}\r\nContent-Range: bytes 0-99/{length}\r\n");
        var lines = new byte[64 * 1024 / line.Length * line.Length];
        for (int i = 0; i < lines.Length; i += line.Length) line.CopyTo(lines, i);
        try
        {
            await context.Response.Body.WriteAsync(start, context.RequestAborted);
            while (true) await context.Response.Body.WriteAsync(lines, context.RequestAborted);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException) { }
    }

    /// <summary>An address on which nothing listens (connections are refused).</summary>
    public static string RefusingUrl()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    public async ValueTask DisposeAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }
}
