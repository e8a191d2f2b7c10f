namespace ContentServer.Reports;

/// <summary>One cell of the funnel: reports and distinct devices for a day, channel and node.</summary>
public sealed record FunnelCount(DateOnly Day, int Channel, int Node, long Reports, long Devices);
