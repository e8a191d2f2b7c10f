namespace ContentServer.Reports;

/// <summary>One cell of the funnel: reports and distinct devices for a day, channel and node.</summary>
public sealed record FunnelCount(DateOnly Day, int Channel, int Node, long Reports, long Devices);

/// <summary>
/// A node's totals over the days <paramref name="FromDay"/> to <paramref name="ToDay"/>: reports, and
/// device-days (each day's distinct devices, added up).
/// </summary>
public sealed record FunnelTotal(DateOnly FromDay, DateOnly ToDay, int Channel, int Node, long Reports, long DeviceDays);
