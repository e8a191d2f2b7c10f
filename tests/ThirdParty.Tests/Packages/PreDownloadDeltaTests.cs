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

    // Beside "big", 200 bundles that stay as they are: the version's chunk index, a side file, names them all.
    private TestPackage Publish(string version, long sequence, byte[] big) =>
        new TestPackage(ServerRoot, version: version) { Sequence = sequence }.Write(
            Enumerable.Range(0, 200).Select(i => new TestPackage.Bundle($"keep{i:000}", [($"Assets/ResIn/Keep/k{i:000}.bytes", TestPackage.Bytes(1000, i))]))
                .Prepend(new TestPackage.Bundle("big", [("Assets/ResIn/Big/data.bytes", big)])),
            chunkLists: true);

    /// <param name="rate">a fixed cap in bytes per second; 0: the default share of the link</param>
    [Theory]
    [InlineData(0)]
    [InlineData(4000)]
    public void A_bundle_changed_a_little_comes_as_its_changed_ranges_within_the_cap(int rate)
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

        double start = Host.Context.Time;
        var run = Wait(package.StartPreDownload(next, new PreDownloadOptions { PieceBytes = 4096, MaxBytesPerSecond = rate }), dt: 0.05);

        Assert.True(run.State == OperationState.Succeeded, run.Error);
        Assert.True(PackageCache.FileMatches(Path.Combine(CacheDir, "bundles", changed.FileName), changed.Size, changed.Hash));
        Assert.Equal("v1", package.ActiveVersion);
        var asked = Server.Requests.Skip(mark).Where(r => r.Path.EndsWith(changed.FileName, StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(asked);
        Assert.All(asked, r => Assert.StartsWith("bytes=", r.Range));
        // The two changed places and the side files of the plan, not the 900 kB.
        Assert.InRange(Server.BodyBytesSent - before, 1, 100_000);
        Assert.DoesNotContain(Server.Requests.Skip(mark), r => r.Path.Contains("keep", StringComparison.Ordinal) && r.Path.EndsWith(".bundle", StringComparison.Ordinal));
        // The other bundles are the same files in both releases: nothing to fetch.
        Assert.Equal(1, run.TotalCount);
        if (rate == 0) return;
        // Side files (chunk index, chunk list, block ids) come whole but count against the cap like the
        // ranges: what was sent is within the rate over the time taken, give or take the bucket and the last answer.
        long sent = Server.BodyBytesSent - before;
        long last = asked.Max(r => r.Range.Split('=', '-') is [_, var from, var to] ? long.Parse(to) - long.Parse(from) + 1 : 0);
        Assert.InRange(Host.Context.Time - start, (sent - 4096 - last) / (double)rate, 2.0 * sent / rate + 1);
    }
}
