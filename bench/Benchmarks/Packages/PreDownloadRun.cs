using System.Diagnostics;
using System.Globalization;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using TamselGame;
using ThirdParty.Packages;

namespace Benchmarks.Packages;

/// <summary>
/// The game's own requests while a release is fetched ahead of its day, against the same requests with
/// nothing in the background, side by side in one run (the order alternates each round): small GETs
/// through <see cref="HttpTool"/> to a game endpoint on the content server, one after another with a
/// random pause (a quarter of a second on average), on a v1 device whose engine runs its frames in real time. In the "with" phases the
/// package's pre-download of v2 (its default share of the link) runs from the phase's start; only
/// requests answered while it still ran count. Each phase starts from the same device state (v1
/// cached, v2's manifest prepared, none of its bundles). Directly or through a shaped link. With "delta",
/// v2 changes each of its BUNDLES in three places of 80 kB and has 10,000 small bundles beside them that
/// stay (its chunk index, fetched first, is over a megabyte): the pre-download moves the chunk index, the
/// lists and the changed ranges.
/// usage: Benchmarks pre-download [RTT_MS] [RATE_BYTES_PER_S] [ROUNDS] [REQUESTS] [BUNDLES] [BUNDLE_KIB] [delta]
/// </summary>
internal static class PreDownloadRun
{
    private static readonly DateTimeOffset Day = new(2027, 1, 9, 2, 0, 0, TimeSpan.Zero);

    /// <summary>The mean pause between one answer and the game's next request (exponential: requests come at random).</summary>
    private const double PauseSeconds = 0.25;

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private sealed record Phase(List<double> Milliseconds, long BackgroundBytes, double Seconds);

    public static async Task<int> RunAsync(string[] args)
    {
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        int rtt = Arg(0, 60);
        long rate = Arg(1, 4_000_000);
        int rounds = Arg(2, 5);
        int requests = Arg(3, 40);
        int bundleCount = Arg(4, 96);
        long bundleBytes = Arg(5, 1024) * 1024L;
        bool delta = args.Length > 6 && args[6] == "delta";
        var root = Path.Combine(Path.GetTempPath(), "tamsel-pre-download-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var serverRoot = Path.Combine(root, "server");
            if (delta)
            {
                WriteDeltaRelease(serverRoot, bundleCount, bundleBytes);
            }
            else
            {
                BenchPackage.Write(serverRoot, "v2", Enumerable.Repeat(bundleBytes, bundleCount).ToArray(), sequence: 2, seed: 2);
                BenchPackage.Write(serverRoot, "v1", Enumerable.Repeat(64L * 1024, 4).ToArray(), sequence: 1, seed: 1);
            }
            var folder = BenchPackage.Folder(serverRoot);
            var entry = new NextReleaseEntry(BenchPackage.Name, "v2", 2, Day).ToBytes();
            File.WriteAllBytes(Path.Combine(folder, NextReleaseEntry.SignatureFileName(BenchPackage.Name)), ManifestSignature.Sign(entry, BenchPackage.Key));
            File.WriteAllBytes(Path.Combine(folder, NextReleaseEntry.FileName(BenchPackage.Name)), entry);
            File.WriteAllBytes(Path.Combine(folder, PackageFileNames.VersionFile(BenchPackage.Name)), new PackageVersionFile(BenchPackage.Name, "v1") { Next = true }.ToBytes());

            await using var server = await GameAndContentServer.StartAsync(serverRoot);
            await using var link = rtt > 0 ? TestSupport.ShapedLink.Start(server.BaseUrl, TimeSpan.FromMilliseconds(rtt), rate) : null;
            var baseUrl = link?.Through(server.BaseUrl) ?? server.BaseUrl;
            var template = Path.Combine(root, "template");
            // Straight from the server: the device's v1 is where the phases start, not part of them.
            Seed(server.BaseUrl + "PC/GameLogic/HostPlay/", template);

            var without = new List<Phase>();
            var with = new List<Phase>();
            // Round 0 warms up (JIT, connections, the link's estimate) and is not counted.
            for (int round = 0; round <= rounds; round++)
            {
                foreach (var background in round % 2 == 0 ? new[] { false, true } : [true, false])
                {
                    var phase = Measure(baseUrl, template, Path.Combine(root, "device"), background, requests, server);
                    if (round > 0) (background ? with : without).Add(phase);
                }
            }

            var withMs = with.SelectMany(p => p.Milliseconds).ToList();
            var withoutMs = without.SelectMany(p => p.Milliseconds).ToList();
            var ratios = without.Zip(with, (a, b) => Median(b.Milliseconds) / Median(a.Milliseconds)).ToList();
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Game requests (small GETs through HttpTool) while v2 ({bundleCount} x {bundleBytes / 1024} KiB{(delta ? ", each changed in 3 x 80 kB, beside 10,000 that stay: a delta" : "")}) is fetched ahead, {(rtt > 0 ? $"{rtt} ms round trip, {rate / 1e6:0.#} MB/s" : "loopback")}, {rounds} rounds, order alternating:"));
            Console.WriteLine(Line("without a pre-download", withoutMs, without));
            Console.WriteLine(Line("with the pre-download running", withMs, with));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  with / without, medians per round: min {ratios.Min():0.00} median {Median(ratios):0.00} max {ratios.Max():0.00}; medians of all: {Median(withMs) / Median(withoutMs):0.00}x"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// v1 and v2 as the asset build writes a release over the one before: every bundle with its chunk list
    /// (v2's with edge block ids against v1), the chunk indexes, signed manifests.
    /// </summary>
    private static void WriteDeltaRelease(string root, int changedCount, long bundleBytes)
    {
        const int keepCount = 10_000;
        var folder = BenchPackage.Folder(root);
        Directory.CreateDirectory(folder);
        var random = new Random(27);
        var v1 = new List<PackageManifest.BundleEntry>();
        var v2 = new List<PackageManifest.BundleEntry>();
        for (int i = 0; i < keepCount; i++)
        {
            var bytes = new byte[2048];
            random.NextBytes(bytes);
            var entry = Entry(folder, $"k{i:00000}", bytes, null);
            v1.Add(entry);
            v2.Add(entry);
        }
        for (int i = 0; i < changedCount; i++)
        {
            var before = new byte[bundleBytes];
            random.NextBytes(before);
            var after = before.ToArray();
            foreach (var at in new[] { 0.2, 0.5, 0.8 }) random.NextBytes(after.AsSpan((int)(bundleBytes * at), 80_000));
            v1.Add(Entry(folder, $"b{i:00000}", before, null));
            v2.Add(Entry(folder, $"b{i:00000}", after, before));
        }
        Publish(folder, "v1", v1, 1);
        Publish(folder, "v2", v2, 2);
    }

    private static PackageManifest.BundleEntry Entry(string folder, string name, byte[] bytes, byte[]? previous)
    {
        var sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
        var file = $"{name}_{sha[..32]}.bundle";
        File.WriteAllBytes(Path.Combine(folder, file), bytes);
        var (list, hints) = ChunkSideFiles.WriteBundle(folder, name, file, bytes, previous, File.WriteAllBytes);
        return new PackageManifest.BundleEntry(name, file, bytes.Length, sha, false, ["preload"], list, hints);
    }

    private static void Publish(string folder, string version, List<PackageManifest.BundleEntry> bundles, long sequence)
    {
        var manifest = PackageManifest.Create(BenchPackage.Name, version, bundles, bundles.Select((b, i) => ($"Assets/ResIn/Data/{b.Name}.bytes", i)), sequence);
        ChunkSideFiles.WriteIndexes(folder, manifest, File.WriteAllBytes);
        var bytes = manifest.ToBytes();
        File.WriteAllBytes(Path.Combine(folder, PackageFileNames.ManifestFile(BenchPackage.Name, version)), bytes);
        File.WriteAllBytes(Path.Combine(folder, PackageFileNames.SignatureFile(BenchPackage.Name, version)), ManifestSignature.Sign(bytes, BenchPackage.Key));
        File.WriteAllBytes(Path.Combine(folder, PackageFileNames.VersionFile(BenchPackage.Name)), new PackageVersionFile(BenchPackage.Name, version).ToBytes());
    }

    private static string Line(string name, List<double> ms, List<Phase> phases)
    {
        double seconds = phases.Sum(p => p.Seconds);
        long bytes = phases.Sum(p => p.BackgroundBytes);
        return string.Create(CultureInfo.InvariantCulture,
            $"  {name,-30} min {ms.Min(),7:0.0} median {Median(ms),7:0.0} max {ms.Max(),7:0.0} ms over {ms.Count} requests; background {bytes / 1e6:0.0} MB in {seconds:0.0} s ({bytes / Math.Max(seconds, 1e-9) / 1e6:0.00} MB/s)");
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>A v1 device with everything of v1 cached and v2's entry and manifest kept, none of its bundles.</summary>
    private static void Seed(string packageUrl, string dataDir)
    {
        using var host = NewHost(dataDir);
        var package = Start(host, packageUrl);
        Check(Pump(host, package.CreateResourceDownloader("preload", 10, 3, 60).Began()));
        Check(Pump(host, package.PrepareNextReleaseAsync()));
        AssetPackages.Shutdown();
    }

    private static ResourceDownloader Began(this ResourceDownloader downloader)
    {
        downloader.BeginDownload();
        return downloader;
    }

    /// <summary>The package's part of a start, then the next release prepared as the launcher does once the game runs.</summary>
    private static AssetPackage Start(HeadlessHost host, string packageUrl)
    {
        var package = AssetPackages.CreatePackage(BenchPackage.Name);
        Check(Pump(host, package.InitializeAsync(new HostPlayOptions { RemoteService = new BenchPackage.Remote(packageUrl), ManifestPublicKey = BenchPackage.PublicKey })));
        Check(Pump(host, package.RequestPackageVersionAsync()));
        Check(Pump(host, package.UpdatePackageManifestAsync("v1")));
        return package;
    }

    private static Phase Measure(string baseUrl, string template, string dataDir, bool background, int requests, GameAndContentServer server)
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        CopyTree(template, dataDir);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var host = NewHost(dataDir);
        var package = Start(host, baseUrl + "PC/GameLogic/HostPlay/");
        var prepared = Pump(host, package.PrepareNextReleaseAsync());
        Check(prepared);
        var next = prepared.Manifest ?? throw new InvalidOperationException("v2 was not prepared");
        long bytesBefore = server.BundleBytes;
        var run = background ? package.StartPreDownload(next) : null;
        var clock = Stopwatch.StartNew();
        // Let the pre-download reach its pace before the first request.
        PumpFor(host, 0.5);
        var ms = new List<double>();
        var url = baseUrl + "api/ping";
        // Pauses drawn at random (the same ones in every phase): requests at a fixed period would fall
        // into step with the pieces and meet them every time or never.
        var random = new Random(27);
        for (int i = 0; i < requests && (run is null || !run.IsDone); i++)
        {
            string? got = null;
            var watch = Stopwatch.StartNew();
            HttpTool.Instance.Get(url, t => got = t, showWrong: false);
            while (got is null)
            {
                host.RunOneFrame();
                Thread.Sleep(1);
                if (watch.Elapsed.TotalSeconds > 30) throw new TimeoutException("a game request took more than 30 s");
            }
            watch.Stop();
            if (run is null || !run.IsDone) ms.Add(watch.Elapsed.TotalMilliseconds);
            PumpFor(host, Math.Min(2, -Math.Log(1 - random.NextDouble()) * PauseSeconds));
        }
        var seconds = clock.Elapsed.TotalSeconds;
        if (run is { IsDone: true }) Console.WriteLine("  (the pre-download ended before the phase did: a larger v2 keeps it running)");
        long moved = server.BundleBytes - bytesBefore;
        run?.Cancel();
        if (run is not null) Pump(host, run);
        AssetPackages.Shutdown();
        return new Phase(ms, moved, seconds);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static HeadlessHost NewHost(string dataDir)
    {
        var host = new HeadlessHost(new EngineOptions { DataDir = dataDir, Clock = new RealClock(), WallClock = new FixedClock(Day.AddDays(-7)) });
        host.Context.Scenes.CreateEmpty("Bench");
        AssetPackages.Shutdown();
        AssetPackages.Initialize();
        return host;
    }

    private static void PumpFor(HeadlessHost host, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            host.RunOneFrame();
            Thread.Sleep(1);
        }
    }

    private static T Pump<T>(HeadlessHost host, T op) where T : IOperation
    {
        while (!op.IsDone)
        {
            host.RunOneFrame();
            Thread.Sleep(1);
        }
        return op;
    }

    private static void Check(PackageOperation op)
    {
        if (op.State != OperationState.Succeeded) throw new InvalidOperationException(op.Error);
    }

    /// <summary>The package folder as static files, and the game's small endpoint beside it; counts the package bytes it sends.</summary>
    private sealed class GameAndContentServer : IAsyncDisposable
    {
        private readonly WebApplication _app;
        private long _bundleBytes;

        private GameAndContentServer(WebApplication app) => _app = app;

        public string BaseUrl { get; private set; } = "";

        public long BundleBytes => Interlocked.Read(ref _bundleBytes);

        public static async Task<GameAndContentServer> StartAsync(string root)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrel(k => k.Limits.MinResponseDataRate = null).UseUrls("http://127.0.0.1:0");
            var app = builder.Build();
            var self = new GameAndContentServer(app);
            app.Use(async (context, next) =>
            {
                await next(context);
                // Bundles and their side files (a delta's chunk index, lists, ranges): all but the game's own answers.
                if (context.Request.Path.StartsWithSegments("/api") == false)
                    Interlocked.Add(ref self._bundleBytes, context.Response.ContentLength ?? 0);
            });
            app.MapGet("/api/ping", () => Results.Text("{\"ok\":true,\"server\":\"game\",\"t\":" + Environment.TickCount64 + "}", "application/json"));
            app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(Path.GetFullPath(root)), ServeUnknownFileTypes = true });
            await app.StartAsync();
            self.BaseUrl = app.Urls.First().TrimEnd('/') + "/";
            return self;
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
