/*
 * Breaks one kind of side file of a new release and checks that a client holding the old release
 * still ends with the right bytes. Each case installs r1 through nginx, builds r2 into the same
 * folder, deletes or damages r2's files of one extension, and only then updates. Run steps the
 * engine until an operation ends and fails with that operation's error. nginx's access log then
 * tells whether the bundle came as ranges or whole.
 */
using System.Security.Cryptography;
using AssetBuild;
using Engine;
using ThirdParty.Packages;
using Tools.Tests.Fixtures;

namespace Tools.Tests.AssetBuild;

/// <summary>
/// A release of the asset build whose delta side files went missing or were damaged on the CDN,
/// served by nginx (its own 404s, its own multipart framing of the block ids): the update still ends
/// right, whole where the chunk index or list is unusable, by ranges where only the block ids are.
/// </summary>
public sealed class DeltaSideFilesOnNginxTests : IDisposable
{
    private static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private const string Location = "Assets/ResIn/Data/world.bytes";
    private readonly TempDir _dir = new();
    private HeadlessHost? _host;

    /// <summary>
    /// The folder goes last, because the served releases and the engine's data lie in it. A skipped
    /// case gets here with no host, hence the null check.
    /// </summary>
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

    private T Run<T>(T operation) where T : PackageOperation
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "timed out");
            _host!.Step();
            Thread.Sleep(1);
        }
        Assert.True(operation.State == OperationState.Succeeded, operation.Error);
        return operation;
    }

    private AssetBuildResult Build(string version, byte[] world)
    {
        _dir.Write("content/" + Location, world);
        return PackageBuilder.Build(new AssetBuildOptions { ContentDir = _dir.Combine("content"), OutputDir = _dir.Combine("cdn"), SigningKey = Key, PackageVersion = version });
    }

    public static TheoryData<string, string, bool> Cases => new()
    {
        // what happened to the new release's side files of this kind, whether the bundle still comes as ranges
        { "deleted", ChunkIndex.FileExtension, false },
        { "deleted", ChunkList.FileExtension, false },
        { "damaged", ChunkList.FileExtension, false },
        { "deleted", ChunkList.BlocksExtension, true },
        { "damaged", ChunkList.BlocksExtension, true },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void The_update_ends_right_whatever_became_of_a_side_file(string what, string extension, bool ranges)
    {
        TestSupport.Needs.That(NginxServer.IsAvailable, "nginx is not installed (Debian package nginx-light)");
        var v1 = new byte[2 << 20];
        new Random(1).NextBytes(v1);
        // Both generators have fixed seeds, so each case works on the same two contents: 20,000
        // bytes inserted at offset 700,000, the rest unchanged but moved.
        byte[] v2 = [.. v1[..700_000], .. new Random(2).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 20_000), .. v1[700_000..]];
        var build1 = Build("r1", v1);
        using var nginx = NginxServer.Start(_dir.Combine("cdn"));
        var folder = Path.Combine(_dir.Combine("cdn"), "PC", "GameLogic", "HostPlay");
        var baseUrl = nginx.BaseUrl + "PC/GameLogic/HostPlay/";

        _host = HeadlessHost.CreateForTests(dataDir: _dir.Combine("data"));
        _host.Context.Scenes.CreateEmpty("Test");
        AssetPackages.RetryDelay = TimeSpan.Zero;
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage("GameLogic");
        AssetPackages.SetDefaultPackage(package);
        Run(package.InitializeAsync(new HostPlayOptions { RemoteService = new Remote(baseUrl), ManifestPublicKey = build1.PublicKey }));
        Run(package.UpdatePackageManifestAsync("r1"));
        Run(Begin(package.CreateResourceDownloader("preload", 10, 0, 60)));

        // Taken before r2 is built, so that the difference afterwards is what r2 added and r1's
        // side files stay untouched.
        var before = Directory.GetFiles(folder).ToHashSet();
        Build("r2", v2);
        var faulted = Directory.GetFiles(folder).Where(f => !before.Contains(f) && f.EndsWith(extension)).ToList();
        // Without a file to break, the cases that expect ranges would pass without testing
        // anything.
        Assert.NotEmpty(faulted);
        foreach (var file in faulted)
        {
            if (what == "deleted") File.Delete(file);
            else
            {
                var bytes = File.ReadAllBytes(file);
                // XOR with 0xFF flips all eight bits, so the middle byte is sure to change (0x3C
                // becomes 0xC3) while the length stays the same: a size check could not notice it.
                bytes[bytes.Length / 2] ^= 0xFF;
                File.WriteAllBytes(file, bytes);
            }
        }
        Run(package.UpdatePackageManifestAsync("r2"));
        var bundle = package.ActiveManifest!.Bundles.Single();
        Run(Begin(package.CreateResourceDownloader("preload", 10, 0, 60)));
        var load = package.LoadAssetAsync<TextAsset>(Location);
        Run(load);
        Assert.Equal(v2, load.Asset!.Bytes);
        load.Release();

        // nginx's access log: 206 for ranges, 200 for the whole file.
        var lines = nginx.AccessLog.Split('\n').Where(l => l.Contains(bundle.FileName)).ToList();
        Assert.NotEmpty(lines);
        // Where ranges are expected, not one request for the bundle may be answered whole.
        // Otherwise a single 200 is enough, and range answers beside it are tolerated.
        if (ranges) Assert.All(lines, l => Assert.Contains(" 206 ", l));
        else Assert.Contains(lines, l => l.Contains(" 200 "));
    }

    /// <summary>
    /// Starts the download and hands the downloader back, so that it can go straight into Run,
    /// which only waits and starts nothing.
    /// </summary>
    private static ResourceDownloader Begin(ResourceDownloader downloader)
    {
        downloader.BeginDownload();
        return downloader;
    }
}
