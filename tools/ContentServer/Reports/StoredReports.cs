namespace ContentServer.Reports;

/// <summary>One cell of the funnel: reports and distinct devices for a day, channel and node.</summary>
public sealed record FunnelCount(DateOnly Day, int Channel, int Node, long Reports, long Devices);

/// <summary>A device's reports of one node on one day: the last one received, and how many.</summary>
public sealed record StoredStageReport(DateTimeOffset ReceivedAt, StageReport Report, long Count);

/// <summary>A distinct crash text of an app version: the latest upload's fields, when it was first and last seen, and how often.</summary>
public sealed record StoredCrashReport(long Id, DateTimeOffset FirstReceivedAt, DateTimeOffset ReceivedAt, CrashReport Report, long Count);

/// <summary>Running totals of the store, shared by every instance on the same database.</summary>
public sealed record ReportTotals(long StageReports, long CrashReports, long StageShed, long CrashShed, long RateLimited, long StoredBytes);

/// <summary>The busiest channels of a period, one page of them, and how many channels reported at all.</summary>
public sealed record ChannelPage(IReadOnlyList<(int Channel, long Reports)> Channels, int TotalChannels);
