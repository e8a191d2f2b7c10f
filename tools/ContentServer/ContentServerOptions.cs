namespace ContentServer;

/// <summary>Settings of one content server instance.</summary>
public sealed class ContentServerOptions
{
    /// <summary>Folder served as the CDN root (platform/, PC/GameLogic/HostPlay/, docs/ ...). Must exist.</summary>
    public required string RootDir { get; init; }

    /// <summary>Listening address; port 0 picks a free one.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>SQLite file for stage and crash reports; null means "contentserver.db" beside the root folder.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>Receives one short line per request; null writes to the console.</summary>
    public Action<string>? RequestLog { get; init; }

    /// <summary>Clock for report time stamps (tests replace it).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// Token that opens the operations page to clients off this machine (Authorization: Bearer,
    /// or ?token=). Without one the page answers loopback clients only: it shows crash texts.
    /// </summary>
    public string? OpsToken { get; init; }

    /// <summary>Largest crash-report upload accepted, in bytes.</summary>
    public int MaxCrashReportBytes { get; init; } = 256 * 1024;

    internal string ResolveDatabasePath(string rootDir) =>
        DatabasePath is { Length: > 0 } given
            ? Path.GetFullPath(given)
            : Path.Combine(Path.GetDirectoryName(rootDir.TrimEnd(Path.DirectorySeparatorChar)) ?? rootDir, "contentserver.db");
}
