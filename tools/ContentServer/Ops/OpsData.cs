using ContentServer.Files;
using ContentServer.Reports;

namespace ContentServer.Ops;

/// <summary>
/// Everything the operations page shows, gathered once per request (also served as JSON). It reads
/// only the aggregates and the running totals, never the stored reports one by one, and holds at most
/// one page of channels and a fixed number of crash texts, each cut short.
/// </summary>
public sealed record OpsData(
    DateTimeOffset GeneratedAt,
    DateOnly SinceDay,
    ReportTotals Totals,
    long DatabaseCapBytes,
    int QueueLength,
    int Page,
    int PageCount,
    int ChannelCount,
    IReadOnlyList<ChannelFunnel> Channels,
    IReadOnlyList<StoredCrashReport> Crashes,
    IReadOnlyList<HostedPackage> Packages)
{
    public const int Days = 14;
    public const int ChannelsPerPage = 20;
    public const int MaxCrashes = 50;
    public const int MaxCrashChars = 4000;

    public long StageReportCount => Totals.StageReports;

    public long CrashReportCount => Totals.CrashReports;

    /// <summary>Gathers page <paramref name="page"/> (1-based) of the busiest channels.</summary>
    public static OpsData Collect(ReportStore store, RootedFileProvider files, DateTimeOffset now, int page = 1)
    {
        var db = store.Database;
        var since = DateOnly.FromDateTime(now.UtcDateTime).AddDays(-(Days - 1));
        var busiest = db.BusiestChannels(since, (page - 1) * ChannelsPerPage, ChannelsPerPage);
        var rows = db.Funnel(since, busiest.Channels.Select(c => c.Channel).ToList());
        var channels = busiest.Channels
            .Select(c =>
            {
                var daily = rows.Where(r => r.Channel == c.Channel).ToList();
                var totals = daily.GroupBy(r => r.Node).OrderBy(g => g.Key)
                    .Select(g => new FunnelCount(since, c.Channel, g.Key, g.Sum(r => r.Reports), g.Sum(r => r.Devices))).ToList();
                var days = daily.GroupBy(r => r.Day).OrderByDescending(g => g.Key).Select(g => new DayFunnel(g.Key, g.ToList())).ToList();
                return new ChannelFunnel(c.Channel, totals, days);
            })
            .ToList();
        var pages = Math.Max(1, (busiest.TotalChannels + ChannelsPerPage - 1) / ChannelsPerPage);
        return new OpsData(now, since, db.Totals(), store.Limits.MaxDatabaseBytes, store.QueueLength, page, pages, busiest.TotalChannels,
            channels, db.RecentCrashes(MaxCrashes, MaxCrashChars), HostedPackages.Scan(files));
    }
}

/// <summary>
/// One channel's funnel: totals over the period and each day, newest first. A total's devices are
/// device-days (each day's distinct devices, added up), which the daily aggregates give without
/// going back to the stored reports.
/// </summary>
public sealed record ChannelFunnel(int Channel, IReadOnlyList<FunnelCount> Totals, IReadOnlyList<DayFunnel> Days)
{
    public FunnelCount? Total(int node) => Totals.FirstOrDefault(t => t.Node == node);
}

public sealed record DayFunnel(DateOnly Day, IReadOnlyList<FunnelCount> Nodes)
{
    public FunnelCount? At(int node) => Nodes.FirstOrDefault(n => n.Node == node);
}
