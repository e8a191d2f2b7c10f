namespace ContentServer.Reports;

/// <summary>A device's reports of one node on one day: the last one received, and how many.</summary>
public sealed record StoredStageReport(DateTimeOffset ReceivedAt, StageReport Report, long Count);
