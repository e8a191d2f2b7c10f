using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace FaultHarness;

/// <summary>What the server does wrong, and where.</summary>
public enum ServerFault
{
    None,
    // Bundle downloads (the faults of the package manager's own tests).
    /// <summary>The first bundle request is cut off and the package server stops listening: connections are refused.</summary>
    Refused,
    /// <summary>Half the body, then the connection is reset.</summary>
    ResetMidBody,
    /// <summary>The full length is announced, half the body sent, then the response ends.</summary>
    Truncated,
    /// <summary>A well-framed body three bytes longer than the file.</summary>
    WrongSize,
    /// <summary>The right length with one byte changed.</summary>
    WrongHash,
    NotFound,
    ServerError,
    /// <summary>Headers and a few bytes, then nothing until the client gives up.</summary>
    Stall,
    // Package metadata.
    /// <summary>A manifest that does not parse, signed with the real key (so the parser, not the signature check, meets it).</summary>
    ManifestGarbage,
    /// <summary>The real manifest, signed by a key the app does not trust.</summary>
    ManifestOtherKey,
    /// <summary>The version file replaced by bytes that are not a version file.</summary>
    VersionGarbage,
    // Configuration and the whole server.
    /// <summary>The configuration document answered with an HTML page (status 200, as a captive portal does).</summary>
    ConfigHtml,
    /// <summary>Every response at one byte a second.</summary>
    Slow,
}

/// <summary>
/// The fault in force and the bytes the server sends instead of some files. Shared by both
/// faces of a <see cref="FaultyCdn"/>; changed by the harness while the app runs.
/// </summary>
public sealed class FaultPlan
{
    private volatile Replacement _current = new(ServerFault.None, new Dictionary<string, byte[]>());

    private sealed record Replacement(ServerFault Fault, IReadOnlyDictionary<string, byte[]> Bodies);

    public ServerFault Fault => _current.Fault;

    /// <summary>Sets a fault; <paramref name="bodies"/> maps a path suffix to the bytes served for it.</summary>
    public void Set(ServerFault fault, IReadOnlyDictionary<string, byte[]>? bodies = null) =>
        _current = new Replacement(fault, bodies ?? new Dictionary<string, byte[]>());

    public void Clear() => Set(ServerFault.None);

    public byte[]? ReplacementFor(string path)
    {
        foreach (var (suffix, body) in _current.Bodies)
            if (path.EndsWith(suffix, StringComparison.Ordinal)) return body;
        return null;
    }
}

/// <summary>Shares a byte rate between every response it paces (a token bucket with a small burst).</summary>
public sealed class RateLimiter(long bytesPerSecond)
{
    private readonly object _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _nextFree;

    public long BytesPerSecond { get; } = bytesPerSecond;

    public Task TakeAsync(int bytes, CancellationToken token)
    {
        double wait;
        lock (_gate)
        {
            double now = _clock.Elapsed.TotalSeconds;
            // Up to a tenth of a second of unused rate may be spent at once.
            _nextFree = Math.Max(_nextFree, now - 0.1) + bytes / (double)BytesPerSecond;
            wait = _nextFree - now;
        }
        return wait > 0.001 ? Task.Delay(TimeSpan.FromSeconds(wait), token) : Task.CompletedTask;
    }
}

/// <summary>
/// One loopback web server over a CDN folder: GET and HEAD with byte ranges, a shared download
/// rate for bundles, the faults of a <see cref="FaultPlan"/>, and the report endpoints (answered,
/// not stored). It can stop listening and start again on the same port, so a refused
/// connection can heal without the app being told a new address.
/// </summary>
public sealed class FaultyCdn : IAsyncDisposable
{
    private const int ChunkSize = 16 * 1024;
    private readonly string[] _roots;
    private readonly FaultPlan _plan;
    private readonly bool _refuseOnFault;
    private WebApplication? _app;
    private long _bundleBytes;

    private FaultyCdn(string[] roots, FaultPlan plan, bool refuseOnFault, int port)
    {
        _roots = roots.Select(r => Path.GetFullPath(r)).ToArray();
        _plan = plan;
        _refuseOnFault = refuseOnFault;
        Port = port;
    }

    public int Port { get; private set; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Pace of bundle bodies; null: as fast as the loopback goes.</summary>
    public RateLimiter? BundleRate { get; set; }

    public long BundleBytesServed => Interlocked.Read(ref _bundleBytes);

    /// <param name="roots">Folders served as one, the first that has a file wins.</param>
    /// <param name="refuseOnFault">This face is the package server, which goes away under <see cref="ServerFault.Refused"/>.</param>
    public static async Task<FaultyCdn> StartAsync(string[] roots, FaultPlan plan, bool refuseOnFault, int port = 0)
    {
        var cdn = new FaultyCdn(roots, plan, refuseOnFault, port);
        await cdn.ListenAsync();
        return cdn;
    }

    /// <summary>Starts listening again (on the same port) after <see cref="StopListeningAsync"/>.</summary>
    public async Task ListenAsync()
    {
        if (_app is not null) return;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            // A slow or paced body is the point here; Kestrel must not cut it off.
            k.Limits.MinResponseDataRate = null;
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, Port);
        });
        var app = builder.Build();
        app.Run(HandleAsync);
        // The port may still be held for a moment by the listener that just closed.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                await app.StartAsync();
                break;
            }
            catch (IOException) when (attempt < 50)
            {
                await Task.Delay(100);
            }
        }
        Port = new Uri(app.Urls.First()).Port;
        _app = app;
    }

    /// <summary>Closes the listener and every open connection: new connections are refused.</summary>
    public async Task StopListeningAsync()
    {
        var app = Interlocked.Exchange(ref _app, null);
        if (app is null) return;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try { await app.StopAsync(cts.Token); } catch (OperationCanceledException) { }
        await app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopListeningAsync());

    private static bool IsBundle(string path) => path.EndsWith(".bundle", StringComparison.Ordinal);

    private async Task HandleAsync(HttpContext ctx)
    {
        var path = Uri.UnescapeDataString(ctx.Request.Path.Value ?? "/").TrimStart('/');
        var token = ctx.RequestAborted;
        var fault = _plan.Fault;
        if (path.StartsWith("log/", StringComparison.Ordinal))
        {
            await ctx.Response.WriteAsync("ok\n", token);
            return;
        }
        var full = Find(path);
        if (full is null)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        bool bundle = IsBundle(path);
        if (bundle)
        {
            switch (fault)
            {
                case ServerFault.Refused when _refuseOnFault:
                    ctx.Abort();
                    _ = Task.Run(StopListeningAsync, CancellationToken.None);
                    return;
                case ServerFault.NotFound:
                    ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                    return;
                case ServerFault.ServerError:
                    ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
                    await ctx.Response.WriteAsync("internal error\n", token);
                    return;
            }
        }

        var replacement = _plan.ReplacementFor(path);
        var bytes = replacement ?? await File.ReadAllBytesAsync(full, token);
        if (replacement is not null && fault == ServerFault.ConfigHtml) ctx.Response.ContentType = "text/html; charset=utf-8";
        else if (path.EndsWith(".json", StringComparison.Ordinal)) ctx.Response.ContentType = "application/json; charset=utf-8";
        else ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.Headers.AcceptRanges = "bytes";

        long start = 0, end = bytes.Length - 1;
        if (ParseRange(ctx.Request.Headers.Range.ToString(), bytes.Length, out var from, out var to) is { } ok)
        {
            if (!ok)
            {
                ctx.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                ctx.Response.Headers.ContentRange = $"bytes */{bytes.Length}";
                return;
            }
            (start, end) = (from, to);
            ctx.Response.StatusCode = StatusCodes.Status206PartialContent;
            ctx.Response.Headers.ContentRange = $"bytes {start}-{end}/{bytes.Length}";
        }
        var body = bytes.AsMemory((int)start, (int)(end - start + 1));
        if (bundle && fault == ServerFault.WrongSize) body = body.ToArray().Concat(new byte[] { 1, 2, 3 }).ToArray();
        if (bundle && fault == ServerFault.WrongHash)
        {
            var copy = body.ToArray();
            copy[copy.Length / 2] ^= 0xFF;
            body = copy;
        }
        ctx.Response.ContentLength = body.Length;
        if (HttpMethods.IsHead(ctx.Request.Method)) return;

        if (bundle && fault is ServerFault.ResetMidBody or ServerFault.Truncated or ServerFault.Stall)
        {
            var part = fault == ServerFault.Stall ? body[..Math.Min(16, body.Length)] : body[..(body.Length / 2)];
            await WritePacedAsync(ctx, part, bundle, token);
            await ctx.Response.Body.FlushAsync(token);
            if (fault == ServerFault.Stall)
            {
                try { await Task.Delay(Timeout.Infinite, token); } catch (OperationCanceledException) { }
                return;
            }
            // A reset cuts the connection; a truncated body just ends, and the server closes a
            // response that is shorter than it announced.
            if (fault == ServerFault.ResetMidBody) ctx.Abort();
            return;
        }
        if (fault == ServerFault.Slow)
        {
            for (int i = 0; i < body.Length; i++)
            {
                await ctx.Response.Body.WriteAsync(body.Slice(i, 1), token);
                await ctx.Response.Body.FlushAsync(token);
                await Task.Delay(1000, token);
            }
            return;
        }
        await WritePacedAsync(ctx, body, bundle, token);
    }

    private string? Find(string path)
    {
        foreach (var root in _roots)
        {
            var full = Path.GetFullPath(Path.Combine(root, path));
            if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full)) return full;
        }
        return null;
    }

    private async Task WritePacedAsync(HttpContext ctx, ReadOnlyMemory<byte> body, bool bundle, CancellationToken token)
    {
        var rate = bundle ? BundleRate : null;
        for (int i = 0; i < body.Length; i += ChunkSize)
        {
            var chunk = body.Slice(i, Math.Min(ChunkSize, body.Length - i));
            if (rate is not null) await rate.TakeAsync(chunk.Length, token);
            await ctx.Response.Body.WriteAsync(chunk, token);
            if (bundle) Interlocked.Add(ref _bundleBytes, chunk.Length);
        }
    }

    /// <summary>One "bytes=a-b", "bytes=a-" or "bytes=-n" range: null when there is none, false when it cannot be served.</summary>
    private static bool? ParseRange(string header, long length, out long from, out long to)
    {
        from = 0;
        to = length - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(',')) return null;
        var spec = header["bytes=".Length..].Trim();
        int dash = spec.IndexOf('-');
        if (dash < 0) return null;
        var a = spec[..dash];
        var b = spec[(dash + 1)..];
        if (a.Length == 0)
        {
            if (!long.TryParse(b, out var suffix) || suffix <= 0) return false;
            from = Math.Max(0, length - suffix);
            return true;
        }
        if (!long.TryParse(a, out from) || from >= length) return false;
        if (b.Length > 0)
        {
            if (!long.TryParse(b, out to) || to < from) return false;
            to = Math.Min(to, length - 1);
        }
        return true;
    }
}

/// <summary>The two faces the app sees: the configuration server (its --cdn-root) and the package server (the configuration's cdnRoot).</summary>
public sealed class ContentSite : IAsyncDisposable
{
    private ContentSite(string siteDir, FaultPlan plan, FaultyCdn config, FaultyCdn packages)
    {
        SiteDir = siteDir;
        Plan = plan;
        Config = config;
        Packages = packages;
    }

    /// <summary>This site's own files (configuration document, documents); the package folder is shared.</summary>
    public string SiteDir { get; }
    public FaultPlan Plan { get; }
    public FaultyCdn Config { get; }
    public FaultyCdn Packages { get; }

    /// <summary>
    /// Serves <paramref name="packageRoot"/> (the built package) with this site's configuration
    /// document, written into <paramref name="siteDir"/> for its two servers.
    /// </summary>
    public static async Task<ContentSite> StartAsync(string siteDir, string packageRoot, string contentDir, long bundleBytesPerSecond)
    {
        Directory.CreateDirectory(siteDir);
        var plan = new FaultPlan();
        string[] roots = [siteDir, packageRoot];
        var config = await FaultyCdn.StartAsync(roots, plan, refuseOnFault: false);
        var packages = await FaultyCdn.StartAsync(roots, plan, refuseOnFault: true);
        if (bundleBytesPerSecond > 0) packages.BundleRate = new RateLimiter(bundleBytesPerSecond);
        ContentServer.SampleContent.Publish(contentDir, siteDir, config.BaseUrl,
            new Dictionary<string, string?> { ["cdnRoot"] = packages.BaseUrl });
        return new ContentSite(siteDir, plan, config, packages);
    }

    /// <summary>Removes the fault; a package server that went away listens again on its port.</summary>
    public async Task HealAsync()
    {
        Plan.Clear();
        await Packages.ListenAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await Config.DisposeAsync();
        await Packages.DisposeAsync();
    }

    public static byte[] HtmlPage => Encoding.UTF8.GetBytes(
        "<!DOCTYPE html>\n<html><head><title>Wi-Fi login</title></head><body><h1>Please sign in to use this network</h1></body></html>\n");
}
