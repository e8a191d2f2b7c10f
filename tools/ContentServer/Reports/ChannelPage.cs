namespace ContentServer.Reports;

/// <summary>The busiest channels of a period, one page of them, and how many channels reported at all.</summary>
public sealed record ChannelPage(IReadOnlyList<(int Channel, long Reports)> Channels, int TotalChannels);
