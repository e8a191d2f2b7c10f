/*
 * Tests fetching a coming release while the current one runs, and taking it from the cache on its
 * day. PublishAhead prepares the server, a settable clock stands in for the calendar, and
 * StartNextRelease begins the fetch once the first update is complete. Shutting the packages down
 * and calling Init again plays the next start over the same cache. A last test checks how the
 * build settings limit the fetch.
 */
using TamselGame;
using TestSupport;
using ThirdParty.Packages;

namespace Launcher.Tests.resource;

// The resident phase: once the game runs, a release published ahead of its day is fetched without
// touching what the game sees, and the first start on its day takes it from the cache.
public sealed partial class VersionControllerTests
{
    private static readonly DateTimeOffset NextDay = new(2027, 1, 9, 2, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Lets a test move the date by assigning Now; the clock never advances by itself.
    /// </summary>
    private sealed class SettableClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private void PublishAhead(bool withEntry)
    {
        // v2 is written first so that the version file left on the server names v1. The different
        // sizes give the releases different bundles, so fetching v2 really has something to
        // download.
        new TestPackage(_root, version: "v2") { Sequence = 2 }.Write(TestPackage.Simple(3, size: 1500));
        new TestPackage(_root, version: "v1") { Sequence = 1 }.Write(TestPackage.Simple(3, size: 1400));
        if (!withEntry) return;
        var folder = Path.Combine(_root, "PC", "GameLogic", "HostPlay");
        var entry = new NextReleaseEntry("GameLogic", "v2", 2, NextDay).ToBytes();
        File.WriteAllBytes(Path.Combine(folder, NextReleaseEntry.SignatureFileName("GameLogic")), ManifestSignature.Sign(entry, TestPackage.Key));
        File.WriteAllBytes(Path.Combine(folder, NextReleaseEntry.FileName("GameLogic")), entry);
        // Replaces the version file with one whose Next flag announces the entry; without the
        // entry the method returns earlier and the flag stays unset.
        File.WriteAllBytes(Path.Combine(folder, PackageFileNames.VersionFile("GameLogic")), new PackageVersionFile("GameLogic", "v1") { Next = true }.ToBytes());
    }

    [Fact]
    public void Once_the_game_runs_the_next_release_is_fetched_ahead_and_on_its_day_taken_with_no_bundle_moved()
    {
        PublishAhead(withEntry: true);
        // Seven days before the release day the entry must lead to a fetch but not to activation.
        var clock = new SettableClock(NextDay.AddDays(-7));
        _engine.Context.Options.WallClock = clock;
        LauncherConfig.manifest_v = "";
        VersionController.Instance.Init();
        Run(() => Completions == 1);
        DismissLoaderDialog();
        VersionController.Instance.StartNextRelease();
        // The fetch shows no dialog and raises no completion the test could count, so its closing
        // log line is what the test waits for.
        Run(() => _engine.Logs.Texts(Engine.LogLevel.Info).Contains("Pre-download of GameLogic v2 complete: every file is in the cache, not active"));

        // Three bundles of v1 plus three of v2. The second start must not add to them.
        Assert.Equal(6, _server.CountRequests(".bundle"));
        Assert.Equal("v1", ActiveVersionOnDisk());
        Assert.Equal("v1", VersionController.Instance.PackageVersion);
        Assert.Equal("v1", AssetPackages.DefaultPackage.ActiveVersion);

        // On the day the studio names it; the next start asks for the version file and nothing else.
        File.WriteAllBytes(Path.Combine(_root, "PC", "GameLogic", "HostPlay", PackageFileNames.VersionFile("GameLogic")), new PackageVersionFile("GameLogic", "v2").ToBytes());
        // The clock moves before the restart, so the new start already sees the release day.
        clock.Now = NextDay;
        AssetPackages.Shutdown();
        int before = _server.Requests.Count;
        VersionController.Instance.Init();
        Run(() => Completions == 2);

        Assert.Equal("v2", ActiveVersionOnDisk());
        // Only requests after the restart are compared: neither the manifest nor a bundle of v2
        // may be asked for again, since both are in the cache.
        Assert.Equal(["PC/GameLogic/HostPlay/GameLogic.version"], _server.Requests.Skip(before).Select(r => r.Path));
        // Only the first start had anything to download.
        Assert.Single(_engine.Logs.Texts(Engine.LogLevel.Info), t => t.StartsWith("Found total", StringComparison.Ordinal));
        DismissLoaderDialog();
    }

    [Fact]
    public void A_server_that_serves_no_entry_is_asked_for_nothing_once_the_game_runs()
    {
        PublishAhead(withEntry: false);
        LauncherConfig.manifest_v = "";
        VersionController.Instance.Init();
        Run(() => Completions == 1);
        DismissLoaderDialog();
        int before = _server.Requests.Count;

        VersionController.Instance.StartNextRelease();
        // There is no event for "nothing happened", so twenty steps give an unwanted request the
        // chance to show.
        for (int i = 0; i < 20; i++) _engine.Step();

        Assert.Empty(_server.Requests.Skip(before));
        Assert.Equal("v1", ActiveVersionOnDisk());
        Assert.DoesNotContain(_engine.Logs.Texts(Engine.LogLevel.Info), t => t.StartsWith("Pre-download", StringComparison.Ordinal));
    }

    /// <summary>
    /// A share must be above 0 and at most 1; 0.0, NaN and 1.5 become 0.25 with an error logged. A
    /// cap of -1 becomes 0, also logged, while the valid share of 0.5 beside it is kept.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0L, 0.5, 0L, false)]
    [InlineData(1.0, 200_000L, 1.0, 200_000L, false)]
    [InlineData(0.0, 0L, 0.25, 0L, true)]
    [InlineData(double.NaN, 0L, 0.25, 0L, true)]
    [InlineData(1.5, 0L, 0.25, 0L, true)]
    [InlineData(0.5, -1L, 0.5, 0L, true)]
    public void The_build_settings_set_the_share_of_the_link_a_fetch_ahead_takes(double share, long cap, double expectedShare, long expectedCap, bool logged)
    {
        var options = new BuildSettings { PreDownloadLinkShare = share, PreDownloadMaxBytesPerSecond = cap }.PreDownloadOptions();

        Assert.Equal(expectedShare, options.LinkShare);
        Assert.Equal(expectedCap, options.MaxBytesPerSecond);
        Assert.Equal(logged, _engine.Logs.Texts(Engine.LogLevel.Error).Any(t => t.StartsWith("Build setting PreDownload", StringComparison.Ordinal)));
    }
}
