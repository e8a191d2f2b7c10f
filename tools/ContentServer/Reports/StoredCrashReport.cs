namespace ContentServer.Reports;

/// <summary>
/// A distinct crash text of an app version: the latest upload's fields, when it was first and last seen,
/// how often, and from how many networks (/24, /64; counted up to <see cref="Migrations.NetworksCounted"/>).
/// </summary>
public sealed record StoredCrashReport(long Id, DateTimeOffset FirstReceivedAt, DateTimeOffset ReceivedAt, CrashReport Report, long Count, long Networks = 0);
