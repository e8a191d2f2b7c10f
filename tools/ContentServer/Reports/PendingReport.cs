namespace ContentServer.Reports;

/// <summary>One device's reports of a node on a day, within a batch.</summary>
internal sealed record DeviceCount(string Day, int Channel, int Node, string DeviceId, int Platform, int Reports, string LastReceived);

/// <summary>A batch's additions to one day, channel and node.</summary>
internal sealed record DailyCount(string Day, int Channel, int Node, long Reports, long NewDevices);

/// <summary>Counts kept in memory since the last batch, added to the shared totals with it.</summary>
internal readonly record struct CounterDeltas(long StageShed, long CrashShed, long RateLimited);

/// <summary>A report waiting for the writer.</summary>
internal abstract record PendingReport(DateTimeOffset ReceivedAt);

internal sealed record PendingStage(StageReport Report, DateTimeOffset ReceivedAt) : PendingReport(ReceivedAt);

/// <param name="Network">The sender's network (<see cref="Limits.ClientNetwork.Key"/>), null when unknown.</param>
internal sealed record PendingCrash(CrashReport Report, DateTimeOffset ReceivedAt, long? Network = null) : PendingReport(ReceivedAt)
{
    /// <summary>Set by the writer: true once the batch holding the report is committed, false when it failed.</summary>
    public TaskCompletionSource<bool> Written { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
