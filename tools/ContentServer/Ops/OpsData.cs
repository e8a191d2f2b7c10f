using ContentServer.Files;
using ContentServer.Reports;

namespace ContentServer.Ops;

/// <summary>Everything the operations page shows, gathered once per request (also served as JSON).</summary>
public sealed record OpsData(
    DateTimeOffset GeneratedAt,
    DateOnly SinceDay,
    long StageReportCount,
    long CrashReportCount,
    IReadOnlyList<ChannelFunnel> Channels,
    IReadOnlyList<StoredCrashReport> Crashes,
    IReadOnlyList<HostedPackage> Packages)
{
    public const int Days = 14;
    public const int MaxCrashes = 100;

    public static OpsData Collect(ReportStore store, RootedFileProvider files, DateTimeOffset now)
    {
        var since = DateOnly.FromDateTime(now.UtcDateTime).AddDays(-(Days - 1));
        var daily = store.Funnel(since);
        var totals = store.FunnelTotals(since);
        var channels = totals.Select(t => t.Channel).Distinct().Order()
            .Select(ch => new ChannelFunnel(
                ch,
                totals.Where(t => t.Channel == ch).ToList(),
                daily.Where(d => d.Channel == ch).GroupBy(d => d.Day).OrderByDescending(g => g.Key)
                    .Select(g => new DayFunnel(g.Key, g.ToList())).ToList()))
            .ToList();
        var (stageCount, crashCount) = store.Counts();
        return new OpsData(now, since, stageCount, crashCount, channels, store.RecentCrashReports(MaxCrashes), HostedPackages.Scan(files));
    }
}

/// <summary>One channel's funnel: totals over the period (distinct devices per node) and each day, newest first.</summary>
public sealed record ChannelFunnel(int Channel, IReadOnlyList<FunnelCount> Totals, IReadOnlyList<DayFunnel> Days)
{
    public FunnelCount? Total(int node) => Totals.FirstOrDefault(t => t.Node == node);
}

public sealed record DayFunnel(DateOnly Day, IReadOnlyList<FunnelCount> Nodes)
{
    public FunnelCount? At(int node) => Nodes.FirstOrDefault(n => n.Node == node);
}
