using System.Collections.Concurrent;
using ContentServer;

namespace Tools.Tests.Fixtures;

/// <summary>A content server on a loopback port over a fresh folder ("root" inside a temp folder).</summary>
public sealed class TestSite : IAsyncDisposable
{
    public TempDir Dir { get; }
    public string Root { get; }
    public ContentServerHost Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    /// <summary>A client of the operations listener (/ops, /ops/data.json, /metrics).</summary>
    public HttpClient Ops { get; private set; } = null!;
    public ManualTime Time { get; } = new(new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero));
    public ConcurrentQueue<string> RequestLog { get; } = new();

    private TestSite(TempDir dir)
    {
        Dir = dir;
        Root = Directory.CreateDirectory(dir.Combine("root")).FullName;
    }

    /// <summary>Token for the operations page; set before the server starts.</summary>
    public string? OpsToken { get; init; }

    /// <summary>Changes the server's options (limits, database) from the site's defaults.</summary>
    public Func<ContentServerOptions, ContentServerOptions>? Configure { get; init; }

    /// <summary>The report database beside the served root (never inside it).</summary>
    public string DatabasePath => Dir.Combine("contentserver.db");

    public static async Task<TestSite> StartAsync(Action<TestSite>? populate = null, string? opsToken = null,
        Func<ContentServerOptions, ContentServerOptions>? configure = null)
    {
        var site = new TestSite(new TempDir()) { OpsToken = opsToken, Configure = configure };
        populate?.Invoke(site);
        await site.RestartAsync();
        return site;
    }

    /// <summary>A file under the served root.</summary>
    public string Write(string relative, byte[] content) => Dir.Write("root/" + relative, content);

    public string Write(string relative, string text) => Dir.Write("root/" + relative, text);

    /// <summary>Stops (if running) and starts the server again on the same folder and database.</summary>
    public async Task RestartAsync()
    {
        if (Server is not null && !_stopped) await StopAsync();
        _stopped = false;
        var options = new ContentServerOptions
        {
            RootDir = Root,
            DatabasePath = DatabasePath,
            RequestLog = RequestLog.Enqueue,
            Time = Time,
            OpsToken = OpsToken,
            // Tests send many reports from one address; the tests of the limits turn them on.
            StageRateLimit = null,
            CrashRateLimit = null,
        };
        Server = await ContentServerHost.StartAsync(Configure?.Invoke(options) ?? options);
        Http = new HttpClient { BaseAddress = new Uri(Server.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
        Ops = new HttpClient { BaseAddress = new Uri(Server.OpsBaseUrl), Timeout = TimeSpan.FromSeconds(30) };
        if (OpsToken is not null) Ops.DefaultRequestHeaders.Authorization = new("Bearer", OpsToken);
    }

    /// <summary>Stops the server, leaving its folder and database for <see cref="RestartAsync"/>.</summary>
    public async Task DisposeServerAsync() => await StopAsync();

    /// <summary>Waits until every report accepted so far is written.</summary>
    public Task FlushAsync() => Server.Reports.FlushAsync();

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        Dir.Dispose();
    }

    private bool _stopped;

    private async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        Http.Dispose();
        Ops.Dispose();
        await Server.DisposeAsync();
    }
}

/// <summary>A clock that moves only when told.</summary>
public sealed class ManualTime(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
