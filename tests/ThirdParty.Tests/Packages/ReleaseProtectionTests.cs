using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>Rollback and freeze: signed but older or stale releases are refused and the cache stays as it was.</summary>
[Collection(ProcessWide.Name)]
public class ReleaseProtectionTests : PackageTestBase
{
    private static readonly DateTimeOffset Start = new(2027, 3, 1, 8, 0, 0, TimeSpan.Zero);
    private readonly SettableClock _clock = new() { Now = Start };

    private sealed class SettableClock : TimeProvider
    {
        public DateTimeOffset Now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private void Serve(string version, long sequence, DateTimeOffset? expires = null) =>
        new TestPackage(ServerRoot, version: version) { Sequence = sequence, Expires = expires ?? Start.AddDays(365) }.Write(TestPackage.Simple(2, size: 300 + (int)sequence));

    private AssetPackage Init()
    {
        WallClock = _clock;
        return InitOnly();
    }

    // The index of verified files is saved in the background on its own schedule (and through temporary
    // files); the bundle files it lists are part of the snapshot.
    private Dictionary<string, string> CacheSnapshot() =>
        Directory.GetFiles(CacheDir, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith('.') && Path.GetFileName(f) != "bundles.index")
            .ToDictionary(f => Path.GetRelativePath(CacheDir, f), f => Convert.ToHexString(File.ReadAllBytes(f)));

    private void AssertRefused(PackageStepOperation update, PackageFailureKind kind, Dictionary<string, string> before, params string[] named)
    {
        Assert.Equal(OperationState.Failed, update.State);
        Assert.Equal(kind, update.FailureKind);
        var line = Logs.Texts(LogLevel.Error).Last(t => t.StartsWith("Manifest GameLogic_") && t.Contains("refused"));
        foreach (var text in named) Assert.Contains(text, line);
        Assert.Equal(before, CacheSnapshot());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_older_signed_release_is_refused_whether_or_not_it_was_once_accepted(bool acceptedBefore)
    {
        if (acceptedBefore)
        {
            Serve("v1", 1);
            Assert.Equal(OperationState.Succeeded, Wait(Init().UpdatePackageManifestAsync("v1")).State);
            NewHost();
        }
        Serve("v1", 1);
        Serve("v2", 2);
        var package = Init();
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);

        // The version file (or manifest_v) names the old release again.
        new TestPackage(ServerRoot, version: "v1") { Sequence = 1, Expires = Start.AddDays(365) }.Write(TestPackage.Simple(2, size: 301));
        var asked = Wait(package.RequestPackageVersionAsync());
        Assert.Equal("v1", asked.PackageVersion);
        var before = CacheSnapshot();
        var update = Wait(package.UpdatePackageManifestAsync(asked.PackageVersion));

        AssertRefused(update, PackageFailureKind.Rollback, before, "release sequence 1", "release 2");
        Assert.Equal("v2", package.ActiveVersion);
        // The refusal holds after a restart too: the highest release is kept in the cache.
        NewHost();
        AssertRefused(Wait(Init().UpdatePackageManifestAsync("v1")), PackageFailureKind.Rollback, before);
    }

    [Fact]
    public void A_newer_release_only_looked_at_does_not_lock_out_the_active_one()
    {
        Serve("v1", 1);
        Serve("v2", 2);
        var package = Init();
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2", savePackageVersion: false)).State);
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v1")).State);
        Assert.Equal("tamsel-release-sequence 1\n1\n", File.ReadAllText(Path.Combine(CacheDir, "release.sequence")));
    }

    [Fact]
    public void An_expired_manifest_is_refused_with_its_expiry_time_in_the_log()
    {
        Serve("v1", 1, expires: Start.AddDays(-1));
        var package = Init();
        var before = CacheSnapshot();
        AssertRefused(Wait(package.UpdatePackageManifestAsync("v1")), PackageFailureKind.Expired, before, "expired at 2027-02-28T08:00:00Z");
        Assert.Null(package.ActiveManifest);
    }

    [Fact]
    public void A_release_frozen_past_its_expiry_is_refused_until_it_is_signed_again()
    {
        Serve("v1", 1, expires: Start.AddDays(30));
        var package = Init();
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v1")).State);
        Assert.Equal(OperationState.Succeeded, Download(package).State);

        // A month later the server still offers the same release: the kept copy and the served one have expired.
        _clock.Now = Start.AddDays(31);
        var before = CacheSnapshot();
        AssertRefused(Wait(package.UpdatePackageManifestAsync("v1")), PackageFailureKind.Expired, before, "expired at 2027-03-31T08:00:00Z");

        // The studio signs the same release again with a later expiry: accepted, same sequence, no new bundles.
        Serve("v1", 1, expires: Start.AddDays(90));
        var update = Wait(package.UpdatePackageManifestAsync("v1"));
        Assert.True(update.State == OperationState.Succeeded, update.Error);
        Assert.Equal(Start.AddDays(90), package.ActiveManifest!.Expires);
        Assert.Equal(0, package.CreateResourceDownloader("preload", 10, 0).TotalDownloadCount);
    }
}
