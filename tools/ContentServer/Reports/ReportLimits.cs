namespace ContentServer.Reports;

/// <summary>What the report store keeps and how much it takes in before it sheds.</summary>
public sealed record ReportLimits
{
    /// <summary>Stage reports older than this many days (UTC) are deleted.</summary>
    public int StageRetentionDays { get; init; } = 30;

    /// <summary>Distinct crash texts kept per app and version: this many most recently seen, and as many seen from the most networks.</summary>
    public int CrashesKeptPerVersion { get; init; } = 200;

    /// <summary>Stored data above this many bytes evicts the oldest data first.</summary>
    public long MaxDatabaseBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>Reports waiting for the writer; a report that finds the queue full is shed (counted, not stored).</summary>
    public int QueueCapacity { get; init; } = 100_000;

    /// <summary>Bytes of crash text waiting for the writer, for the same purpose.</summary>
    public long QueueBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Most reports written in one transaction.</summary>
    // New device rows land all over their key's B-tree; a bigger batch shares more of the pages each
    // transaction writes to the log among its rows.
    public int BatchSize { get; init; } = 20_000;

    /// <summary>Most crash-text bytes written in one transaction, so one batch cannot overshoot the size cap by much.</summary>
    public long BatchBytes { get; init; } = 8L * 1024 * 1024;
}
