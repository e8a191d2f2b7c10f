using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using ContentServer.Files;
using ContentServer.Limits;
using ContentServer.Metrics;
using ContentServer.Ops;
using ContentServer.Reports;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Microsoft.Extensions.Hosting;

namespace ContentServer;

/// <summary>
/// A running content server: the CDN layout of a folder (GET/HEAD, ranges, validators, cache rules),
/// the stage-report and crash-report endpoints, and the operations page. Usable in-process and as a command.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly WebApplication _ops;
    private ITimer? _checks;
    private BufferedLog? _console;

    /// <summary>Address of the root, with a trailing slash: "http://127.0.0.1:5123/".</summary>
    public string BaseUrl { get; }

    /// <summary>Address of the operations listener (/ops, /ops/data.json, /metrics), with a trailing slash.</summary>
    public string OpsBaseUrl { get; }

    /// <summary>The served folder (symbolic links resolved).</summary>
    public string RootDir => Files.RealRoot;

    public string DatabasePath => Reports.DatabasePath;

    public ReportStore Reports { get; }

    /// <summary>The staged rollouts the root holds, watched and halted when their version crashes clearly more.</summary>
    public Rollout.RolloutWatch Rollouts { get; private init; } = null!;

    public RootedFileProvider Files { get; }

    /// <summary>The files kept open between requests.</summary>
    internal ServedFiles Served { get; private init; } = null!;

    private ContentServerHost(WebApplication app, WebApplication ops, ReportStore reports, RootedFileProvider files, string baseUrl, string opsBaseUrl)
    {
        _app = app;
        _ops = ops;
        OpsBaseUrl = opsBaseUrl;
        Reports = reports;
        Files = files;
        BaseUrl = baseUrl;
    }

    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        var files = new RootedFileProvider(options.RootDir);
        if (PrivateKeys.Find(files) is { Count: > 0 } keys)
            throw new ArgumentException($"the served root {files.RealRoot} holds private keys, which anyone could fetch: "
                + string.Join(", ", keys.Take(5)) + (keys.Count > 5 ? $" and {keys.Count - 5} more" : "") + "; move them out of it");
        // The console is written by a thread of its own: a request only queues its line.
        var console = options.RequestLog is null ? new BufferedLog(Console.OpenStandardOutput()) : null;
        var log = options.RequestLog ?? console!.Write;
        var reports = new ReportStore(OpenDatabase(options, files), options.Reports, options.Time, log);
        var rollouts = new Rollout.RolloutWatch(files, reports.Database, options.Rollout, options.Time, log);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = "ContentServer",
            ContentRootPath = files.RealRoot,
            EnvironmentName = Environments.Production,
        });
        var perClient = new ClientConnectionLimit(options.MaxConnectionsPerClient, options.TrustedProxies);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Math.Max(options.MaxCrashReportBytes, 64 * 1024);
            k.Limits.MaxConcurrentConnections = options.MaxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = 0;
            k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            k.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            k.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(options.MinRequestBodyBytesPerSecond, options.DataRateGracePeriod);
            k.Limits.MinResponseDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(options.MinResponseBytesPerSecond, options.DataRateGracePeriod);
            k.ConfigureEndpointDefaults(listen =>
            {
                listen.Use(perClient.Wrap);
            });
        });
        builder.WebHost.UseUrls(options.Urls);
        // Requests run on the socket's I/O thread instead of hopping to the thread pool and back for every
        // chunk of a bundle: that hop cost more than the copy. Nothing on the request path may block for
        // long, so the operations page, which reads the database, runs on the thread pool.
        builder.Services.Configure<SocketTransportOptions>(o =>
        {
            o.UnsafePreferInlineScheduling = true;
            // A write waits until the socket has taken what came before it: a connection holds only the piece
            // it is sending (see FileResponder), so a client that stops reading costs that piece and no more.
            o.MaxWriteBufferSize = 2;
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddMetrics();
        builder.Services.AddSingleton<IHostLifetime, InProcessLifetime>();
        builder.Services.AddSingleton(reports);
        builder.Services.AddSingleton<ContentServerMetrics>();
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = (rejected, _) =>
            {
                reports.CountRateLimited();
                rejected.HttpContext.Response.Headers.CacheControl = "no-store";
                return ValueTask.CompletedTask;
            };
            AddPolicy(r, "stage", options.StageRateLimit, ctx => ctx.Connection.RemoteIpAddress is { } a ? ClientNetwork.Client(a).ToString() : "");
            // Per network: more addresses of one /24 or /64 do not buy a flood more crash reports.
            AddPolicy(r, "crash", options.CrashRateLimit, ctx => ClientNetwork.Name(ctx.Connection.RemoteIpAddress));
        });

        var app = builder.Build();
        var metrics = app.Services.GetRequiredService<ContentServerMetrics>();
        rollouts.AddMetrics(app.Services.GetRequiredService<IMeterFactory>());
        // The log sees the socket's peer first, then the client the forwarded headers name.
        app.Use((ctx, next) => LogRequest(ctx, next, log, options.Time, metrics, perClient));
        UseTrustedProxies(app, options);
        app.Use(RefuseEscapingPaths);
        app.Use(IgnoreOtherRangeUnits);
        app.UseRouting();
        app.UseRateLimiter();
        var endpoints = new Endpoints(reports, files, options, rollouts);
        Limit(app.MapGet("/log/ReportNode", endpoints.ReportNode), "stage", options.StageRateLimit);
        Limit(app.MapPost("/log/CrashReport", endpoints.CrashReport), "crash", options.CrashRateLimit);
        var served = new ServedFiles(files, log);
        app.Lifetime.ApplicationStopped.Register(served.Dispose);
        app.Use(new FileResponder(served, log).InvokeAsync);

        var ops = BuildOpsListener(options, endpoints, app.Services.GetRequiredService<IMeterFactory>(), log);
        try
        {
            await app.StartAsync(cancellationToken);
            await ops.StartAsync(cancellationToken);
        }
        catch
        {
            served.Dispose();
            await ops.DisposeAsync();
            await app.DisposeAsync();
            await reports.DisposeAsync();
            console?.Dispose();
            throw;
        }
        var opsAddresses = Addresses(ops);
        if (string.IsNullOrEmpty(options.OpsToken))
        {
            // Said at start: otherwise the first sign is a 403 on a page the start line just printed.
            if (!OpsAccess.IsLoopback(opsAddresses))
                log($"content server: the operations listener {string.Join(", ", opsAddresses)} is not loopback-only; it refuses every request until CONTENTSERVER_OPS_TOKEN is set");
            else if (options.TrustedProxies.Count > 0)
                log($"content server: a proxy is trusted (--trusted-proxy), so the operations listener {string.Join(", ", opsAddresses)} refuses every request until CONTENTSERVER_OPS_TOKEN is set");
        }
        var host = new ContentServerHost(app, ops, reports, files, Addresses(app)[0].TrimEnd('/') + "/", opsAddresses[0].TrimEnd('/') + "/") { Served = served, Rollouts = rollouts, _console = console };
        if (ContentChecks.CdnRootWarning(files, host.BaseUrl) is { } cdnRoot) log("content server: warning: " + cdnRoot);
        WarnOfExpiry(files, options.Time, log);
        host._checks = options.Time.CreateTimer(_ => WarnOfExpiry(files, options.Time, log), null, TimeSpan.FromHours(12), TimeSpan.FromHours(12));
        rollouts.Start();
        // What the start had to say comes before whatever the caller prints next.
        console?.Drain(TimeSpan.FromSeconds(2));
        return host;
    }

    /// <summary>
    /// From a trusted proxy, the client is the nearest address in X-Forwarded-For that is not itself a
    /// trusted proxy; from any other peer, forwarded headers change nothing. The defaults (loopback
    /// trusted) go: a proxy is trusted only when named.
    /// </summary>
    private static void UseTrustedProxies(WebApplication app, ContentServerOptions options)
    {
        if (options.TrustedProxies.Count == 0) return;
        var forwarded = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor,
            // Through a chain of trusted proxies (an edge, then a local nginx) to the first address none of them is.
            ForwardLimit = null,
        };
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var network in options.TrustedProxies) forwarded.KnownIPNetworks.Add(network);
        app.UseForwardedHeaders(forwarded);
    }

    private static void WarnOfExpiry(RootedFileProvider files, TimeProvider time, Action<string> log)
    {
        try
        {
            foreach (var warning in ContentChecks.ExpiryWarnings(files, time.GetUtcNow())) log("content server: warning: " + warning);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"content server: the hosted packages could not be checked: {ex.Message}");
        }
    }

    private static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.ToList();

    /// <summary>
    /// The operations page, its data and the metrics on a listener of their own, so no route of the
    /// public listener (and no proxy in front of it) ever reaches them.
    /// </summary>
    private static WebApplication BuildOpsListener(ContentServerOptions options, Endpoints endpoints, IMeterFactory publicMeters, Action<string> log)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = "ContentServer.Ops",
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxConcurrentConnections = 64;
            k.Limits.MaxRequestBodySize = 0;
            k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
        });
        builder.WebHost.UseUrls(options.OpsUrls);
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, InProcessLifetime>();
        builder.Services.AddOpenTelemetry().ConfigureResource(r => r.AddService("ContentServer")).WithMetrics(m => m
            .AddMeter(ContentServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel",
                "Microsoft.AspNetCore.RateLimiting")
            // Meters are found by name across the process: this listener's own, and those of another server in
            // the process (tests, benchmarks, an app that hosts two), have the same names; only the public
            // listener's figures are ours.
            .AddView(instrument => ReferenceEquals(instrument.Meter.Scope, publicMeters) ? null : MetricStreamConfiguration.Drop)
            .AddPrometheusExporter());
        var ops = builder.Build();
        // The bound addresses are known once the listener has started, before its first request.
        var loopback = new Lazy<bool>(() => OpsAccess.IsLoopback(Addresses(ops)));
        var access = new OpsAccess(options.OpsToken, trustedProxies: options.TrustedProxies.Count > 0, () => loopback.Value);
        ops.Use((ctx, next) => LogRequest(ctx, next, log, options.Time, null, null));
        UseTrustedProxies(ops, options);
        ops.Use(access.Guard);
        ops.UseRouting();
        ops.MapGet("/ops", endpoints.OpsHtml);
        ops.MapGet("/ops/data.json", endpoints.OpsJson);
        ops.MapPrometheusScrapingEndpoint("/metrics");
        return ops;
    }

    private static ReportDatabase OpenDatabase(ContentServerOptions options, RootedFileProvider files)
    {
        if (options.PostgresConnectionString is { Length: > 0 } connection) return new PostgresReportDatabase(connection);
        var path = options.ResolveDatabasePath();
        // Below the root it would be served to anyone who guesses its name.
        var folder = RootedFileProvider.RealPath(Path.GetDirectoryName(path)!) ?? Path.GetDirectoryName(path)!;
        if ((folder + Path.DirectorySeparatorChar).StartsWith(files.RealRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"the report database {path} must not be inside the served root {files.RealRoot}");
        return new SqliteReportDatabase(path);
    }

    private static void AddPolicy(RateLimiterOptions r, string name, RateLimit? limit, Func<HttpContext, string> partition)
    {
        if (limit is null) return;
        r.AddPolicy(name, ctx => RateLimitPartition.GetTokenBucketLimiter(
            partition(ctx), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = limit.Burst,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = TimeSpan.FromMinutes(1) / Math.Max(limit.PerMinute, 1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    private static void Limit(IEndpointConventionBuilder endpoint, string policy, RateLimit? limit)
    {
        if (limit is not null) endpoint.RequireRateLimiting(policy);
    }

    /// <summary>Completes when the token is cancelled (the command cancels it on Ctrl+C or SIGTERM) and the server has stopped.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) =>
        Task.WhenAll(_app.WaitForShutdownAsync(cancellationToken), _ops.WaitForShutdownAsync(cancellationToken));

    public async ValueTask DisposeAsync()
    {
        if (_checks is not null) await _checks.DisposeAsync();
        await Rollouts.DisposeAsync();
        await _ops.StopAsync();
        await _ops.DisposeAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        await Reports.DisposeAsync();
        _console?.Dispose();
    }

    private static async Task LogRequest(HttpContext ctx, Func<Task> next, Action<string> log, TimeProvider time, ContentServerMetrics? metrics,
        ClientConnectionLimit? perClient)
    {
        var started = Stopwatch.GetTimestamp();
        var peer = ctx.Connection.RemoteIpAddress;
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        try
        {
            await next();
        }
        finally
        {
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (HttpMethods.IsGet(ctx.Request.Method) && ctx.Response.StatusCode is 200 or 206 && ctx.Response.ContentLength is { } length)
                metrics?.Served(length);
            log(AccessLog.Line(ctx, time.GetUtcNow(), ms, perClient?.OpenFrom(peer)));
        }
    }

    /// <summary>
    /// Refuses, before anything else looks at the path, a request whose target (decoded once, as the
    /// server decodes it) has a ".." step or a backslash or NUL: such a request only ever probes for files outside the root.
    /// </summary>
    private static Task RefuseEscapingPaths(HttpContext ctx, RequestDelegate next)
    {
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        var target = raw.AsSpan();
        if (target.IndexOf('?') is var query and >= 0) target = target[..query];
        // Decoded only when there is something to decode: the common target costs nothing.
        var decoded = target.Contains('%') ? Uri.UnescapeDataString(target.ToString()).AsSpan() : target;
        if (decoded.IndexOfAny('\\', '\0') >= 0 || ClimbsUp(decoded))
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return Task.CompletedTask;
        }
        return next(ctx);
    }

    private static bool ClimbsUp(ReadOnlySpan<char> target)
    {
        foreach (var segment in target.Split('/'))
            if (target[segment] is "..") return true;
        return false;
    }

    /// <summary>Only byte ranges exist here; a Range in any other unit is ignored and the whole file sent.</summary>
    private static Task IgnoreOtherRangeUnits(HttpContext ctx, RequestDelegate next)
    {
        var range = ctx.Request.Headers.Range;
        if (range.Count > 0 && !(range.Count == 1 && range[0]!.TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)))
            ctx.Request.Headers.Remove("Range");
        return next(ctx);
    }


    private sealed class Endpoints(ReportStore reports, RootedFileProvider files, ContentServerOptions options, Rollout.RolloutWatch rollouts)
    {
        // Far beyond a batch's time; past it the database is stuck and the device had better keep its report.
        private static readonly TimeSpan CrashStoreWait = TimeSpan.FromSeconds(15);

        private static readonly JsonSerializerOptions Json = new()
        {
            WriteIndented = true,
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        };

        public Task ReportNode(HttpContext ctx)
        {
            var values = ctx.Request.Query["logStr"];
            var error = "logStr given more than once";
            var report = values.Count <= 1 ? StageReport.TryParse(values.Count == 1 ? values[0] : null, out error) : null;
            if (report is null) return Text(ctx, StatusCodes.Status400BadRequest, error);
            if (!Rollout.ReleaseDevices.TryReadPackageVersion(ctx.Request.Query, ref report, out error)) return Text(ctx, StatusCodes.Status400BadRequest, error);
            if (report.PackageVersion is { } version && !rollouts.Counts(version)) report = report with { PackageVersion = null };
            // Queued, not yet stored: the launcher expects nothing back, and a flood must not wait for the disk.
            return reports.TryAdd(report, options.Time.GetUtcNow()) ? Text(ctx, StatusCodes.Status202Accepted, "queued") : Busy(ctx);
        }

        public async Task CrashReport(HttpContext ctx)
        {
            var limit = options.MaxCrashReportBytes;
            if (ctx.Request.ContentLength > limit)
            {
                await Text(ctx, StatusCodes.Status413PayloadTooLarge, $"crash report larger than {limit} bytes");
                return;
            }
            var body = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            try
            {
                while ((read = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted)) > 0)
                {
                    if (body.Length + read > limit)
                    {
                        await Text(ctx, StatusCodes.Status413PayloadTooLarge, $"crash report larger than {limit} bytes");
                        return;
                    }
                    body.Write(buffer, 0, read);
                }
            }
            catch (BadHttpRequestException ex)
            {
                await Text(ctx, ex.StatusCode, "unreadable body");
                return;
            }
            var report = ContentServer.Reports.CrashReport.TryParse(body.GetBuffer().AsMemory(0, (int)body.Length), out var error);
            if (report is null)
            {
                await Text(ctx, StatusCodes.Status400BadRequest, error);
                return;
            }
            if (report.PackageVersion is { } version && !rollouts.Counts(version)) report = report with { PackageVersion = null };
            // The device deletes its copy on a 2xx, so the answer waits until the report is committed.
            var stored = await reports.StoreAsync(report, options.Time.GetUtcNow(), ClientNetwork.Key(ctx.Connection.RemoteIpAddress),
                CrashStoreWait, ctx.RequestAborted);
            await (stored == CrashStored.Stored ? Text(ctx, StatusCodes.Status200OK, "ok") : Busy(ctx));
        }

        public async Task OpsHtml(HttpContext ctx)
        {
            var html = OpsPage.Render(await CollectAsync(ctx));
            ctx.Response.ContentType = "text/html; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-store";
            ctx.Response.Headers.ContentSecurityPolicy = OpsPage.ContentSecurityPolicy;
            await ctx.Response.WriteAsync(html, Encoding.UTF8);
        }

        public async Task OpsJson(HttpContext ctx)
        {
            var data = await CollectAsync(ctx);
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-store";
            await JsonSerializer.SerializeAsync(ctx.Response.Body, data, Json, ctx.RequestAborted);
        }

        // Off the I/O thread: it waits for the writer's queue and reads the database.
        private Task<OpsData> CollectAsync(HttpContext ctx)
        {
            var page = Page(ctx);
            return Task.Run(() => OpsData.Collect(reports, files, options.Time.GetUtcNow(), page) with
            {
                Rollouts = rollouts.States,
                RolloutsCheckedAt = rollouts.CheckedAt,
            });
        }

        // 1-based; anything that is not a small positive number is the first page.
        private static int Page(HttpContext ctx) =>
            int.TryParse(ctx.Request.Query["page"].FirstOrDefault(), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var page) && page is >= 1 and <= 100_000 ? page : 1;

        // The queue is full: the report is shed (and counted); the client may send it again later.
        private static Task Busy(HttpContext ctx)
        {
            ctx.Response.Headers.RetryAfter = "30";
            return Text(ctx, StatusCodes.Status503ServiceUnavailable, "busy");
        }

        private static Task Text(HttpContext ctx, int status, string text)
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-store";
            return ctx.Response.WriteAsync(text + "\n", Encoding.UTF8);
        }
    }

    /// <summary>Signals belong to the process that hosts the server (the app, a test run, or the command's own handler).</summary>
    private sealed class InProcessLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
