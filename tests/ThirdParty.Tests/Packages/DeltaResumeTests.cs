using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// What a delta takes from the device besides the earlier version of the same bundle: the chunks a
/// killed run left in its partial file, and the chunks of other cached bundles.
/// </summary>
[Collection(ProcessWide.Name)]
public class DeltaResumeTests : PackageTestBase
{
    private const string Location = "Assets/ResIn/Big/data.bytes";
    private static readonly byte[] Old = TestPackage.Bytes(900_000, 1);

    private static byte[] Replace(byte[] data, int at, int length, int seed)
    {
        var copy = data.ToArray();
        TestPackage.Bytes(length, seed).CopyTo(copy, at);
        return copy;
    }

    // Two changes of 5,000 bytes far apart: a delta of two runs.
    private static readonly byte[] New = Replace(Replace(Old, 200_000, 5000, 2), 700_000, 5000, 3);

    public static TheoryData<string, int, int> Kills => new()
    {
        // name, bytes torn at the first change (0: none), most bytes of the bundle the next run may ask for
        { "killed between the last write and the rename", 0, 0 },
        // Only the run whose chunk the torn write hit comes again (the changed bytes, a block or two around them).
        { "killed with a write torn in a fetched chunk", 1000, 5000 + 1024 },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void A_run_after_a_kill_fetches_only_what_the_partial_file_lacks(string name, int torn, int maxBytes)
    {
        new TestPackage(ServerRoot, version: "v1").Write([new("big", [(Location, Old)])], chunkLists: true);
        var v2 = new TestPackage(ServerRoot, version: "v2").Write([new("big", [(Location, New)])], chunkLists: true);
        var big = v2.Manifest.Bundles.Single();
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);
        Assert.Equal(OperationState.Succeeded, Download(package).State);

        // What a kill after the assembly leaves: the assembled file under its partial name, not renamed in, not listed.
        NewHost();
        var partial = Path.Combine(CacheDir, "partial", big.FileName + ".delta");
        File.Move(Path.Combine(CacheDir, "bundles", big.FileName), partial);
        var index = Path.Combine(CacheDir, "bundles.index");
        File.WriteAllLines(index, File.ReadAllLines(index).Where(l => !l.StartsWith(big.FileName + "\t")));
        if (torn > 0)
            using (var stream = new FileStream(partial, FileMode.Open))
            {
                stream.Position = 201_000;
                stream.Write(TestPackage.Bytes(torn, 4));
            }

        int before = Server.Requests.Count;
        var again = Ready("v2");
        Assert.Equal(1, again.CreateResourceDownloader("preload", 10, 0, 60).TotalDownloadCount);
        Assert.True(Download(again).State == OperationState.Succeeded, name);
        var handle = Wait(again.LoadAssetAsync<TextAsset>(Location));
        Assert.True(New.AsSpan().SequenceEqual(handle.Asset!.Bytes), $"{name}: the bytes differ");
        handle.Release();
        var asked = Server.Requests.Skip(before).Where(r => r.Path.EndsWith(big.FileName)).Select(r => r.Range).ToList();
        Assert.All(asked, r => Assert.StartsWith("bytes=", r));
        long bytes = asked.Sum(RangeBytes);
        Assert.True(bytes <= maxBytes && (torn == 0 || bytes >= torn), $"{name}: {bytes} bytes asked for ({string.Join(" | ", asked)})");
    }

    [Fact]
    public void An_asset_moved_into_a_new_bundle_comes_from_the_cached_bundle_it_left()
    {
        var moved = ("Assets/ResIn/Moved/moved.bytes", TestPackage.Bytes(300_000, 5));
        var stays = TestPackage.Bytes(200_000, 6);
        new TestPackage(ServerRoot, version: "v1").Write([new("a", [moved, ("Assets/ResIn/A/stays.bytes", stays)])], chunkLists: true);
        // A small change to "a": it comes as a delta, so its chunk list is on the device from then on.
        new TestPackage(ServerRoot, version: "v2").Write([new("a", [moved, ("Assets/ResIn/A/stays.bytes", Replace(stays, 50_000, 2000, 7))])], chunkLists: true);
        var v3 = new TestPackage(ServerRoot, version: "v3").Write(
        [
            new("a", [("Assets/ResIn/A/stays.bytes", Replace(stays, 50_000, 2000, 7))]),
            new("c", [moved, ("Assets/ResIn/C/new.bytes", TestPackage.Bytes(2000, 8))]),
        ], chunkLists: true);
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        foreach (var version in new[] { "v2", "v3" })
        {
            Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync(version)).State);
            Assert.Equal(OperationState.Succeeded, Download(package).State);
        }
        var handle = Wait(package.LoadAssetAsync<TextAsset>(moved.Item1));
        Assert.Equal(moved.Item2, handle.Asset!.Bytes);
        handle.Release();
        var c = v3.Manifest.Bundles.Single(b => b.Name == "c");
        var asked = Server.Requests.Where(r => r.Path.EndsWith(c.FileName)).Select(r => r.Range).ToList();
        Assert.All(asked, r => Assert.StartsWith("bytes=", r));
        // The new entry and the archive's header, with the chunks around them; not the 300 kB that moved.
        Assert.InRange(asked.Sum(RangeBytes), 2000, 40_000);
    }

    private static long RangeBytes(string range) =>
        range["bytes=".Length..].Split(',').Select(r => r.Split('-')).Sum(e => long.Parse(e[1]) - long.Parse(e[0]) + 1);
}
