using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Engine;
using ThirdParty.Packages;

namespace Benchmarks.Packages;

/// <summary>
/// One CDN stopped in the middle of a download: the package on two nginx, each behind a shaped link
/// of its own (the same round trip and rate), the first one the package's main address and stopped
/// once a third of the download is in, the second its fallback. Two ways to stop: killed (what is on
/// the link still arrives, then its connections close and new ones are refused) and frozen (SIGSTOP
/// and a link that carries nothing more: connections stay open and silent, new ones are taken and
/// never answered, as from a host that dropped off the network). Each way for a first download of the whole
/// bundle and for a delta update of it, round after round, every run on fresh links (cold connections).
/// Reports the time from the stop to the verified end, the time the rest alone takes at the link's
/// rate beside it, and the bytes asked of the second root (by its requests' ranges) against those the download still lacked at the stop.
/// usage: Benchmarks second-cdn [ROOT] [RUNS] [RTT_MS,RTT_MS,...] [RATE_BYTES_PER_S] [SIZE_MIB]
/// </summary>
internal static class SecondCdnRun
{
    private const double StopAt = 1.0 / 3;

    private sealed class TwoRoots(string main, string fallback) : IRemoteAddressService
    {
        public string GetRemoteMainURL(string fileName) => main + fileName;
        public string GetRemoteFallbackURL(string fileName) => fallback + fileName;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var root = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "tamsel-second-cdn-bench"));
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var links = (args.Length > 2 ? args[2] : "60,150").Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        long rate = args.Length > 3 ? long.Parse(args[3], CultureInfo.InvariantCulture) : 4_000_000;
        int size = (args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 12) << 20;
        if (Directory.Exists(root)) Directory.Delete(root, true);
        var web = Directory.CreateDirectory(Path.Combine(root, "web")).FullName;
        var before = new byte[size];
        new Random(3).NextBytes(before);
        // The next release: a fifth of the bytes changed in 10 places, so the delta is long enough to stop in its middle.
        var after = before.ToArray();
        var random = new Random(4);
        for (int i = 0; i < 10; i++) random.NextBytes(after.AsSpan(size / 10 * i + size / 40, size / 50));
        var names = DeltaRun.WriteVersions(web, [("v1", before), ("v2", after)]);
        var wanted = Convert.ToHexStringLower(SHA256.HashData(after));
        using var good = Nginx.Start(web, Path.Combine(root, "nginx-good"));
        // The downloader's warnings (a root given up, an attempt failed) say what each run went through.
        if (Environment.GetEnvironmentVariable("BENCH_LOG") == "1") Log.AddSink(new ConsoleLogSink());

        // v1 installed once, straight from the good root; each delta run starts from a copy.
        var template = Path.Combine(root, "installed-v1");
        var setup = Run(good.BaseUrl + "PC/GameLogic/HostPlay/", good.BaseUrl + "PC/GameLogic/HostPlay/", template, "v1", null);
        if (setup.Error is not null) throw new InvalidOperationException(setup.Error);

        var lines = new List<string>();
        foreach (var rtt in links)
        {
            var results = new Dictionary<string, List<Result>>();
            for (int round = -1; round < runs; round++)
            {
                foreach (var freeze in new[] { false, true })
                foreach (var delta in new[] { false, true })
                {
                    var name = $"{(freeze ? "frozen" : "killed")}, {(delta ? "delta" : "whole file")}";
                    if (Environment.GetEnvironmentVariable("BENCH_CASE") is { Length: > 0 } only && only != name) continue;
                    var dir = Path.Combine(root, "run");
                    if (Directory.Exists(dir)) Directory.Delete(dir, true);
                    if (delta) CopyDir(template, dir);
                    using var stopped = Nginx.Start(web, Path.Combine(root, "nginx-stopped"));
                    await using var mainLink = TestSupport.ShapedLink.Start(stopped.BaseUrl, TimeSpan.FromMilliseconds(rtt), rate);
                    await using var otherLink = TestSupport.ShapedLink.Start(good.BaseUrl, TimeSpan.FromMilliseconds(rtt), rate);
                    long logStart = good.LogLength();
                    var result = Run(mainLink.Through(stopped.BaseUrl) + "PC/GameLogic/HostPlay/", otherLink.Through(good.BaseUrl) + "PC/GameLogic/HostPlay/", dir, "v2",
                        () =>
                        {
                            // What the server had written but the link not yet taken goes with it.
                            if (freeze) { stopped.Freeze(); mainLink.Freeze(); }
                            else { stopped.Kill(); mainLink.Cut(); }
                        });
                    if (result.Error is not null) throw new InvalidOperationException($"{name}: {result.Error}");
                    var output = Path.Combine(dir, "cache", BenchPackage.Name, "bundles", names[1]);
                    if (Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(output))) != wanted) throw new InvalidOperationException($"{name}: the result is not the new file");
                    result = result with { OtherBytes = good.AskedBytesSince(logStart, f => f.EndsWith(".bundle", StringComparison.Ordinal), after.Length) };
                    if (round < 0) continue; // warm-up: page cache, JIT
                    (results.TryGetValue(name, out var list) ? list : results[name] = new()).Add(result);
                    Console.Error.WriteLine(FormattableString.Invariant($"{rtt} ms {name}: {result.Seconds:0.000} s, had {result.Had:N0} of {result.Total:N0}, asked of the other {result.OtherBytes:N0}"));
                }
            }
            lines.Add($"{rtt} ms round trip, {rate / 1e6:0.#} MB/s per link, {size >> 20} MiB bundle, stopped at {StopAt:P0} of the download, {runs} runs each:");
            foreach (var (name, list) in results)
            {
                var seconds = list.Select(r => r.Seconds).ToList();
                var rest = list.Select(r => (r.Total - r.Had) / (double)rate).ToList();
                // Bytes asked of the other root beyond what the download lacked at the stop: bytes had, asked again (bytes on the link at the stop still arrive after it, so asked may be less).
                var twice = list.Select(r => Math.Max(0, r.Had + r.OtherBytes - r.Total)).ToList();
                // What the stop cost beyond the rest's own time on the link: noticing it, and the other root's first answer.
                var cost = list.Select(r => r.Seconds - (r.Total - r.Had) / (double)rate).ToList();
                lines.Add(FormattableString.Invariant(
                    $"  {name,-20} stop to end min {seconds.Min(),6:0.000} median {Median(seconds),6:0.000} max {seconds.Max(),6:0.000} s | the rest alone at the link's rate {Median(rest):0.000} s, ") +
                    FormattableString.Invariant($"beyond it min {cost.Min():0.000} median {Median(cost):0.000} max {cost.Max():0.000} s | ") +
                    FormattableString.Invariant($"asked of the other root {Median(list.Select(r => r.OtherBytes).ToList()):N0} of {Median(list.Select(r => r.Total - r.Had).ToList()):N0} lacking at the stop, asked twice max {twice.Max():N0}"));
            }
        }
        Console.WriteLine();
        foreach (var line in lines) Console.WriteLine(line);
        return 0;
    }

    private sealed record Result(double Seconds, long Had, long Total, long OtherBytes, string? Error);

    /// <summary>The manifest update and the download; <paramref name="stop"/> runs once a third of it is in, and the time is taken from there.</summary>
    private static Result Run(string main, string fallback, string dataDir, string version, Action? stop)
    {
        using var host = new HeadlessHost(new EngineOptions { DataDir = dataDir, Clock = new RealClock() });
        host.Context.Scenes.CreateEmpty("Bench");
        AssetPackages.Shutdown();
        AssetPackages.Initialize();
        try
        {
            var package = AssetPackages.CreatePackage(BenchPackage.Name);
            var init = package.InitializeAsync(new HostPlayOptions { RemoteService = new TwoRoots(main, fallback), ManifestPublicKey = BenchPackage.PublicKey });
            DownloadRun.Pump(host, init);
            var update = package.UpdatePackageManifestAsync(version);
            DownloadRun.Pump(host, update);
            if (update.State != OperationState.Succeeded) return new(0, 0, 0, 0, update.Error);
            var downloader = package.CreateResourceDownloader("preload", 10, 3, 60);
            downloader.BeginDownload();
            long had = 0;
            var watch = new Stopwatch();
            while (!downloader.IsDone)
            {
                host.RunOneFrame();
                if (stop is not null && !watch.IsRunning && downloader.TotalDownloadBytes > 0 && downloader.CurrentDownloadBytes >= StopAt * downloader.TotalDownloadBytes)
                {
                    had = downloader.CurrentDownloadBytes;
                    stop();
                    watch.Start();
                }
                Thread.Sleep(1);
            }
            return new(watch.Elapsed.TotalSeconds, had, downloader.TotalDownloadBytes, 0,
                downloader.State == OperationState.Succeeded ? null : downloader.Error);
        }
        finally
        {
            AssetPackages.Shutdown();
        }
    }

    private static void CopyDir(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to), true);
            // The cache index trusts files by size and time stamp: keep the stamps.
            File.SetLastWriteTimeUtc(file.Replace(from, to), File.GetLastWriteTimeUtc(file));
        }
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static long Median(List<long> values) => values.Order().ElementAt(values.Count / 2);
}
