using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>A pre-download takes what it can from the cached release, as a download does: a bundle changed a little comes as its changed ranges, paced.</summary>
[Collection(ProcessWide.Name)]
public class PreDownloadDeltaTests : PackageTestBase
{
    private static readonly DateTimeOffset Day = new(2027, 1, 9, 2, 0, 0, TimeSpan.Zero);

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private TestPackage Publish(string version, long sequence, byte[] big) =>
        new TestPackage(ServerRoot, version: version) { Sequence = sequence }.Write(
            [new TestPackage.Bundle("big", [("Assets/ResIn/Big/data.bytes", big)]), new TestPackage.Bundle("keep", [("Assets/ResIn/Keep/keep.bytes", TestPackage.Bytes(70_000, 2))])],
            chunkLists: true);

    [Fact]
    public void A_bundle_changed_a_little_comes_as_its_changed_ranges_one_piece_at_a_time()
    {
        var big = TestPackage.Bytes(900_000, 1);
        var v2Big = big.ToArray();
        TestPackage.Bytes(5000, 20).CopyTo(v2Big, 100_000);
        TestPackage.Bytes(5000, 21).CopyTo(v2Big, 600_000);
        var v2 = Publish("v2", 2, v2Big);
        var v1 = Publish("v1", 1, big);
        var entry = new NextReleaseEntry(TestPackage.Name, "v2", 2, Day, false).ToBytes();
        File.WriteAllBytes(Path.Combine(v1.Folder, NextReleaseEntry.SignatureFileName(TestPackage.Name)), ManifestSignature.Sign(entry, TestPackage.Key));
        File.WriteAllBytes(Path.Combine(v1.Folder, NextReleaseEntry.FileName(TestPackage.Name)), entry);
        File.WriteAllBytes(Path.Combine(v1.Folder, PackageFileNames.VersionFile(TestPackage.Name)), new PackageVersionFile(TestPackage.Name, "v1") { Next = true }.ToBytes());
        WallClock = new FixedClock(Day.AddDays(-7));
        var package = InitOnly();
        Assert.Equal("v1", Wait(package.RequestPackageVersionAsync()).PackageVersion);
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v1")).State);
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        var next = Wait(package.PrepareNextReleaseAsync()).Manifest!;
        var changed = v2.Manifest.Bundles.Single(b => b.Name == "big");
        int mark = Server.Requests.Count;
        long before = Server.BodyBytesSent;

        var run = Wait(package.StartPreDownload(next, new PreDownloadOptions { PieceBytes = 16 * 1024 }));

        Assert.True(run.State == OperationState.Succeeded, run.Error);
        Assert.True(PackageCache.FileMatches(Path.Combine(CacheDir, "bundles", changed.FileName), changed.Size, changed.Hash));
        Assert.Equal("v1", package.ActiveVersion);
        var asked = Server.Requests.Skip(mark).Where(r => r.Path.EndsWith(changed.FileName, StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(asked);
        Assert.All(asked, r => Assert.StartsWith("bytes=", r.Range));
        // The two changed places and the side files of the plan, not the 900 kB.
        Assert.InRange(Server.BodyBytesSent - before, 1, 100_000);
        // "keep" is the same file in both releases: nothing to fetch.
        Assert.Equal(1, run.TotalCount);
    }
}
