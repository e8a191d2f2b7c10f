namespace ContentServer.Reports;

/// <summary>Running totals of the store, shared by every instance on the same database.</summary>
public sealed record ReportTotals(long StageReports, long CrashReports, long StageShed, long CrashShed, long RateLimited, long StoredBytes);
