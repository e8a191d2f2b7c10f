using System.Security.Cryptography;
using System.Text.RegularExpressions;
using AssetBuild;
using Engine;
using ThirdParty.Packages;
using Tools.Tests.Fixtures;
using TestSupport;

namespace Tools.Tests.AssetBuild;

/// <summary>
/// A package served by two CDN roots (two real nginx over copies of one build): the main address and
/// the fallback address a configuration's second root gives. A root that stops or serves wrong bytes
/// is left for the other, and what was verified is not fetched again.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class SecondCdnTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private const string Folder = "PC/GameLogic/HostPlay/";
    private readonly TempDir _dir = new();
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private HeadlessHost? _host;

    public void Dispose()
    {
        AssetPackages.Shutdown();
        _host?.Dispose();
        _key.Dispose();
        _dir.Dispose();
    }

    private sealed class TwoRoots(string main, string fallback) : IRemoteAddressService
    {
        public string GetRemoteMainURL(string fileName) => main + fileName;
        public string GetRemoteFallbackURL(string fileName) => fallback + fileName;
    }

    private sealed class Offset32 : IBundleDecryption
    {
        public ulong LoadFromFileOffset(BundleFileInfo fileInfo) => 32;
        public uint GetManagedReadBufferSize() => 1024;
    }

    private void Pump(Func<bool> done, double seconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out");
            _host!.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>A build with one large bundle per folder of random bytes; returns its public key.</summary>
    /// <summary>No sizes: the content folder as it stands now, as the next release.</summary>
    private AssetBuildResult Build(params int[] sizes)
    {
        for (var i = 0; i < sizes.Length; i++)
        {
            var bytes = new byte[sizes[i]];
            new Random(i + 1).NextBytes(bytes);
            _dir.Write($"content/Assets/ResIn/Part{i}/data.bytes", bytes);
        }
        return PackageBuilder.Build(new AssetBuildOptions { ContentDir = _dir.Combine("content"), OutputDir = _dir.Combine("cdn"), SigningKey = _key, Progress = null });
    }

    private AssetPackage Ready(AssetBuildResult build, string main, string fallback)
    {
        _host = HeadlessHost.CreateForTests(dataDir: _dir.Combine("data"));
        _host.Context.Scenes.CreateEmpty("Test");
        AssetPackages.RetryDelay = TimeSpan.Zero;
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage("GameLogic");
        var init = package.InitializeAsync(new HostPlayOptions
        {
            RemoteService = new TwoRoots(main + Folder, fallback + Folder),
            DecryptionService = new Offset32(),
            ManifestPublicKey = build.PublicKey,
        });
        Pump(() => init.IsDone);
        var update = package.UpdatePackageManifestAsync(build.PackageVersion);
        Pump(() => update.IsDone);
        Assert.True(update.State == OperationState.Succeeded, update.Error);
        return package;
    }

    private static IEnumerable<(int Status, long Bytes)> BundleRequests(NginxServer nginx) =>
        Regex.Matches(nginx.AccessLog, "\"GET /" + Folder + "[^ ]+\\.bundle HTTP/1\\.1\" (\\d{3}) (\\d+)")
            .Select(m => (int.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value)));

    [SkippableFact]
    public void A_cdn_stopped_in_the_middle_of_a_download_is_left_and_the_download_ends_on_the_other_without_starting_over()
    {
        const int size = 3 * 1024 * 1024;
        var build = Build(size);
        using var slow = NginxServer.StartThrottled(_dir.Combine("cdn"), 512 * 1024);
        using var other = NginxServer.Start(_dir.Combine("cdn"));
        var package = Ready(build, slow.BaseUrl, other.BaseUrl);

        var downloader = package.CreateResourceDownloader(10, 3, 60);
        downloader.BeginDownload();
        Pump(() => downloader.CurrentDownloadBytes >= 256 * 1024);
        var stopped = System.Diagnostics.Stopwatch.StartNew();
        var before = downloader.CurrentDownloadBytes;
        slow.Dispose();
        Pump(() => downloader.IsDone);
        stopped.Stop();

        Assert.True(downloader.State == OperationState.Succeeded, downloader.Error);
        // The other root sent only the rest: one range request from where the stopped one left off.
        var (status, bytes) = Assert.Single(BundleRequests(other).Where(r => r.Bytes > 0));
        Assert.Equal(206, status);
        var total = downloader.TotalDownloadBytes;
        Assert.True(bytes > 0 && bytes <= total - before, $"{bytes} bytes from the other root; {before} of {total} were in before the stop\n{other.AccessLog}");
        output.WriteLine($"{stopped.Elapsed.TotalSeconds:0.000} s from the stop to the end; {bytes} bytes from the other root, {before} before the stop");
        Assert.True(stopped.Elapsed < TimeSpan.FromSeconds(5), $"{stopped.Elapsed.TotalSeconds:0.00} s from the stop to the end");
    }

    [SkippableFact]
    public void A_cdn_stopped_in_the_middle_of_a_delta_is_left_and_the_delta_ends_on_the_other_with_the_ranges_it_had()
    {
        const int size = 3 * 1024 * 1024;
        var v1 = Build(size);
        using var other = NginxServer.Start(_dir.Combine("cdn"));
        var package = Ready(v1, other.BaseUrl, other.BaseUrl);
        var first = package.CreateResourceDownloader(10, 3, 60);
        first.BeginDownload();
        Pump(() => first.IsDone);
        Assert.True(first.State == OperationState.Succeeded, first.Error);

        // The next release changes 1 MiB in the middle; the slow root goes first for it.
        var bytes = File.ReadAllBytes(_dir.Combine("content/Assets/ResIn/Part0/data.bytes"));
        new Random(99).NextBytes(bytes.AsSpan(size / 3, 1024 * 1024));
        _dir.Write("content/Assets/ResIn/Part0/data.bytes", bytes);
        var v2 = Build([]);
        // Slow enough that the changed MiB cannot all have come before the stop on a loaded machine
        // (at 256 KiB/s it once had, and nothing was left for the other root).
        using var slow = NginxServer.StartThrottled(_dir.Combine("cdn"), 64 * 1024);
        var init = package.InitializeAsync(new HostPlayOptions
        {
            RemoteService = new TwoRoots(slow.BaseUrl + Folder, other.BaseUrl + Folder),
            DecryptionService = new Offset32(),
            ManifestPublicKey = v2.PublicKey,
        });
        Pump(() => init.IsDone);
        var update = package.UpdatePackageManifestAsync(v2.PackageVersion);
        Pump(() => update.IsDone);
        Assert.True(update.State == OperationState.Succeeded, update.Error);
        var before = BundleRequests(other).Count();

        var delta = package.CreateResourceDownloader(10, 3, 60);
        delta.BeginDownload();
        Pump(() => delta.CurrentDownloadBytes >= 128 * 1024);
        var had = delta.CurrentDownloadBytes;
        slow.Dispose();
        Pump(() => delta.IsDone);

        Assert.True(delta.State == OperationState.Succeeded, delta.Error);
        var rest = BundleRequests(other).Skip(before).ToList();
        output.WriteLine($"delta: {had} bytes before the stop, then {string.Join(", ", rest.Select(r => $"{r.Status} {r.Bytes}"))} from the other root");
        Assert.NotEmpty(rest);
        Assert.All(rest, r => Assert.Equal(206, r.Status));
        // Ranges only, and not the whole changed region again.
        Assert.True(rest.Sum(r => r.Bytes) < 1024 * 1024 + 256 * 1024, $"{rest.Sum(r => r.Bytes)} bytes from the other root");
    }

    [SkippableFact]
    public void A_cdn_that_serves_wrong_bytes_is_left_after_two_failures_for_the_rest_of_the_run()
    {
        var build = Build(200_000, 200_000, 200_000, 200_000);
        // The bad root: the same files, every bundle with one byte changed (same size, another SHA-256).
        foreach (var file in Directory.EnumerateFiles(_dir.Combine("cdn"), "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            if (file.EndsWith(".bundle", StringComparison.Ordinal)) bytes[^1] ^= 0xFF;
            _dir.Write("bad/" + Path.GetRelativePath(_dir.Combine("cdn"), file), bytes);
        }
        using var bad = NginxServer.Start(_dir.Combine("bad"));
        using var good = NginxServer.Start(_dir.Combine("cdn"));
        var package = Ready(build, bad.BaseUrl, good.BaseUrl);

        // One file at a time, so the order of the requests is the preference's.
        var downloader = package.CreateResourceDownloader(1, 3, 60);
        Assert.Equal(4, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        Pump(() => downloader.IsDone);

        Assert.True(downloader.State == OperationState.Succeeded, downloader.Error);
        // Two failures in a row on the bad root (the first file's first two attempts), then the good one goes first.
        Assert.Equal(2, BundleRequests(bad).Count());
        Assert.Equal(4, BundleRequests(good).Count());
    }
}
