/*
 * Starts a content server process on a new data folder, then runs two things side by side: tasks
 * that post crash reports without pause, and a loop that samples the size of the database files.
 * One timed token, stop, ends both, and the posting tasks share counters that they change only
 * through Interlocked. Once the clients have finished, a thinned list of samples and a summary are
 * printed; the peak is shown next to the cap, not checked against it.
 */
using System.Diagnostics;
using System.Globalization;

namespace Benchmarks.Server;

/// <summary>
/// 8 clients post distinct 256 KiB crash reports for 60 s, with the rate limits off, against a
/// 64 MiB cap; the database's files (SQLite with its write-ahead log) are measured every 250 ms.
/// Goal: they stay under the cap. (Without the cap the issue saw 81 MiB/s of growth.)
/// </summary>
internal static class FloodRun
{
    private const long CapMiB = 64;
    private static readonly TimeSpan FloodTime = TimeSpan.FromSeconds(60);

    public static async Task<int> RunAsync(string work)
    {
        var root = Directory.CreateDirectory(Path.Combine(work, "flood-root")).FullName;
        var data = Path.Combine(work, "flood-data");
        // A database left by an earlier run would count towards the peak from the first sample.
        if (Directory.Exists(data)) Directory.Delete(data, true);
        await using var server = await ServerLoadRun.ContentServerProcess.StartAsync(root, data,
            "--max-db-mb", CapMiB.ToString(CultureInfo.InvariantCulture), "--crash-reports-per-minute", "0");
        var db = Path.Combine(data, "contentserver.db");
        using var stop = new CancellationTokenSource(FloodTime);
        long posted = 0, ok = 0, shed = 0;
        var clients = Enumerable.Range(0, 8).Select(c => Task.Run(async () =>
        {
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            // The 64 characters held back leave room for the JSON around the body (about 42) and
            // the digits of i, so a request stays just under 256 KiB.
            var body = new string('y', 256 * 1024 - 64);
            for (var i = 0; !stop.IsCancellationRequested && i < 10_000_000; i++)
            {
                try
                {
                    using var response = await http.PostAsync("log/CrashReport",
                        new StringContent($"{{\"appId\":\"flood\",\"version\":\"{c}\",\"text\":\"{i} {body}\"}}"), stop.Token);
                    // Counts answers of any status; a request that fails or is cancelled by stop
                    // is left out.
                    Interlocked.Increment(ref posted);
                    if (response.IsSuccessStatusCode) Interlocked.Increment(ref ok);
                    else if ((int)response.StatusCode == 503) Interlocked.Increment(ref shed);
                }
                catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException)
                {
                }
            }
        })).ToArray();

        long peak = 0;
        var watch = Stopwatch.StartNew();
        var samples = new List<(double Seconds, long Bytes)>();
        while (!stop.IsCancellationRequested)
        {
            var size = Size(db) + Size(db + "-wal");
            peak = Math.Max(peak, size);
            samples.Add((watch.Elapsed.TotalSeconds, size));
            await Task.Delay(250);
        }
        await Task.WhenAll(clients);
        // Samples are about 250 ms apart, so every 20th gives a line for roughly each 5 s.
        foreach (var (t, b) in samples.Where((_, i) => i % 20 == 0))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {t,5:0.0} s  {b / (1 << 20),4} MiB"));
        // Each post is taken as 256 KiB: 14,400 posts give 3,600 MiB, over 60 s 60 MiB/s.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"60 s crash flood: {posted} posted ({posted * 256 / 1024 / 60.0:0} MiB/s sent), {ok} stored, {shed} shed; database peak {peak / (double)(1 << 20):0.0} MiB, cap {CapMiB} MiB"));
        return 0;
    }

    private static long Size(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;
}
