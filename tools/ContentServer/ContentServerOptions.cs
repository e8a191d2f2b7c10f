using ContentServer.Reports;

namespace ContentServer;

/// <summary>Settings of one content server instance.</summary>
public sealed record ContentServerOptions
{
    /// <summary>Folder served as the CDN root (platform/, PC/GameLogic/HostPlay/, docs/ ...). Must exist.</summary>
    public required string RootDir { get; init; }

    /// <summary>Listening address; port 0 picks a free one.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>
    /// Address of the operations listener: /ops, /ops/data.json and /metrics are served there and
    /// never on <see cref="Urls"/>. Loopback by default; port 0 picks a free one.
    /// </summary>
    public string OpsUrls { get; init; } = "http://127.0.0.1:0";

    /// <summary>Proxies whose X-Forwarded-For names the client (see the forwarded-headers handling); empty: none.</summary>
    public IReadOnlyList<System.Net.IPNetwork> TrustedProxies { get; init; } = [];

    /// <summary>
    /// SQLite file for stage and crash reports; null means "contentserver.db" in <see cref="DataDir"/>.
    /// Refused inside the served root, where it would be downloadable.
    /// </summary>
    public string? DatabasePath { get; init; }

    /// <summary>Folder for the default database; null means the user's local application data, "TamselContentServer".</summary>
    public string? DataDir { get; init; }

    /// <summary>PostgreSQL connection string; when given, reports go there instead of SQLite (several instances may share it).</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Receives one short line per request; null writes to the console.</summary>
    public Action<string>? RequestLog { get; init; }

    /// <summary>Clock for report time stamps (tests replace it).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// Token the operations listener asks of every request once set (Authorization: Bearer). Without
    /// one it answers only on loopback, and only while no proxy is trusted.
    /// </summary>
    public string? OpsToken { get; init; }

    /// <summary>Largest crash-report upload accepted, in bytes.</summary>
    public int MaxCrashReportBytes { get; init; } = 256 * 1024;

    /// <summary>Retention, size cap and queue of the report store.</summary>
    public ReportLimits Reports { get; init; } = new();

    /// <summary>Open connections at most; more are closed at once. Keep it under the process's file limit.</summary>
    public int MaxConnections { get; init; } = 16_000;

    /// <summary>Open connections at most from one client address (0: no limit; raise it behind a proxy or load balancer).</summary>
    public int MaxConnectionsPerClient { get; init; } = 256;

    /// <summary>Time a client has to send the request line and headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Time an idle connection stays open between requests.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Slowest request body accepted after the grace period, in bytes per second.</summary>
    public double MinRequestBodyBytesPerSecond { get; init; } = 240;

    /// <summary>Slowest a client may take a response after the grace period, in bytes per second; a client that stops reading is closed.</summary>
    public double MinResponseBytesPerSecond { get; init; } = 240;

    /// <summary>Time before the minimum request and response rates apply (more than a second).</summary>
    public TimeSpan DataRateGracePeriod { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Stage reports per client address: a token bucket (null: no limit).</summary>
    public RateLimit? StageRateLimit { get; init; } = new(PerMinute: 600, Burst: 120);

    /// <summary>Crash reports per client network (its /24, or /64 for IPv6): a token bucket (null: no limit).</summary>
    public RateLimit? CrashRateLimit { get; init; } = new(PerMinute: 30, Burst: 10);

    /// <summary>When a staged rollout is halted by the server itself.</summary>
    public Rollout.RolloutWatchOptions Rollout { get; init; } = new();

    /// <summary>The default data folder: local application data under the content server's name.</summary>
    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "TamselContentServer");

    internal string ResolveDatabasePath() =>
        DatabasePath is { Length: > 0 } given
            ? Path.GetFullPath(given)
            : Path.Combine(Path.GetFullPath(DataDir ?? DefaultDataDir()), "contentserver.db");
}
