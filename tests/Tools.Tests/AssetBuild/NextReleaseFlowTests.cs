/*
 * Walks one device through a release that is published a week early and becomes active on its day.
 * Two versions are built into the same output folder that a test content server serves, v2 with
 * NoServe set, and a next-release entry then announces v2. The device starts on v1 and downloads
 * v2 while v1 stays active. It is started again over the same data folder once the clock reaches
 * the day. That clock is shared by the release commands and the device's host, so moving it moves
 * both.
 */
using System.Security.Cryptography;
using AssetBuild;
using Engine;
using ThirdParty.Packages;
using Tools.Tests.Fixtures;
using TestSupport;

namespace Tools.Tests.AssetBuild;

/// <summary>
/// The studio's road for a release ahead of its day, end to end: the asset build's output served by
/// the content server, a device that fetches the release while it plays, and its first start on the day.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class NextReleaseFlowTests : IAsyncLifetime
{
    /// <summary>
    /// The clock starts seven days before this moment and is later set to exactly this value, so
    /// the test also covers the boundary: a release counts as due at its NotBefore time, not just
    /// after it.
    /// </summary>
    private static readonly DateTimeOffset Day = new(2027, 1, 9, 2, 0, 0, TimeSpan.Zero);
    private readonly ManualTime _clock = new(Day.AddDays(-7));
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private TestSite _site = null!;
    private HeadlessHost? _host;

    public async Task InitializeAsync() => _site = await TestSite.StartAsync();

    public async Task DisposeAsync()
    {
        AssetPackages.Shutdown();
        _host?.Dispose();
        _key.Dispose();
        await _site.DisposeAsync();
    }

    private sealed class Remote(string baseUrl) : IRemoteAddressService
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + fileName;
        public string GetRemoteFallbackURL(string fileName) => baseUrl + fileName;
    }

    /// <summary>
    /// Steps the host on the test's own thread until the operation reports done. The limit of 20
    /// seconds is checked before each step, so a stuck operation fails the test instead of hanging
    /// it. Done does not mean succeeded, which is why callers pass the result to Succeeded.
    /// </summary>
    private T Pump<T>(T op) where T : IOperation
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!op.IsDone)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "timed out");
            _host!.Step();
            Thread.Sleep(1);
        }
        return op;
    }

    private static void Succeeded(PackageOperation op) => Assert.True(op.State == OperationState.Succeeded, op.Error);

    private AssetBuildResult Build(string version, string text, bool noServe)
    {
        _site.Dir.Write($"content-{version}/Assets/ResIn/Text/credits.txt", text);
        // The 200,000 random bytes are new at each call, so v1 and v2 cannot share this bundle and
        // v2 leaves something real to download ahead.
        _site.Dir.Write($"content-{version}/Assets/ResIn/Art/board.bytes", RandomNumberGenerator.GetBytes(200_000));
        return PackageBuilder.Build(new AssetBuildOptions
        {
            ContentDir = _site.Dir.Combine($"content-{version}"), OutputDir = _site.Root, SigningKey = _key, PackageVersion = version, NoServe = noServe,
        });
    }

    /// <summary>A start of the device at the clock's time, as the launcher makes it; the package stays open.</summary>
    private AssetPackage Start(string publicKey)
    {
        AssetPackages.Shutdown();
        _host?.Dispose();
        // The data folder is the same at each start, so what an earlier start downloaded is still
        // on the device for the next one.
        _host = HeadlessHost.CreateForTests(dataDir: _site.Dir.Combine("device"));
        _host.Context.Options.WallClock = _clock;
        _host.Context.Scenes.CreateEmpty("Test");
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage("GameLogic");
        Succeeded(Pump(package.InitializeAsync(new HostPlayOptions { RemoteService = new Remote(_site.Server.BaseUrl + "PC/GameLogic/HostPlay/"), ManifestPublicKey = publicKey })));
        var asked = Pump(package.RequestPackageVersionAsync());
        Succeeded(asked);
        Succeeded(Pump(package.UpdatePackageManifestAsync(asked.PackageVersion)));
        var download = package.CreateResourceDownloader(10, 0);
        download.BeginDownload();
        Succeeded(Pump(download));
        return package;
    }

    [Fact]
    public async Task A_release_published_ahead_is_fetched_through_the_content_server_and_taken_on_its_day_without_a_bundle()
    {
        var v1 = Build("v1", "first", noServe: false);
        var v2 = Build("v2", "second", noServe: true);
        NextReleases.Apply(new NextReleaseRequest { OutputDir = _site.Root, PackageVersion = "v2", NotBefore = Day, SigningKey = _key, Clock = _clock });

        var package = Start(v1.PublicKey);
        Assert.Equal("v1", package.ActiveVersion);
        var prepared = Pump(package.PrepareNextReleaseAsync());
        Succeeded(prepared);
        Assert.Equal(("v2", v2.Sequence), (prepared.Manifest?.PackageVersion, prepared.Manifest?.Sequence));
        Succeeded(Pump(package.StartPreDownload(prepared.Manifest!)));
        // Downloading ahead must leave the running session on v1; the switch belongs to a later
        // start.
        Assert.Equal("v1", package.ActiveVersion);

        // The entry is revalidated at every use, as the version file is.
        using (var answer = await _site.Http.GetAsync("PC/GameLogic/HostPlay/" + NextReleaseEntry.FileName("GameLogic")))
            Assert.Equal("no-cache", answer.Headers.CacheControl?.ToString());

        _clock.Now = Day;
        NextReleases.Apply(new NextReleaseRequest { OutputDir = _site.Root, Serve = true, Clock = _clock });
        // Remembers the length of the log before the second start, so that Skip(mark) below leaves
        // the requests made from here on.
        var mark = _site.RequestLog.Count;
        package = Start(v1.PublicKey);

        Assert.Equal("v2", package.ActiveVersion);
        var requests = _site.RequestLog.Skip(mark).ToArray();
        // One request for the version file is the proof that the manifest and bundles of v2 came
        // from the device's own folder: a missing file would have shown up as a further request.
        Assert.Single(requests);
        Assert.Contains("\"GET /PC/GameLogic/HostPlay/GameLogic.version HTTP/1.1\" 200", requests[0]);
    }
}
