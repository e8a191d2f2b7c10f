/*
 * Runs rounds one after another, each against an in-process server whose store and HTTP address
 * are both used directly. A round prefills the store, flushes and takes baseline counts, then lets
 * one cancellation token end both the producer task and the request loop. Only after the producer
 * has finished is the queue flushed again and the baselines subtracted, so the printed counts
 * cover the timed phase alone. Each round hands back its p99 for the closing summary.
 */
using System.Diagnostics;
using System.Globalization;
using ContentServer;
using ContentServer.Reports;

namespace Benchmarks.Server;

/// <summary>
/// /ops on SQLite while stage reports pour in at 40,000 a second: each round starts on a fresh database
/// holding 1,000,000 reports, then for 10 s a producer feeds the store's queue at that pace (1,000 channels,
/// 14 days, 9 nodes) while one client asks for /ops over and over. Prints per round the /ops times
/// (median, p99, max), the rate the writer actually stored and the reports shed.
/// </summary>
internal static class OpsWhileIngestingRun
{
    private const int Rate = 40_000;
    private const int Prefill = 1_000_000;
    private const int Channels = 1000;
    private static readonly TimeSpan Ingest = TimeSpan.FromSeconds(10);

    public static async Task<int> RunAsync(string work, int rounds)
    {
        var root = Directory.CreateDirectory(Path.Combine(work, "ops-root")).FullName;
        var p99s = new List<double>();
        for (var round = 1; round <= rounds; round++) p99s.Add(await RoundAsync(work, root, round));
        Console.WriteLine($"/ops p99 over {rounds} rounds: {ServerLoadRun.Spread(p99s, "0.0")} ms min/median/max (goal <= 200)");
        return 0;
    }

    private static async Task<double> RoundAsync(string work, string root, int round)
    {
        var db = Path.Combine(work, "ops-ingest.db");
        // The -wal and -shm files belong to the database and must go with it, or SQLite could meet
        // a leftover log. File.Delete accepts a missing file, as on the first round.
        foreach (var f in new[] { db, db + "-wal", db + "-shm" }) File.Delete(f);
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            RootDir = root,
            DatabasePath = db,
            RequestLog = _ => { },
            StageRateLimit = null,
            CrashRateLimit = null,
        });
        var store = server.Reports;
        var now = DateTimeOffset.UtcNow;
        var k = 0;
        // A refused report is retried here, so the prefill is complete; the timed producer below
        // moves on instead.
        for (; k < Prefill; k++)
            while (!store.TryAdd(Report(k), Day(now, k))) await Task.Delay(1);
        await store.FlushAsync();
        var storedBefore = store.Totals().StageReports;
        var shedBefore = store.InstanceCounts.StageShed;

        using var stop = new CancellationTokenSource(Ingest);
        // The producer carries on from the prefill's k, so device names do not repeat.
        var producer = Task.Run(async () =>
        {
            var clock = Stopwatch.StartNew();
            var sent = 0L;
            while (!stop.IsCancellationRequested)
            {
                // The target comes from total elapsed time, so a late wake-up is caught up: 15 ms
                // after the start, 600 reports are due.
                var due = (long)(clock.Elapsed.TotalSeconds * Rate);
                for (; sent < due; sent++, k++) store.TryAdd(Report(k), Day(now, k));
                await Task.Delay(2);
            }
            return sent;
        });
        var times = new List<double>();
        using (var client = new HttpClient { BaseAddress = new Uri(server.OpsBaseUrl) })
        {
            var watch = new Stopwatch();
            while (!stop.IsCancellationRequested)
            {
                // GetAsync buffers the body by default, so the time includes receiving the whole
                // page.
                watch.Restart();
                (await client.GetAsync(times.Count % 2 == 0 ? "ops" : "ops?page=7")).EnsureSuccessStatusCode();
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
        }
        var sentTotal = await producer;
        var drain = Stopwatch.StartNew();
        await store.FlushAsync();
        var stored = store.Totals().StageReports - storedBefore;
        var shed = store.InstanceCounts.StageShed - shedBefore;
        times.Sort();
        // Nearest rank on the sorted times: with 150 requests, ceil(148.5) - 1 picks index 148.
        var p99 = times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"round {round}: fed {sentTotal / Ingest.TotalSeconds:0} reports/s for {Ingest.TotalSeconds:0} s, stored {stored:N0}, shed {shed:N0}, " +
            $"queue drained {drain.Elapsed.TotalMilliseconds:0} ms after | /ops x{times.Count}: median {ServerLoadRun.Median(times):0.0} ms, " +
            $"p99 {p99:0.0} ms, max {times[^1]:0.0} ms"));
        return p99;
    }

    /// <summary>
    /// Channel changes fastest, then day, then node: k = 13,999 gives channel 1000, node 1, 13 days
    /// back; k = 14,000 gives channel 1, node 2, today.
    /// </summary>
    private static StageReport Report(int k) => new(1, $"dev{k}", 1 + (k / (Channels * 14)) % 9, 1 + k % Channels);

    private static DateTimeOffset Day(DateTimeOffset now, int k) => now.AddDays(-((k / Channels) % 14));
}
