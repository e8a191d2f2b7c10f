/*
 * Installs one release over HTTP, builds the next and checks that it arrives as byte ranges. Build
 * writes both releases into one cdn folder, served by nginx or the content server, and Run and
 * Pump step a headless engine until each operation ends. The proof comes from two sides: the
 * downloader's byte count and the server's own request log. r1 must be installed before r2 is
 * asked for, or there would be no old bytes to reuse.
 */
using System.Security.Cryptography;
using AssetBuild;
using Engine;
using ThirdParty.Packages;
using Tools.Tests.Fixtures;

namespace Tools.Tests.AssetBuild;

/// <summary>A release built by the asset build reaches an installation of the one before as a delta, through nginx and through the content server.</summary>
public sealed class DeltaServingTests : IDisposable
{
    /// <summary>
    /// One key signs both builds, so the public key taken from r1's result also fits r2.
    /// </summary>
    private static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private const string Location = "Assets/ResIn/Data/world.bytes";
    private readonly TempDir _dir = new();
    private HeadlessHost? _host;

    public void Dispose()
    {
        AssetPackages.Shutdown();
        _host?.Dispose();
        _dir.Dispose();
    }

    private sealed class Remote(string baseUrl) : IRemoteAddressService
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + fileName;
        public string GetRemoteFallbackURL(string fileName) => baseUrl + fileName;
    }

    /// <summary>
    /// Steps the engine between checks and gives up after 20 seconds of real time, so an operation
    /// that never ends fails the test instead of hanging it.
    /// </summary>
    private void Pump(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "timed out");
            _host!.Step();
            Thread.Sleep(1);
        }
    }

    private T Run<T>(T operation) where T : PackageOperation
    {
        Pump(() => operation.IsDone);
        Assert.True(operation.State == OperationState.Succeeded, operation.Error);
        return operation;
    }

    private AssetBuildResult Build(string version, byte[] world)
    {
        _dir.Write("content/" + Location, world);
        return PackageBuilder.Build(new AssetBuildOptions { ContentDir = _dir.Combine("content"), OutputDir = _dir.Combine("cdn"), SigningKey = Key, PackageVersion = version });
    }

    public static TheoryData<string> Servers => new() { "nginx", "content server" };

    [SkippableTheory]
    [MemberData(nameof(Servers))]
    public async Task The_next_release_comes_as_ranges_of_the_changed_bytes(string server)
    {
        TestSupport.Needs.That(server != "nginx" || NginxServer.IsAvailable, "nginx is not installed (Debian package nginx-light)");
        var v1 = new byte[2 << 20];
        new Random(1).NextBytes(v1);
        // Inserting instead of overwriting moves everything after offset 700,000 along by 20,000
        // bytes: a comparison by offset would take nearly the whole rest for changed.
        byte[] v2 = [.. v1[..700_000], .. RandomNumberGenerator.GetBytes(20_000), .. v1[700_000..]];
        var build1 = Build("r1", v1);

        using var nginx = server == "nginx" ? NginxServer.Start(_dir.Combine("cdn")) : null;
        var requests = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var content = server == "nginx" ? null : await global::ContentServer.ContentServerHost.StartAsync(new global::ContentServer.ContentServerOptions
        {
            RootDir = _dir.Combine("cdn"),
            DatabasePath = _dir.Combine("contentserver.db"),
            RequestLog = requests.Enqueue,
        });
        // The + binds tighter than the ??, so the slash is added to the content server's address
        // only; nginx's must already end in one.
        var baseUrl = (nginx?.BaseUrl ?? content!.BaseUrl.TrimEnd('/') + "/") + "PC/GameLogic/HostPlay/";

        _host = HeadlessHost.CreateForTests(dataDir: _dir.Combine("data"));
        _host.Context.Scenes.CreateEmpty("Test");
        AssetPackages.RetryDelay = TimeSpan.Zero;
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage("GameLogic");
        AssetPackages.SetDefaultPackage(package);
        Run(package.InitializeAsync(new HostPlayOptions { RemoteService = new Remote(baseUrl), ManifestPublicKey = build1.PublicKey }));
        Run(package.UpdatePackageManifestAsync("r1"));
        var first = package.CreateResourceDownloader("preload", 10, 0, 60);
        first.BeginDownload();
        Run(first);

        Build("r2", v2);
        Run(package.UpdatePackageManifestAsync("r2"));
        var bundle = package.ActiveManifest!.Bundles.Single();
        var update = package.CreateResourceDownloader("preload", 10, 0, 60);
        update.BeginDownload();
        Run(update);
        // At least the 20,000 new random bytes must come, as the old release can't supply them.
        // The new file has 2,117,152 bytes, so with a bundle of about that size the upper bound is
        // near 211,000, far below a whole download.
        Assert.InRange(update.TotalDownloadBytes, 20_000, bundle.Size / 10);

        var load = package.LoadAssetAsync<TextAsset>(Location);
        Pump(() => load.IsDone);
        Assert.Equal(v2, load.Asset!.Bytes);
        load.Release();
        // Only ranges of the new bundle crossed: never a 200 with the whole file.
        var log = nginx?.AccessLog.Split('\n') ?? requests.ToArray();
        var lines = log.Where(l => l.Contains(bundle.FileName)).ToList();
        // Assert.All passes on an empty list, so without this check a log that never names the
        // bundle would count as success.
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Contains(" 206", l));
    }
}
