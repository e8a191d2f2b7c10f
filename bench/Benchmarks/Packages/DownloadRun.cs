/*
 * Times curl against the package downloader on the same bundle files and prints the figures of
 * both. RunAsync writes a package per case, starts a server process over it and, when a round trip
 * is given, a shaped link in front; the fetchers then run one after another on the same base URL.
 * RunOurs drives an engine host frame by frame until the download ends and hands back times,
 * memory and flush counts as one record. The curl-out and ours-data folders are shared by
 * successive runs, which delete them first, so runs must not overlap.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using ThirdParty.Packages;

namespace Benchmarks.Packages;

/// <summary>
/// One run side by side: the same files from a loopback static server (own process), fetched by
/// `curl --parallel --parallel-max 10` and by the package downloader (10 at once, SHA-256
/// verified, flushed and renamed), with the engine's main thread running frames meanwhile.
/// Reports wall time, throughput, the downloader's peak memory and the frame times.
/// Over a link (a round trip in ms, through <see cref="TestSupport.ShapedLink"/>) curl and the
/// downloader both go through the same link, and 10 curl processes run beside curl --parallel.
/// usage: Benchmarks download [ROOT] [RTT_MS] [RATE_BYTES_PER_S] [RUNS]
/// </summary>
internal static class DownloadRun
{
    private const long MiB = 1 << 20;

    public static async Task<int> RunAsync(string[] args)
    {
        // The run deletes curl-out and ours-data under this folder, so a ROOT given by hand must
        // hold nothing of value under those names.
        var root = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "tamsel-download-bench");
        int rtt = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        // The rate goes to the shaped link, which exists only with a round trip above zero; on
        // plain loopback the value has no effect.
        long rate = args.Length > 2 ? long.Parse(args[2], CultureInfo.InvariantCulture) : 0;
        int runs = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 3;
        // Without a link, small and large files are timed as separate cases; over a link there is
        // one mixed case of 200 + 500 + 15 = 715 MiB.
        var cases = rtt == 0
            ? new (string Name, string Version, long[] Sizes)[]
            {
                ("200 x 1 MiB", "small", Enumerable.Repeat(MiB, 200).ToArray()),
                ("10 x 50 MiB", "large", Enumerable.Repeat(50 * MiB, 10).ToArray()),
            }
            // The first download of a package of many small bundles and a few large ones.
            : [("213 bundles, 715 MiB", "mixed", [.. Enumerable.Repeat(MiB, 200), .. Enumerable.Repeat(50 * MiB, 10), .. Enumerable.Repeat(5 * MiB, 3)])];
        var results = new List<string>();
        foreach (var c in cases)
        {
            var serverRoot = Path.Combine(root, c.Version);
            var manifest = BenchPackage.Write(serverRoot, c.Version, c.Sizes);
            // Declared before the link, so it is disposed after it: the link never outlives its
            // target by design of the using order.
            await using var server = await ServerProcess.StartAsync(serverRoot);
            await using var link = rtt > 0 ? TestSupport.ShapedLink.Start(server.BaseUrl, TimeSpan.FromMilliseconds(rtt), rate) : null;
            // The path below the server root has to match the folder layout BenchPackage writes,
            // as curl and the downloader both build their URLs on it.
            var baseUrl = (link?.Through(server.BaseUrl) ?? server.BaseUrl) + "PC/GameLogic/HostPlay/";
            var urls = manifest.Bundles.Select(b => baseUrl + b.FileName).ToArray();
            long total = c.Sizes.Sum();

            if (rtt == 0)
            {
                RunCurl(urls, Path.Combine(root, "curl-out")); // warm-up: page cache, connections
                var curl = Enumerable.Range(0, runs).Select(_ => RunCurl(urls, Path.Combine(root, "curl-out"))).Min();
                // An uncounted run for the downloader too, so that neither side is charged for
                // first-time costs.
                RunOurs(baseUrl, c.Version, Path.Combine(root, "ours-data"));
                // MinBy keeps the whole record of the fastest run, so the memory, frame and flush
                // figures printed belong to that run and are not minima of their own.
                var ours = Enumerable.Range(0, runs).Select(_ => RunOurs(baseUrl, c.Version, Path.Combine(root, "ours-data"))).MinBy(r => r.Seconds)!;
                // Sizes are whole MiB, so the integer division total / MiB loses nothing: 200 MiB
                // in 0.5 s prints as 400 MiB/s. Math.Max(1, ...) keeps the files-a-save figure
                // finite when no save was counted.
                results.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{c.Name,-12} curl {curl,6:0.000} s {total / MiB / curl,7:0} MiB/s | downloader {ours.Seconds,6:0.000} s {total / MiB / ours.Seconds,7:0} MiB/s, " +
                    $"peak memory {ours.PeakMiB:0} MiB (before {ours.BaseMiB:0} MiB), frame p50 {ours.P50Ms:0.00} ms p99 {ours.P99Ms:0.00} ms max {ours.MaxMs:0.00} ms, {ours.Frames} frames, " +
                    $"{ours.IndexSaves} index saves flushed {ours.FilesFlushed} files for {c.Sizes.Length} bundles ({(double)ours.FilesFlushed / Math.Max(1, ours.IndexSaves):0.0} a save)"));
                continue;
            }
            // Over the link: the three in turn, round after round, each from cold connections.
            var times = new Dictionary<string, List<double>> { ["10 curl processes"] = new(), ["curl --parallel 10"] = new(), ["downloader"] = new() };
            var saves = new List<(long Saves, long Flushed)>();
            for (int round = 0; round < runs; round++)
            {
                times["10 curl processes"].Add(RunCurlProcesses(urls, Path.Combine(root, "curl-out"), 10));
                times["curl --parallel 10"].Add(RunCurl(urls, Path.Combine(root, "curl-out")));
                var ours = RunOurs(baseUrl, c.Version, Path.Combine(root, "ours-data"));
                times["downloader"].Add(ours.Seconds);
                saves.Add((ours.IndexSaves, ours.FilesFlushed));
            }
            // The median of the separate curl processes is the unit for the ratios below, so that
            // row itself shows 1.00x.
            double reference = Median(times["10 curl processes"]);
            results.Add($"{c.Name}, {rtt} ms round trip{(rate > 0 ? $", {rate / 1e6:0.#} MB/s shared" : "")}, {runs} runs each:");
            foreach (var (name, list) in times)
                results.Add(string.Create(CultureInfo.InvariantCulture,
                    $"  {name,-20} min {list.Min(),6:0.000} median {Median(list),6:0.000} max {list.Max(),6:0.000} s ({Median(list) / reference:0.00}x 10 curl processes)"));
            // Each file is flushed once, by the first save that lists it, however many saves a long download makes.
            results.Add("  downloader's index saves per run: " + string.Join(", ", saves.Select(s => $"{s.Saves} saves flushed {s.Flushed} files")) + $" for {c.Sizes.Length} bundles");
        }
        Console.WriteLine();
        foreach (var line in results) Console.WriteLine(line);
        return 0;
    }

    /// <summary>
    /// Returns the wall time of one curl process fetching the whole list, its start-up included.
    /// The output folder is emptied first, so curl writes new files rather than over old ones.
    /// </summary>
    private static double RunCurl(string[] urls, string outDir)
    {
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        Directory.CreateDirectory(outDir);
        var config = Path.Combine(outDir, "curl.cfg");
        // The config file pairs each url line with the output line after it; naming files by index
        // keeps them apart whatever the URLs are.
        File.WriteAllLines(config, urls.SelectMany((u, i) => new[] { $"url = \"{u}\"", $"output = \"{Path.Combine(outDir, $"f{i}")}\"" }));
        // With -f an HTTP error status becomes a non-zero exit code; without it an error page
        // would be saved and timed as if it were a bundle.
        var start = new ProcessStartInfo("curl") { ArgumentList = { "--parallel", "--parallel-max", "10", "-s", "-f", "-K", config }, UseShellExecute = false };
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        p.WaitForExit();
        watch.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"curl failed ({p.ExitCode})");
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Takes the element at Count / 2 of the sorted values: the middle one of 3 (index 1), the
    /// upper of the two middle ones of 4 (index 2). An empty list throws.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>The files shared out among <paramref name="processes"/> curl processes started together, each fetching its share one after another.</summary>
    private static double RunCurlProcesses(string[] urls, string outDir, int processes)
    {
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        Directory.CreateDirectory(outDir);
        var starts = new List<ProcessStartInfo>();
        for (int p = 0; p < processes; p++)
        {
            var config = Path.Combine(outDir, $"curl{p}.cfg");
            // Deals the URLs out round-robin: 213 files over 10 processes give the first three 22
            // files and the others 21. The output name uses the index in the full list, so
            // processes sharing the folder do not write to the same file.
            File.WriteAllLines(config, urls.Select((u, i) => (u, i)).Where(x => x.i % processes == p)
                .SelectMany(x => new[] { $"url = \"{x.u}\"", $"output = \"{Path.Combine(outDir, $"f{x.i}")}\"" }));
            starts.Add(new ProcessStartInfo("curl") { ArgumentList = { "-s", "-f", "-K", config }, UseShellExecute = false });
        }
        // The config files are already written here, so only starting and running the processes is
        // timed.
        var watch = Stopwatch.StartNew();
        // ToList starts all the processes at once. Left lazy, the loop below would start each one
        // only after the previous had ended.
        var running = starts.Select(s => Process.Start(s)!).ToList();
        // Waiting in list order is enough, since the loop ends when the slowest process has ended,
        // whichever that is.
        foreach (var p in running)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"curl failed ({p.ExitCode})");
            p.Dispose();
        }
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// PeakMiB is the absolute peak and includes BaseMiB, the level just before the download; the
    /// growth is the difference of the two.
    /// </summary>
    private sealed record Ours(double Seconds, double PeakMiB, double BaseMiB, double P50Ms, double P99Ms, double MaxMs, int Frames, long IndexSaves, long FilesFlushed);

    /// <summary>Counts the cache's index saves and the files they flushed (its meter), from now until disposed.</summary>
    private sealed class FlushCount : IDisposable
    {
        private readonly System.Diagnostics.Metrics.MeterListener _listener = new();
        public long Saves, Flushed;

        public FlushCount()
        {
            // Set before Start, which reports instruments that exist already through this callback
            // as well as those created later.
            _listener.InstrumentPublished = (instrument, listener) =>
            {
                if (instrument.Meter.Name == "ThirdParty.Packages" && instrument.Name is "package-cache.index-saves" or "package-cache.files-flushed") listener.EnableMeasurementEvents(instrument);
            };
            // Runs on whichever thread records the measurement, hence the interlocked adds. Only
            // two instruments are enabled, so the else branch can only be the flushed files.
            _listener.SetMeasurementEventCallback<long>((instrument, value, _, _) =>
            {
                if (instrument.Name == "package-cache.index-saves") Interlocked.Add(ref Saves, value);
                else Interlocked.Add(ref Flushed, value);
            });
            _listener.Start();
        }

        public void Dispose() => _listener.Dispose();
    }

    /// <summary>
    /// Runs one cold download: the data folder is deleted, a new host and package are set up, and
    /// the manifest is fetched before the clock starts. Throws when the manifest update or the
    /// download does not succeed, so a failed run gives no figures.
    /// </summary>
    private static Ours RunOurs(string baseUrl, string version, string dataDir)
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var host = new HeadlessHost(new EngineOptions { DataDir = dataDir, Clock = new RealClock() });
        host.Context.Scenes.CreateEmpty("Bench");
        // The package system is static while the host is new in each run, so whatever was set up
        // before is shut down before Initialize.
        AssetPackages.Shutdown();
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage(BenchPackage.Name);
        Pump(host, package.InitializeAsync(new HostPlayOptions { RemoteService = new BenchPackage.Remote(baseUrl), ManifestPublicKey = BenchPackage.PublicKey }));
        var update = package.UpdatePackageManifestAsync(version);
        Pump(host, update);
        if (update.State != OperationState.Succeeded) throw new InvalidOperationException(update.Error);

        var downloader = package.CreateResourceDownloader("preload", 10, 3, 60);
        string? error = null;
        // Keeps the last file error, which names the file, for the exception thrown if the
        // download fails.
        downloader.OnDownloadError = (f, e) => error = $"{f}: {e}";
        // Reset after the manifest work and right before the base reading, so the peak covers the
        // download and not the set-up.
        ResetPeakMemory();
        double baseMiB = PeakMiB();
        using var flushes = new FlushCount();
        var frames = new List<double>(4096);
        var watch = Stopwatch.StartNew();
        downloader.BeginDownload();
        while (!downloader.IsDone)
        {
            // Completion is checked between frames, so the measured time can include the rest of
            // the frame in which the download ended.
            var frameStart = watch.Elapsed.TotalMilliseconds;
            host.RunOneFrame();
            var took = watch.Elapsed.TotalMilliseconds - frameStart;
            frames.Add(took);
            // Paces the loop at 60 frames a second: a frame that took 4 ms sleeps about 12.7 ms,
            // and one over 16.7 ms goes straight on to the next. The sleep is left out of the
            // frame times.
            var rest = 1000.0 / 60 - took;
            if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        }
        watch.Stop();
        if (downloader.State != OperationState.Succeeded) throw new InvalidOperationException(error ?? downloader.Error);
        // Read before the shutdown, so the final index save does not add to the peak.
        var peak = PeakMiB();
        // The shutdown writes the index the download left to be saved soon.
        AssetPackages.Shutdown();
        // Percentile and frames[^1], the longest frame, both need ascending order. The flush
        // counters are read after the shutdown so that its index save is counted, though not
        // timed.
        frames.Sort();
        return new Ours(watch.Elapsed.TotalSeconds, peak, baseMiB, Percentile(frames, 0.5), Percentile(frames, 0.99), frames[^1], frames.Count,
            Interlocked.Read(ref flushes.Saves), Interlocked.Read(ref flushes.Flushed));
    }

    /// <summary>
    /// Runs frames until the operation is done, sleeping 1 ms between them to leave the processor
    /// to other threads. It has no timeout and does not look at the outcome; the caller checks
    /// State.
    /// </summary>
    internal static void Pump(HeadlessHost host, IOperation op)
    {
        while (!op.IsDone)
        {
            host.RunOneFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending, non-empty list: for 5 values and p = 0.5,
    /// Ceiling(2.5) - 1 = 2 picks the third. The Min keeps the index inside the list.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    // Linux: "5" resets the peak resident set size (VmHWM) of the process.
    private static void ResetPeakMemory()
    {
        // A failed reset is ignored; the peak then covers the whole life of the process so far
        // instead of this run.
        try { File.WriteAllText("/proc/self/clear_refs", "5"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The status file gives VmHWM in kB, so 204800 becomes 200 MiB. The runtime's own peak figure
    /// is used when the file has no such line.
    /// </summary>
    private static double PeakMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return Process.GetCurrentProcess().PeakWorkingSet64 / (double)MiB;
    }

    /// <summary>The static server in a process of its own, so its memory is not counted as ours.</summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, string baseUrl)
        {
            _process = process;
            BaseUrl = baseUrl;
        }

        public string BaseUrl { get; }

        public static async Task<ServerProcess> StartAsync(string root)
        {
            // Starts this same program again with the serve argument. When it runs under the
            // dotnet host, the process path is dotnet itself, so the assembly path has to come
            // first.
            var self = Environment.ProcessPath!;
            var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(DownloadRun).Assembly.Location);
            start.ArgumentList.Add("serve");
            start.ArgumentList.Add(root);
            var process = Process.Start(start)!;
            // The first line the child prints is its base URL, and waiting for it also waits until
            // the server has come up. End of output before any line means the child gave none.
            var url = await process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("static server did not start");
            return new ServerProcess(process, url.TrimEnd('/') + "/");
        }

        public async ValueTask DisposeAsync()
        {
            // Closes the child's standard input and gives it 5 seconds to exit before killing it,
            // so a hanging server cannot hold up the benchmark.
            _process.StandardInput.Close();
            if (!_process.WaitForExit(5000)) _process.Kill();
            await Task.CompletedTask;
            _process.Dispose();
        }
    }
}
