using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine;
using ThirdParty.Packages;

namespace Benchmarks.Packages;

/// <summary>
/// A start with a cached manifest of 50,000 bundles: the package initialises (reads the active
/// manifest, checks its signature, parses it) and a downloader counts what is missing, with an
/// empty cache and with every bundle listed in the cache index. Goal: under 100 ms. Every bundle
/// has a chunk list, as a real build of bundles this size makes: the manifest names their chunk
/// index, which a start does not read.
/// </summary>
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class ManifestBenchmark
{
    private const int Bundles = 50_000;
    private string _dataDir = "";

    [Params(false, true)]
    public bool AllCached { get; set; }

    [GlobalSetup(Target = nameof(StartAndCountMissing))]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "tamsel-manifest-bench");
        var cache = Path.Combine(_dataDir, "cache", BenchPackage.Name);
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, true);
        var server = Path.Combine(_dataDir, "server");
        // Bundles of 1 MiB: the build makes a chunk list for each, named in the version's chunk index.
        BenchPackage.Write(server, "big", Enumerable.Repeat(1L << 20, Bundles).ToArray(), writeFiles: false, chunkLists: true);
        Directory.CreateDirectory(Path.Combine(cache, "manifests"));
        foreach (var f in Directory.GetFiles(BenchPackage.Folder(server), "*.manifest*"))
            File.Copy(f, Path.Combine(cache, "manifests", Path.GetFileName(f)));
        File.WriteAllBytes(Path.Combine(cache, "active.version"), new PackageVersionFile(BenchPackage.Name, "big").ToBytes());
        if (AllCached)
        {
            var manifest = PackageManifest.Parse(File.ReadAllBytes(Path.Combine(cache, "manifests", "GameLogic_big.manifest")), "m");
            File.WriteAllLines(Path.Combine(cache, "bundles.index"),
                manifest.Bundles.Select(b => $"{b.FileName}\t{b.Size}\t{b.Sha256}\t0").Prepend("tamsel-cache-index 1"));
        }
    }

    private byte[] _manifest = [];
    private byte[] _signature = [];

    [GlobalSetup(Targets = [nameof(Parse), nameof(Verify)])]
    public void SetupParts()
    {
        Setup();
        var file = Path.Combine(_dataDir, "cache", BenchPackage.Name, "manifests", "GameLogic_big.manifest");
        _manifest = File.ReadAllBytes(file);
        _signature = File.ReadAllBytes(file + ".sig");
    }

    [Benchmark]
    public int Parse() => PackageManifest.Parse(_manifest, "m").Bundles.Count;

    [Benchmark]
    public void Verify() => ManifestSignature.Verify(_manifest, _signature, BenchPackage.PublicKey, "m");

    [Benchmark]
    public int StartAndCountMissing()
    {
        using var host = new HeadlessHost(new EngineOptions { DataDir = _dataDir, Clock = new RealClock() });
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage(BenchPackage.Name);
        var init = package.InitializeAsync(new HostPlayOptions { RemoteService = new BenchPackage.Remote("http://127.0.0.1:9/"), ManifestPublicKey = BenchPackage.PublicKey });
        // Frames as a fast frame loop would run them; the work itself is on the thread pool.
        while (!init.IsDone)
        {
            host.RunOneFrame();
            Thread.Sleep(1);
        }
        if (package.ActiveManifest is null) throw new InvalidOperationException("manifest not loaded");
        int missing = package.CreateResourceDownloader("preload", 10, 3, 60).TotalDownloadCount;
        AssetPackages.Shutdown();
        if (missing != (AllCached ? 0 : Bundles)) throw new InvalidOperationException($"{missing} missing");
        return missing;
    }
}
