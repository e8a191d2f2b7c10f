using ContentServer.Files;
using ContentServer.Reports;

namespace ContentServer.Ops;

/// <summary>
/// Everything the operations page shows, gathered once per request (also served as JSON). It reads
/// only the aggregates and the running totals, never the stored reports one by one, and holds at most
/// one page of channels and a fixed number of crash texts, each cut short.
/// </summary>
/// <param name="FunnelSinceDay">First day (UTC) of the funnel's window of <see cref="FunnelDays"/> days.</param>
/// <param name="AllTimeTotals">Running totals since the database was made, not only the window's.</param>
public sealed record OpsData(
    DateTimeOffset GeneratedAt,
    DateOnly FunnelSinceDay,
    ReportTotals AllTimeTotals,
    long DatabaseCapBytes,
    int QueueLength,
    int Page,
    int PageCount,
    int ChannelCount,
    IReadOnlyList<ChannelFunnel> Channels,
    IReadOnlyList<StoredCrashReport> Crashes,
    IReadOnlyList<HostedPackage> Packages,
    IReadOnlyList<string> Warnings)
{
    public const int Days = 14;
    public const int ChannelsPerPage = 20;
    public const int MaxCrashes = 50;
    public const int MaxCrashChars = 4000;

    public int FunnelDays => Days;

    /// <summary>The staged rollouts as the watch last saw them (RolloutWatch).</summary>
    public IReadOnlyList<Rollout.RolloutState> Rollouts { get; init; } = [];

    /// <summary>When the watch last looked at the rollouts.</summary>
    public DateTimeOffset? RolloutsCheckedAt { get; init; }

    /// <summary>Stage reports since the database was made.</summary>
    public long StageReportCount => AllTimeTotals.StageReports;

    /// <summary>Crash reports since the database was made.</summary>
    public long CrashReportCount => AllTimeTotals.CrashReports;

    /// <summary>Each node of the funnel and who marks it.</summary>
    public IReadOnlyList<FunnelNode> Nodes => FunnelNode.All;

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
                var today = DateOnly.FromDateTime(now.UtcDateTime);
                var totals = daily.GroupBy(r => r.Node).OrderBy(g => g.Key)
                    .Select(g => new FunnelTotal(since, today, c.Channel, g.Key, g.Sum(r => r.Reports), g.Sum(r => r.Devices))).ToList();
                var days = daily.GroupBy(r => r.Day).OrderByDescending(g => g.Key).Select(g => new DayFunnel(g.Key, g.ToList())).ToList();
                return new ChannelFunnel(c.Channel, totals, days);
            })
            .ToList();
        var pages = Math.Max(1, (busiest.TotalChannels + ChannelsPerPage - 1) / ChannelsPerPage);
        var packages = HostedPackages.Scan(files);
        return new OpsData(now, since, db.Totals(), store.Limits.MaxDatabaseBytes, store.QueueLength, page, pages, busiest.TotalChannels,
            channels, db.RecentCrashes(MaxCrashes, MaxCrashChars), packages,
            packages.Select(p => p.ExpiryWarning(now)).OfType<string>().ToList());
    }
}

/// <summary>
/// One channel's funnel: totals over the period and each day, newest first. A total's devices are
/// device-days (each day's distinct devices, added up), which the daily aggregates give without
/// going back to the stored reports.
/// </summary>
public sealed record ChannelFunnel(int Channel, IReadOnlyList<FunnelTotal> Totals, IReadOnlyList<DayFunnel> Days)
{
    public FunnelTotal? Total(int node) => Totals.FirstOrDefault(t => t.Node == node);
}

/// <summary>
/// A node of the funnel: the launcher marks node 4 only; the others appear only where the game module
/// marks them (the sample game marks 8 and 9), so an empty column may be a stage the game never reports.
/// </summary>
public sealed record FunnelNode(int Node, string Name, string SentBy)
{
    public const string Launcher = "launcher";
    public const string GameModule = "game module";

    public static readonly IReadOnlyList<FunnelNode> All =
    [
        new(1, "OnStart", GameModule), new(2, "StartCheckVersion", GameModule), new(3, "StartDownload", GameModule),
        new(4, "StartLoadGameDll", Launcher), new(5, "ShowRegister", GameModule), new(6, "ShowSelectServer", GameModule),
        new(7, "ShowCreateRole", GameModule), new(8, "StartEnterGame", GameModule), new(9, "OnEnterGame", GameModule),
    ];
}

public sealed record DayFunnel(DateOnly Day, IReadOnlyList<FunnelCount> Nodes)
{
    public FunnelCount? At(int node) => Nodes.FirstOrDefault(n => n.Node == node);
}
