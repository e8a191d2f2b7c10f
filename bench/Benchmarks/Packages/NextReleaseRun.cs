/*
 * Measures whether starting on a release fetched ahead of its day costs more than a start with
 * everything cached. Each round, Seed builds two device folders directly against the server, then
 * Measure times a start on each through the link, if there is one. Serve rewrites the version file
 * between these steps, and that file decides which release a start ends on. CountingServer counts
 * over its whole life, so Measure takes differences. The package system is static: NewHost shuts
 * down the previous one, and hosts are used strictly one after another.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using ThirdParty.Packages;

namespace Benchmarks.Packages;

/// <summary>
/// The first start on a pre-downloaded release's day against a start with everything cached, side by
/// side in one run (the order alternates each round): the package's part of a start (initialisation,
/// version request, manifest, the count of what is missing) on a fresh engine over the same data
/// folder, against a loopback static server that counts requests and bundle bytes, directly or
/// through a shaped link. The device's state before each pair is made afresh: a v1 device with
/// everything cached, and a v1 device that fetched v2 ahead of its day.
/// usage: Benchmarks next-release [RTT_MS] [ROUNDS] [BUNDLES] [RATE_BYTES_PER_S]
/// </summary>
internal static class NextReleaseRun
{
    /// <summary>
    /// The moment the signed next-release entry names. Seeding runs with the wall clock a week
    /// before it, the measured starts exactly at it.
    /// </summary>
    private static readonly DateTimeOffset Day = new(2027, 1, 9, 2, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Pins only the wall-clock time; timestamps and timers still come from the base TimeProvider
    /// and go on running.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// Requests and bytes are what this one start added to the server's counters; Version is the
    /// release active at its end.
    /// </summary>
    private sealed record Start(double Seconds, int Requests, int BundleRequests, long BundleBytes, string Version);

    /// <summary>
    /// Exits with 0 when no counted start on the day fetched bundle bytes, otherwise with 1. A
    /// start that ends on the wrong version or with bundles missing throws instead.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        int rtt = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 0;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 9;
        int bundleCount = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200;
        long rate = args.Length > 3 ? long.Parse(args[3], CultureInfo.InvariantCulture) : 0;
        // The unique folder name keeps simultaneous runs apart and lets the whole tree be deleted
        // at the end.
        var root = Path.Combine(Path.GetTempPath(), "tamsel-next-release-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var sizes = Enumerable.Repeat(256L * 1024, bundleCount).ToArray();
            var serverRoot = Path.Combine(root, "server");
            // Two releases of the same shape with different bytes; v2 is signed as the next release.
            BenchPackage.Write(serverRoot, "v2", sizes, sequence: 2, seed: 2);
            // The sequence numbers put v2 after v1, and the entry below repeats v2's number 2. The
            // different seeds make the bundle contents differ, so v1's cached bundles cannot stand
            // in for v2's.
            BenchPackage.Write(serverRoot, "v1", sizes, sequence: 1, seed: 1);
            var folder = BenchPackage.Folder(serverRoot);
            var entry = new NextReleaseEntry(BenchPackage.Name, "v2", 2, Day).ToBytes();
            // The signature covers the exact bytes of the entry, so both files must come from the
            // same array.
            File.WriteAllBytes(Path.Combine(folder, NextReleaseEntry.SignatureFileName(BenchPackage.Name)), ManifestSignature.Sign(entry, BenchPackage.Key));
            File.WriteAllBytes(Path.Combine(folder, NextReleaseEntry.FileName(BenchPackage.Name)), entry);

            await using var server = await CountingServer.StartAsync(serverRoot);
            await using var link = rtt > 0 ? TestSupport.ShapedLink.Start(server.BaseUrl, TimeSpan.FromMilliseconds(rtt), rate) : null;
            // Seeding uses the direct address, so a slow link does not stretch the preparation;
            // only the measured starts go through it.
            var direct = server.BaseUrl + "PC/GameLogic/HostPlay/";
            var measured = (link?.Through(server.BaseUrl) ?? server.BaseUrl) + "PC/GameLogic/HostPlay/";

            var cached = new List<Start>();
            var day = new List<Start>();
            // Round 0 warms up (JIT, page cache, connections) and is not counted.
            for (int round = 0; round <= rounds; round++)
            {
                var cachedDir = Path.Combine(root, "cached");
                var dayDir = Path.Combine(root, "day");
                // The measurements of the round before left the version file at v1 or v2 without
                // the next flag, so it is put back before seeding.
                Serve(folder, "v1", next: true);
                Seed(direct, cachedDir, fetchAhead: false);
                Seed(direct, dayDir, fetchAhead: true);
                Start a = default!, b = default!;
                // Even rounds measure the cached start first, odd rounds the day's start, so an
                // effect of going second does not always fall on the same side.
                foreach (var which in round % 2 == 0 ? new[] { "cached", "day" } : ["day", "cached"])
                {
                    // The version file as each device meets it: the same v1 for the cached start; v2, named on its day, for the switch.
                    Serve(folder, which == "cached" ? "v1" : "v2", next: false);
                    if (which == "cached") a = Measure(measured, cachedDir, server);
                    else b = Measure(measured, dayDir, server);
                }
                // Makes sure the two starts really ended on different releases; otherwise the
                // ratio would compare a start with itself.
                if (a.Version != "v1" || b.Version != "v2") throw new InvalidOperationException($"started {a.Version} and {b.Version}");
                if (round == 0) continue;
                cached.Add(a);
                day.Add(b);
            }

            // Pairs the starts of the same round, so drift over the run largely cancels: 0.30 s
            // against 0.20 s gives 1.50. The last figure printed divides the two medians instead
            // and may differ from the median of these ratios.
            var ratios = cached.Zip(day, (c, d) => d.Seconds / c.Seconds).ToList();
            Console.WriteLine();
            Console.WriteLine($"Start of the package, {bundleCount} bundles of 256 KiB, {(rtt > 0 ? $"{rtt} ms round trip" : "loopback")}{(rate > 0 ? $", {rate / 1e6:0.#} MB/s" : "")}, {rounds} rounds, order alternating:");
            Console.WriteLine(Line("cached start (v1, nothing missing)", cached));
            Console.WriteLine(Line("first start on the day (v1 -> v2)", day));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  day / cached per round: min {ratios.Min():0.00} median {Median(ratios):0.00} max {ratios.Max():0.00}; median of each: {Median(day.Select(d => d.Seconds).ToList()) / Median(cached.Select(c => c.Seconds).ToList()):0.00}x"));
            return day.All(d => d.BundleBytes == 0) ? 0 : 1;
        }
        finally
        {
            // Clean-up is best effort: an IOException here must not replace the result or an
            // exception already on its way.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Request counts are shown as their distinct values, so 4, 4 and 5 print as 4/5 and a steady
    /// count as one number; bundle requests and bytes are sums over the rounds.
    /// </summary>
    private static string Line(string name, List<Start> starts)
    {
        var ms = starts.Select(s => s.Seconds * 1000).ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"  {name,-36} min {ms.Min(),7:0.0} median {Median(ms),7:0.0} max {ms.Max(),7:0.0} ms; requests {string.Join("/", starts.Select(s => s.Requests).Distinct())}, " +
            $"bundle requests {starts.Sum(s => s.BundleRequests)}, bundle bytes {starts.Sum(s => s.BundleBytes)}");
    }

    /// <summary>
    /// Takes the sorted element at Count / 2, which for an even count is the upper of the two
    /// middle values. At least one counted round is needed.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// Writes the version file into the folder the running server serves from, so the next version
    /// request gets it. It is called between starts, when no device is reading.
    /// </summary>
    private static void Serve(string folder, string version, bool next) =>
        File.WriteAllBytes(Path.Combine(folder, PackageFileNames.VersionFile(BenchPackage.Name)), new PackageVersionFile(BenchPackage.Name, version) { Next = next }.ToBytes());

    /// <summary>A v1 device with everything cached; with <paramref name="fetchAhead"/> it also fetched v2 ahead of its day (a week before).</summary>
    private static void Seed(string baseUrl, string dataDir, bool fetchAhead)
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        // A week before the day, v2 can be prepared but is not yet due, so v1 stays the release in
        // use.
        using var host = NewHost(dataDir, Day.AddDays(-7));
        var package = AssetPackages.CreatePackage(BenchPackage.Name);
        Pump(host, package.InitializeAsync(Options(baseUrl)));
        Check(Pump(host, package.RequestPackageVersionAsync()));
        Check(Pump(host, package.UpdatePackageManifestAsync("v1")));
        // Fills the cache with v1's bundles, which the cached start relies on to find nothing
        // missing.
        Check(Pump(host, Began(package.CreateResourceDownloader("preload", 10, 3, 60))));
        if (fetchAhead)
        {
            // Without a prepared manifest for v2 the pre-download below would have nothing to
            // fetch, so anything else ends the run here.
            var prepared = Pump(host, package.PrepareNextReleaseAsync());
            Check(prepared);
            if (prepared.Manifest?.PackageVersion != "v2") throw new InvalidOperationException("v2 was not prepared");
            // The background transfer: v2's bundles verified in the cache, v1 still the active version.
            Check(Pump(host, package.StartPreDownload(prepared.Manifest)));
        }
        // Shuts the package system down before the host is disposed at the end of the method; the
        // data folder stays behind for Measure.
        AssetPackages.Shutdown();
    }

    /// <summary>
    /// Times one start on a seeded folder, from creating the engine to knowing how many bundles are
    /// missing. The folder is not reset here, so it needs a fresh Seed before it.
    /// </summary>
    private static Start Measure(string baseUrl, string dataDir, CountingServer server)
    {
        // Clears away garbage left by the seeding, so that collecting it is less likely to fall
        // into the timed part.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The counters already hold the seeding and earlier starts, so they are noted here and
        // subtracted at the end.
        var (requests, bundleRequests, bundleBytes) = server.Counts;
        var watch = Stopwatch.StartNew();
        using var host = NewHost(dataDir, Day);
        var package = AssetPackages.CreatePackage(BenchPackage.Name);
        Pump(host, package.InitializeAsync(Options(baseUrl)));
        var asked = Pump(host, package.RequestPackageVersionAsync());
        Check(asked);
        // Updates to the version the server just named, not to a fixed one; this is where the
        // day's device moves from v1 to v2.
        Check(Pump(host, package.UpdatePackageManifestAsync(asked.PackageVersion)));
        // The downloader is created for its count and never begun, so a missing bundle shows up as
        // a number here and is not fetched.
        var missing = package.CreateResourceDownloader("preload", 10, 3, 60).TotalDownloadCount;
        watch.Stop();
        if (missing != 0) throw new InvalidOperationException($"{missing} bundles missing at the start of {asked.PackageVersion}");
        // Read while the package system is still up; the shutdown follows outside the timed part.
        var version = package.ActiveVersion!;
        AssetPackages.Shutdown();
        var after = server.Counts;
        return new Start(watch.Elapsed.TotalSeconds, after.Requests - requests, after.BundleRequests - bundleRequests, after.BundleBytes - bundleBytes, version);
    }

    /// <summary>
    /// Sets up a fresh engine and package system whose wall clock stands at the given time. The
    /// caller disposes the host and must be finished with any earlier one, since the package system
    /// is shared.
    /// </summary>
    private static HeadlessHost NewHost(string dataDir, DateTimeOffset now)
    {
        var host = new HeadlessHost(new EngineOptions { DataDir = dataDir, Clock = new RealClock(), WallClock = new FixedClock(now) });
        host.Context.Scenes.CreateEmpty("Bench");
        AssetPackages.Shutdown();
        AssetPackages.Initialize();
        return host;
    }

    private static HostPlayOptions Options(string baseUrl) => new() { RemoteService = new BenchPackage.Remote(baseUrl), ManifestPublicKey = BenchPackage.PublicKey };

    /// <summary>
    /// Begins the download and returns the same downloader, so that starting, pumping and checking
    /// fit in one expression.
    /// </summary>
    private static ResourceDownloader Began(ResourceDownloader downloader)
    {
        downloader.BeginDownload();
        return downloader;
    }

    /// <summary>
    /// Runs frames until the operation is done and returns it with its own type, so callers can
    /// read results such as PackageVersion. It neither times out nor looks at failure; that is left
    /// to Check.
    /// </summary>
    private static T Pump<T>(HeadlessHost host, T op) where T : IOperation
    {
        while (!op.IsDone)
        {
            host.RunOneFrame();
            Thread.Sleep(1);
        }
        return op;
    }

    /// <summary>
    /// Turns an operation that did not succeed into an exception with its error text. It expects a
    /// finished operation, as one still running has not succeeded either.
    /// </summary>
    private static void Check(PackageOperation op)
    {
        if (op.State != OperationState.Succeeded) throw new InvalidOperationException(op.Error);
    }

    /// <summary>A static file server in this process that counts requests and the bundle bytes it sends.</summary>
    private sealed class CountingServer : IAsyncDisposable
    {
        private readonly WebApplication _app;
        /// <summary>
        /// Changed by request threads running at the same time, hence the interlocked updates and
        /// volatile reads.
        /// </summary>
        private int _requests, _bundleRequests;
        private long _bundleBytes;

        private CountingServer(WebApplication app, string baseUrl)
        {
            _app = app;
            BaseUrl = baseUrl;
        }

        public string BaseUrl { get; }

        /// <summary>
        /// Reads three counters one after another, so the values belong together only while no
        /// request is under way, as between two starts.
        /// </summary>
        public (int Requests, int BundleRequests, long BundleBytes) Counts => (Volatile.Read(ref _requests), Volatile.Read(ref _bundleRequests), Interlocked.Read(ref _bundleBytes));

        public static async Task<CountingServer> StartAsync(string root)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // Port 0 lets the system pick a free port, known only after the start. Lifting the
            // minimum data rate keeps Kestrel from dropping responses that a shaped link slows
            // down.
            builder.WebHost.UseKestrel(k => k.Limits.MinResponseDataRate = null).UseUrls("http://127.0.0.1:0");
            var app = builder.Build();
            // The middleware needs the instance, but the instance needs the address, which exists
            // only once the server runs. It is assigned after StartAsync and before the address is
            // handed to a caller, so requests find it set.
            CountingServer? self = null;
            // Registered ahead of the static files so that it wraps them: after next returns, the
            // response's length is known.
            app.Use(async (context, next) =>
            {
                await next(context);
                Interlocked.Increment(ref self!._requests);
                if (context.Request.Path.Value?.EndsWith(PackageFileNames.BundleExtension, StringComparison.Ordinal) == true)
                {
                    Interlocked.Increment(ref self._bundleRequests);
                    // Adds the length the response declares, which for a partial answer is the
                    // part's length; a response without one adds zero.
                    Interlocked.Add(ref self._bundleBytes, context.Response.ContentLength ?? 0);
                }
            });
            app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(Path.GetFullPath(root)), ServeUnknownFileTypes = true });
            await app.StartAsync();
            self = new CountingServer(app, app.Urls.First().TrimEnd('/') + "/");
            return self;
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
