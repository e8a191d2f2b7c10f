using System.Diagnostics;
using System.Globalization;
using ContentServer;
using ContentServer.Reports;

namespace Benchmarks.Server;

/// <summary>
/// Ingestion into SQLite and into PostgreSQL (a durable cluster of the system's packages, started for
/// the run): 100,000 stage reports over HTTP from 64 connections, then 1,000,000 distinct reports
/// (1,000 channels, 14 days, 9 nodes) straight into the store's queue; each rate counts until the
/// writer has stored the last report. Then /ops over those 1,000,000 stored reports: the first request, then 20 more.
/// </summary>
internal static class ReportsRun
{
    private const int HttpReports = 100_000;
    private const int StoreReports = 1_000_000;
    private const int Channels = 1000;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    /// <param name="only">"sqlite" or "postgres" to measure one store only.</param>
    public static async Task<int> RunAsync(string work, string? only = null)
    {
        var root = Directory.CreateDirectory(Path.Combine(work, "reports-root")).FullName;
        var sqlite = Path.Combine(work, "reports.db");
        foreach (var f in new[] { sqlite, sqlite + "-wal", sqlite + "-shm" }) File.Delete(f);
        if (only is null or "sqlite") await Measure("SQLite", new ContentServerOptions { RootDir = root, DatabasePath = sqlite });
        if (only is "sqlite") return 0;

        using var postgres = new TestSupport.PostgresCluster(durable: true);
        if (postgres.Problem is { } problem) Console.WriteLine($"PostgreSQL skipped: {problem}");
        else await Measure("PostgreSQL", new ContentServerOptions { RootDir = root, PostgresConnectionString = postgres.CreateDatabase() });
        return 0;
    }

    private static async Task Measure(string name, ContentServerOptions options)
    {
        await using var server = await ContentServerHost.StartAsync(options with
        {
            RequestLog = _ => { },
            StageRateLimit = null,
            CrashRateLimit = null,
        });
        var store = server.Reports;
        using var stop = new CancellationTokenSource(Limit);

        // Over HTTP, as launchers send them.
        var watch = Stopwatch.StartNew();
        var next = -1;
        using (var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = new Uri(server.BaseUrl) })
        {
            await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < HttpReports && !stop.IsCancellationRequested)
                {
                    using var response = await http.GetAsync($"log/ReportNode?logStr=1%7Chttp{i}%7C{1 + i % 9}%7C{1 + i % Channels}", stop.Token);
                    response.EnsureSuccessStatusCode();
                }
            })));
        }
        await store.FlushAsync(stop.Token);
        var httpRate = HttpReports / watch.Elapsed.TotalSeconds;

        // Straight into the queue; a full queue makes this producer wait, not shed.
        var now = DateTimeOffset.UtcNow;
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        watch.Restart();
        for (var k = 0; k < StoreReports && !stop.IsCancellationRequested; k++)
        {
            var report = new StageReport(1, $"dev{k}", 1 + (k / (Channels * 14)) % 9, 1 + k % Channels);
            var at = now.AddDays(-((k / Channels) % 14));
            while (!store.TryAdd(report, at)) await Task.Delay(1);
        }
        await store.FlushAsync(stop.Token);
        var storeRate = StoreReports / watch.Elapsed.TotalSeconds;
        // This process's CPU (the writer, the producer, and for PostgreSQL the client side only) per report:
        // on a loaded machine the rate follows the share of a core the writer gets.
        var cpuMicros = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMicroseconds / StoreReports;
        var shed = store.Totals().StageShed;

        // The page over them.
        using var client = new HttpClient { BaseAddress = new Uri(server.OpsBaseUrl) };
        // The first request right after the ingestion meets the tables as the writer left them.
        watch.Restart();
        var bytes = (await client.GetStringAsync("ops")).Length;
        var first = watch.Elapsed.TotalMilliseconds;
        var times = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            watch.Restart();
            (await client.GetAsync(i % 2 == 0 ? "ops" : "ops?page=7")).EnsureSuccessStatusCode();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        var totals = store.Totals();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-10} over HTTP {httpRate:0} reports/s | into the store {storeRate:0} reports/s (goal >= 20000), {cpuMicros:0.0} µs CPU each | " +
            $"/ops at {totals.StageReports:N0} reports, {Channels} channels: first {first:0.0} ms, then {ServerLoadRun.Spread(times, "0.0")} ms min/median/max (goal <= 200), " +
            $"{bytes / 1024} KiB | {store.Database.SizeOnDisk() / (1 << 20)} MiB on disk | shed {shed}"));
    }
}
