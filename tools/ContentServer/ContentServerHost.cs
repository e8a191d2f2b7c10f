using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using ContentServer.Files;
using ContentServer.Ops;
using ContentServer.Reports;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Hosting;

namespace ContentServer;

/// <summary>
/// A running content server: the CDN layout of a folder (GET/HEAD, ranges, validators, cache rules),
/// the stage-report and crash-report endpoints, and the operations page. Usable in-process and as a command.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    /// <summary>Address of the root, with a trailing slash: "http://127.0.0.1:5123/".</summary>
    public string BaseUrl { get; }

    /// <summary>The served folder (symbolic links resolved).</summary>
    public string RootDir => Files.RealRoot;

    public string DatabasePath => Reports.DatabasePath;

    public ReportStore Reports { get; }

    public RootedFileProvider Files { get; }

    private ContentServerHost(WebApplication app, ReportStore reports, RootedFileProvider files, string baseUrl)
    {
        _app = app;
        Reports = reports;
        Files = files;
        BaseUrl = baseUrl;
    }

    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        var files = new RootedFileProvider(options.RootDir);
        var reports = new ReportStore(options.ResolveDatabasePath(files.RealRoot));
        var log = options.RequestLog ?? Console.WriteLine;

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = "ContentServer",
            ContentRootPath = files.RealRoot,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Math.Max(options.MaxCrashReportBytes, 64 * 1024);
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, InProcessLifetime>();

        var app = builder.Build();
        app.Use((ctx, next) => LogRequest(ctx, next, log));
        app.Use(RefuseEscapingPaths);
        app.Use(IgnoreOtherRangeUnits);
        app.Use((ctx, next) => GuardOps(ctx, next, options.OpsToken));
        app.UseRouting();
        var endpoints = new Endpoints(reports, files, options);
        app.MapGet("/log/ReportNode", endpoints.ReportNode);
        app.MapPost("/log/CrashReport", endpoints.CrashReport);
        app.MapGet("/ops", endpoints.OpsHtml);
        app.MapGet("/ops/data.json", endpoints.OpsJson);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ContentTypeProvider = ContentHeaders.CreateContentTypes(),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = f => f.Context.Response.Headers.CacheControl = ContentHeaders.CacheControlFor(f.File.Name),
        });

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            reports.Dispose();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        return new ContentServerHost(app, reports, files, address.TrimEnd('/') + "/");
    }

    /// <summary>Completes when the token is cancelled (the command cancels it on Ctrl+C or SIGTERM) and the server has stopped.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        Reports.Dispose();
    }

    // Crash texts and device counts are for the operators: loopback clients, or a configured token.
    private static Task GuardOps(HttpContext ctx, Func<Task> next, string? token)
    {
        if (!ctx.Request.Path.StartsWithSegments("/ops")) return next();
        var remote = ctx.Connection.RemoteIpAddress;
        bool loopback = remote is null || System.Net.IPAddress.IsLoopback(remote);
        if (!string.IsNullOrEmpty(token))
        {
            string? given = ctx.Request.Headers.Authorization.ToString() is { } auth && auth.StartsWith("Bearer ", StringComparison.Ordinal)
                ? auth["Bearer ".Length..]
                : ctx.Request.Query["token"].FirstOrDefault();
            bool ok = given is not null && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.UTF8.GetBytes(given), System.Text.Encoding.UTF8.GetBytes(token));
            if (ok) return next();
        }
        else if (loopback)
        {
            return next();
        }
        ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.WriteAsync("forbidden\n");
    }

    private static async Task LogRequest(HttpContext ctx, Func<Task> next, Action<string> log)
    {
        var started = Stopwatch.GetTimestamp();
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        try
        {
            await next();
        }
        finally
        {
            // Path only: queries carry device identifiers, and nothing a client sent may forge a log line.
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            log($"{Printable(ctx.Request.Method, 10)} {Printable(ctx.Request.Path.Value ?? "/", 200)} {ctx.Response.StatusCode} {ms:0}ms");
        }
    }

    /// <summary>
    /// Refuses, before anything else looks at the path, a request whose target (decoded once, as the
    /// server decodes it) has a ".." step or a backslash or NUL: such a request only ever probes for files outside the root.
    /// </summary>
    private static Task RefuseEscapingPaths(HttpContext ctx, Func<Task> next)
    {
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        var query = raw.IndexOf('?');
        var target = query >= 0 ? raw[..query] : raw;
        var decoded = Uri.UnescapeDataString(target);
        if (decoded.IndexOfAny(['\\', '\0']) >= 0 || decoded.Split('/').Any(s => s == ".."))
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return Task.CompletedTask;
        }
        return next();
    }

    /// <summary>Only byte ranges exist here; a Range in any other unit is ignored and the whole file sent.</summary>
    private static Task IgnoreOtherRangeUnits(HttpContext ctx, Func<Task> next)
    {
        var range = ctx.Request.Headers.Range;
        if (range.Count > 0 && !(range.Count == 1 && range[0]!.TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)))
            ctx.Request.Headers.Remove("Range");
        return next();
    }

    private static string Printable(string text, int max)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max));
        foreach (var c in text.Length > max ? text[..max] : text) sb.Append(char.IsControl(c) ? '?' : c);
        return text.Length > max ? sb.Append('…').ToString() : sb.ToString();
    }

    private sealed class Endpoints(ReportStore reports, RootedFileProvider files, ContentServerOptions options)
    {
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
            reports.Add(report, options.Time.GetUtcNow());
            return Text(ctx, StatusCodes.Status200OK, "ok");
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
            reports.Add(report, options.Time.GetUtcNow());
            await Text(ctx, StatusCodes.Status200OK, "ok");
        }

        public Task OpsHtml(HttpContext ctx)
        {
            var html = OpsPage.Render(OpsData.Collect(reports, files, options.Time.GetUtcNow()));
            ctx.Response.ContentType = "text/html; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-store";
            ctx.Response.Headers.ContentSecurityPolicy = OpsPage.ContentSecurityPolicy;
            return ctx.Response.WriteAsync(html, Encoding.UTF8);
        }

        public Task OpsJson(HttpContext ctx)
        {
            var data = OpsData.Collect(reports, files, options.Time.GetUtcNow());
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-store";
            return JsonSerializer.SerializeAsync(ctx.Response.Body, data, Json, ctx.RequestAborted);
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
