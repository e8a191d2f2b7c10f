namespace ContentServer.Reports;

/// <summary>A distinct crash text of an app version: the latest upload's fields, when it was first and last seen, and how often.</summary>
public sealed record StoredCrashReport(long Id, DateTimeOffset FirstReceivedAt, DateTimeOffset ReceivedAt, CrashReport Report, long Count);
