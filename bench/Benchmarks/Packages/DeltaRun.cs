using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Engine;
using ThirdParty.Packages;

namespace Benchmarks.Packages;

/// <summary>
/// One run side by side, the same two files from the same loopback nginx: a 50 MiB bundle of random
/// bytes and its next release with 1% changed in 10 places (5 replaced, 5 inserted so later content
/// shifts). Updated by the package downloader as a delta (chunk list and ranges), by the same
/// downloader whole, by `zsync` with its control file, and by `casync extract --seed`. Bytes are
/// counted from nginx's access log (bodies only; the manifest is left out for every method).
/// Each link (a round trip in ms, 0 for loopback, through <see cref="TestSupport.ShapedLink"/>) is one
/// table; every method goes over the same link.
/// usage: Benchmarks delta [ROOT] [RUNS] [RTT_MS,RTT_MS,...] [RATE_BYTES_PER_S]
/// </summary>
internal static class DeltaRun
{
    private const int Size = 50 << 20;
    private const int Places = 10;

    public static async Task<int> RunAsync(string[] args)
    {
        var root = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "tamsel-delta-bench"));
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var links = (args.Length > 2 ? args[2] : "0").Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        long rate = args.Length > 3 ? long.Parse(args[3], CultureInfo.InvariantCulture) : 0;
        if (Directory.Exists(root)) Directory.Delete(root, true);
        var web = Directory.CreateDirectory(Path.Combine(root, "web")).FullName;
        var (before, after, changed) = MakeCase();
        File.WriteAllBytes(Path.Combine(web, "old.bin"), before);
        File.WriteAllBytes(Path.Combine(web, "new.bin"), after);
        var seed = Path.Combine(root, "old.bin");
        File.WriteAllBytes(seed, before);
        // v3: every byte moved, as a compressed bundle whose every member changed.
        var moved = new byte[after.Length];
        new Random(99).NextBytes(moved);
        var (bundleV2, bundleV3) = WritePackage(web, before, after, moved);
        var wantedV3 = Convert.ToHexStringLower(SHA256.HashData(moved));
        Tool("zsyncmake", web, "-u", "new.bin", "-o", "new.bin.zsync", "new.bin");
        Tool("casync", web, "make", "--store=store.castr", "new.caibx", "new.bin");
        var wanted = Convert.ToHexStringLower(SHA256.HashData(after));

        using var nginx = Nginx.Start(web, Path.Combine(root, "nginx"));
        var lines = new List<string>();
        foreach (var rtt in links)
        {
            await using var link = rtt > 0 ? TestSupport.ShapedLink.Start(nginx.BaseUrl, TimeSpan.FromMilliseconds(rtt), rate) : null;
            var baseUrl = link?.Through(nginx.BaseUrl) ?? nginx.BaseUrl;
            lines.Add(rtt > 0 ? $"{rtt} ms round trip{(rate > 0 ? $", {rate / 1e6:0.#} MB/s shared" : "")}:" : "loopback:");
            lines.AddRange(RunMethods(nginx, baseUrl, root, seed, bundleV2, bundleV3, wanted, wantedV3, changed, runs));
        }
        Console.WriteLine();
        Console.WriteLine($"50 MiB bundle, {changed:N0} bytes changed in {Places} places ({100.0 * changed / Size:0.0}%), {runs} runs each, side by side");
        foreach (var line in lines) Console.WriteLine(line);
        return 0;
    }

    private static List<string> RunMethods(Nginx nginx, string baseUrl, string root, string seed, string bundleV2, string bundleV3, string wanted, string wantedV3,
        long changed, int runs)
    {
        var package = baseUrl + "PC/GameLogic/HostPlay/";
        var template = Path.Combine(root, "installed-v1");
        if (Directory.Exists(template)) Directory.Delete(template, true);
        Ours(package, template, null, "v1");

        var methods = new (string Name, string Wanted, Func<string, (double Seconds, string Output)> Run)[]
        {
            ("downloader, delta", wanted, dir => { CopyDir(template, dir); return Ours(package, dir, bundleV2, "v2"); }),
            ("downloader, whole file", wanted, dir => Ours(package, dir, bundleV2, "v2")),
            ("zsync", wanted, dir => Timed(dir, "zsync", "-q", "-i", seed, "-o", "out.bin", baseUrl + "new.bin.zsync")),
            ("casync extract --seed", wanted, dir => Timed(dir, "casync", "extract", $"--store={baseUrl}store.castr", $"--seed={seed}", baseUrl + "new.caibx", "out.bin")),
            ("all moved, delta tried", wantedV3, dir => { CopyDir(template, dir); return Ours(package, dir, bundleV3, "v3"); }),
            ("all moved, whole file", wantedV3, dir => Ours(package, dir, bundleV3, "v3")),
        };
        var results = new Dictionary<string, (List<double> Seconds, List<long> Bytes)>();
        foreach (var (name, _, _) in methods) results[name] = (new(), new());
        // Round after round, so every method meets the same load of the shared machine.
        for (int round = -1; round < runs; round++)
        {
            foreach (var (name, expected, run) in methods)
            {
                var dir = Path.Combine(root, "run");
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
                Directory.CreateDirectory(dir);
                long logStart = nginx.LogLength();
                var (seconds, output) = run(dir);
                var bytes = nginx.BodyBytesSince(logStart, f => !f.Contains(".manifest") && !f.EndsWith(".version"));
                var got = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(output)));
                if (got != expected) throw new InvalidOperationException($"{name}: the result is not the new file");
                if (round < 0) continue; // warm-up: page cache, connections, JIT
                results[name].Seconds.Add(seconds);
                results[name].Bytes.Add(bytes);
            }
        }
        double zsyncMedian = Median(results["zsync"].Seconds);
        double wholeMedian = Median(results["all moved, whole file"].Seconds);
        var wholeBytes = Median(results["all moved, whole file"].Bytes);
        return results.Select(r =>
        {
            var (seconds, bytes) = r.Value;
            var against = r.Key.StartsWith("all moved", StringComparison.Ordinal)
                ? FormattableString.Invariant($"({Median(seconds) / wholeMedian:0.00}x whole, bytes {Median(bytes) / (double)wholeBytes:0.0000}x whole)")
                : FormattableString.Invariant($"({Median(seconds) / zsyncMedian:0.00}x zsync)");
            return FormattableString.Invariant(
                $"  {r.Key,-24} bytes {Median(bytes),11:N0} ({Median(bytes) / (double)changed,6:0.00}x changed; min {bytes.Min() / (double)changed:0.00} max {bytes.Max() / (double)changed:0.00}) | ") +
                FormattableString.Invariant($"time min {seconds.Min(),6:0.000} median {Median(seconds),6:0.000} max {seconds.Max(),6:0.000} s ") + against;
        }).ToList();

    }

    /// <summary>The old file and the new one: 1% of the size changed in 10 places, every other place an insertion.</summary>
    private static (byte[] Before, byte[] After, long Changed) MakeCase()
    {
        // The fixed seed makes the same pair of files on every run, so figures from different runs
        // can be compared.
        var random = new Random(7);
        var before = new byte[Size];
        random.NextBytes(before);
        // Whole-number division: 52,428,800 / 100 / 10 gives 52,428 bytes per place, 524,280 in
        // all.
        int per = Size / 100 / Places;
        var after = new MemoryStream(Size + Size / 100);
        int at = 0;
        for (int i = 0; i < Places; i++)
        {
            // Each place falls in its own tenth of the file, 5,242,880 bytes long, and early
            // enough for the piece to end within it. Places therefore come in rising order without
            // overlap, and the length copied next is never negative.
            int place = Size / Places * i + random.Next(Size / Places - per);
            after.Write(before, at, place - at);
            var piece = new byte[per];
            random.NextBytes(piece);
            after.Write(piece);
            // "at" is the next old byte to copy. After a replacement it skips the old piece; after
            // an insertion it stays, so later content moves back by 52,428 bytes. Five insertions
            // make the new file 262,140 bytes longer.
            at = i % 2 == 0 ? place + per : place; // replaced, or inserted
        }
        after.Write(before, at, Size - at);
        return (before, after.ToArray(), (long)per * Places);
    }

    /// <summary>Versions v1, v2 and v3 of a package with the one bundle "big", each with its chunk list; returns the bundle file names of v2 and v3.</summary>
    private static (string V2, string V3) WritePackage(string web, byte[] before, byte[] after, byte[] moved)
    {
        var names = WriteVersions(web, [("v1", before), ("v2", after), ("v3", moved)]);
        return (names[1], names[2]);
    }

    /// <summary>
    /// One 4 KiB region of a 1 GiB bundle changed: every byte the update moves (chunk index, chunk
    /// list, block ids, ranges), against zsync with its control file. Goal: at most 64 KiB in all.
    /// usage: Benchmarks delta-large [ROOT] [RUNS]
    /// </summary>
    public static async Task<int> RunLargeAsync(string[] args)
    {
        var root = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "tamsel-delta-large-bench"));
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        if (Directory.Exists(root)) Directory.Delete(root, true);
        var web = Directory.CreateDirectory(Path.Combine(root, "web")).FullName;
        var before = new byte[1 << 30];
        new Random(11).NextBytes(before);
        var after = before.ToArray();
        new Random(12).NextBytes(after.AsSpan(600_000_000, 4096));
        File.WriteAllBytes(Path.Combine(web, "new.bin"), after);
        var seed = Path.Combine(root, "old.bin");
        File.WriteAllBytes(seed, before);
        var names = WriteVersions(web, [("v1", before), ("v2", after)]);
        Tool("zsyncmake", web, "-u", "new.bin", "-o", "new.bin.zsync", "new.bin");
        var wanted = Convert.ToHexStringLower(SHA256.HashData(after));
        before = after = [];
        using var nginx = Nginx.Start(web, Path.Combine(root, "nginx"));
        var package = nginx.BaseUrl + "PC/GameLogic/HostPlay/";
        var template = Path.Combine(root, "installed-v1");
        Ours(package, template, null, "v1");
        var results = new Dictionary<string, (List<double> Seconds, List<long> Bytes)> { ["downloader, delta"] = (new(), new()), ["zsync"] = (new(), new()) };
        for (int round = 0; round < runs; round++)
        {
            foreach (var name in results.Keys)
            {
                var dir = Path.Combine(root, "run");
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
                Directory.CreateDirectory(dir);
                if (name == "downloader, delta") CopyDir(template, dir);
                long logStart = nginx.LogLength();
                var (seconds, output) = name == "zsync"
                    ? Timed(dir, "zsync", "-q", "-i", seed, "-o", "out.bin", nginx.BaseUrl + "new.bin.zsync")
                    : Ours(package, dir, names[1], "v2");
                var bytes = nginx.BodyBytesSince(logStart, f => !f.Contains(".manifest") && !f.EndsWith(".version"));
                using (var file = File.OpenRead(output))
                    if (Convert.ToHexStringLower(SHA256.HashData(file)) != wanted) throw new InvalidOperationException($"{name}: the result is not the new file");
                results[name].Seconds.Add(seconds);
                results[name].Bytes.Add(bytes);
            }
        }
        Console.WriteLine();
        Console.WriteLine($"1 GiB bundle, one 4 KiB region changed, {runs} runs each, loopback nginx");
        foreach (var (name, (seconds, bytes)) in results)
            Console.WriteLine(FormattableString.Invariant(
                $"  {name,-20} bytes min {bytes.Min(),9:N0} median {Median(bytes),9:N0} max {bytes.Max(),9:N0} | time min {seconds.Min():0.000} median {Median(seconds):0.000} max {seconds.Max():0.000} s"));
        await Task.CompletedTask;
        return 0;
    }

    /// <summary>Versions of a package with the one bundle "big", each with its chunk list and blocks; returns the bundle file names.</summary>
    internal static List<string> WriteVersions(string web, (string Version, byte[] Bytes)[] versions)
    {
        var names = new List<string>();
        var folder = BenchPackage.Folder(web);
        Directory.CreateDirectory(folder);
        string file = "";
        byte[]? previous = null;
        foreach (var (version, bytes) in versions)
        {
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            file = $"big_{sha[..32]}.bundle";
            names.Add(file);
            File.WriteAllBytes(Path.Combine(folder, file), bytes);
            // As the asset build writes a release over the one before: edge block ids against v1 for v2, against v2 for v3.
            var (list, hints) = ChunkSideFiles.WriteBundle(folder, "big", file, bytes, previous, File.WriteAllBytes);
            previous = bytes;
            var entry = new PackageManifest.BundleEntry("big", file, bytes.Length, sha, false, ["preload"], list, hints);
            var made = PackageManifest.Create(BenchPackage.Name, version, [entry], [("Assets/ResIn/Big/big.bytes", 0)]);
            ChunkSideFiles.WriteIndexes(folder, made, File.WriteAllBytes);
            var manifest = made.ToBytes();
            File.WriteAllBytes(Path.Combine(folder, PackageFileNames.ManifestFile(BenchPackage.Name, version)), manifest);
            File.WriteAllBytes(Path.Combine(folder, PackageFileNames.SignatureFile(BenchPackage.Name, version)), ManifestSignature.Sign(manifest, BenchPackage.Key));
        }
        return names;
    }

    /// <summary>Our downloader: the manifest update (which plans the delta) and the download, timed together.</summary>
    private static (double Seconds, string Output) Ours(string baseUrl, string dataDir, string? bundle, string version)
    {
        using var host = new HeadlessHost(new EngineOptions { DataDir = dataDir, Clock = new RealClock() });
        host.Context.Scenes.CreateEmpty("Bench");
        // The package system is static and outlives a single run, so it is shut down before being
        // set up again; this also covers a run that threw before its own shutdown.
        AssetPackages.Shutdown();
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage(BenchPackage.Name);
        DownloadRun.Pump(host, package.InitializeAsync(new HostPlayOptions { RemoteService = new BenchPackage.Remote(baseUrl), ManifestPublicKey = BenchPackage.PublicKey }));
        // Creating the host and initializing the package stay outside the time. Pump sleeps 1 ms
        // after each frame, so the figure includes those pauses.
        var watch = Stopwatch.StartNew();
        var update = package.UpdatePackageManifestAsync(version);
        DownloadRun.Pump(host, update);
        if (update.State != OperationState.Succeeded) throw new InvalidOperationException(update.Error);
        var downloader = package.CreateResourceDownloader("preload", 10, 0, 60);
        downloader.BeginDownload();
        DownloadRun.Pump(host, downloader);
        watch.Stop();
        if (downloader.State != OperationState.Succeeded) throw new InvalidOperationException(downloader.Error);
        AssetPackages.Shutdown();
        // The cached bundle is found by its file name. Without one, the first bundle of the active
        // manifest is taken, which is enough as each version has only one.
        var output = Path.Combine(dataDir, "cache", BenchPackage.Name, "bundles", bundle ?? package.ActiveManifest!.Bundles[0].FileName);
        return (watch.Elapsed.TotalSeconds, output);
    }

    /// <summary>
    /// The time includes starting the tool's process. The output path is fixed, so callers must
    /// tell the tool to write out.bin, relative to dir.
    /// </summary>
    private static (double Seconds, string Output) Timed(string dir, string tool, params string[] args)
    {
        var watch = Stopwatch.StartNew();
        Tool(tool, dir, args);
        return (watch.Elapsed.TotalSeconds, Path.Combine(dir, "out.bin"));
    }

    /// <summary>
    /// Runs a tool to its end in the given folder and throws with both its output streams if the
    /// exit code is not 0.
    /// </summary>
    private static void Tool(string tool, string dir, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { WorkingDirectory = dir, UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read. Reading one
        // after the other could hang: the tool would block on a full pipe while this side waits
        // for the other stream to end.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {error}{output.Result}");
    }

    private static void CopyDir(string from, string to)
    {
        // File.Copy does not create folders, so the whole tree is made before the first file is
        // copied.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to), true);
            // The cache index trusts files by size and time stamp: keep the stamps.
            File.SetLastWriteTimeUtc(file.Replace(from, to), File.GetLastWriteTimeUtc(file));
        }
    }

    /// <summary>
    /// For an even count this is the upper of the two middle values, the third of 4. An empty list
    /// throws, so at least one recorded run is needed.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static long Median(List<long> values) => values.Order().ElementAt(values.Count / 2);
}
