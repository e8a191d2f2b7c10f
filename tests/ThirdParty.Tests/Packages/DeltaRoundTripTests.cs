using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// The requests a delta waits on after the manifest, counted as rounds on a loopback server that
/// holds every answer until the test lets it go: with a chunk index of version 2 the list comes
/// beside the index and the ranges next; packages built before it still update by delta.
/// </summary>
[Collection(ProcessWide.Name)]
public class DeltaRoundTripTests : PackageTestBase
{
    private const string Location = "Assets/ResIn/Big/big.bytes";
    private static readonly byte[] V1 = TestPackage.Bytes(900_000, 1);
    private static readonly byte[] V2 = Edited(V1, 400_000, 3);
    private static readonly byte[] V3 = Edited(V2, 700_000, 4);

    /// <summary>5,000 bytes replaced at one place and 5,000 inserted a little further on, so what follows shifts.</summary>
    private static byte[] Edited(byte[] data, int at, int seed)
    {
        var copy = data.ToArray();
        TestPackage.Bytes(5000, seed).CopyTo(copy, at);
        return [.. copy[..(at + 20_000)], .. TestPackage.Bytes(5000, seed + 1), .. copy[(at + 20_000)..]];
    }

    private static byte[] Bytes(string version) => version switch { "v1" => V1, "v2" => V2, _ => V3 };

    private TestPackage Publish(string version, TestPackage? previous = null, bool firstForm = false) =>
        new TestPackage(ServerRoot, version: version) { Previous = previous, FirstIndexForm = firstForm }
            .Write([new TestPackage.Bundle("big", [(Location, Bytes(version))])], chunkLists: true);

    private void AssertHolds(AssetPackage package, string version)
    {
        var handle = Wait(package.LoadAssetAsync<TextAsset>(Location));
        Assert.True(handle.State == OperationState.Succeeded, handle.Error);
        Assert.True(Bytes(version).AsSpan().SequenceEqual(handle.Asset!.Bytes), $"{Location} is not the bytes of {version}");
        handle.Release();
    }

    private List<(string Path, string Range, string Query)> Since(int before) => Server.Requests.Skip(before).ToList();

    private bool Asked(int before, string file) => Server.Requests.Skip(before).Any(r => r.Path.EndsWith(file, StringComparison.Ordinal));

    private AssetPackage UpdatedTo(string version, string from = "v1")
    {
        var package = Ready(from);
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync(version)).State);
        return package;
    }

    [Fact]
    public void After_the_manifest_a_delta_waits_on_two_rounds_the_list_beside_the_index_then_the_ranges()
    {
        var v1 = Publish("v1");
        var v2 = Publish("v2", previous: v1);
        var big = v2.Manifest.Bundles.Single();
        var index = v2.Manifest.ChunkIndexFile!.FileName;
        var list = ChunkList.BundleSideFileName(big.FileName)!;
        var package = UpdatedTo("v2");
        int before = Server.Requests.Count;
        Server.HoldResponses();
        var downloader = package.CreateResourceDownloader("preload", 10, 0, 60);
        downloader.BeginDownload();
        // Round 1: index and list, both asked for while neither is answered (no engine time passes meanwhile).
        Pump(() => Asked(before, index) && Asked(before, list), dt: 0);
        Assert.Equal(2, Since(before).Count);
        Server.Release(index);
        Server.Release(list);
        // Round 2: the ranges; the index carried the edge block ids, so nothing in between.
        Pump(() => Asked(before, big.FileName), dt: 0);
        Server.Release("");
        Assert.True(Wait(downloader).State == OperationState.Succeeded, downloader.Error);
        AssertHolds(package, "v2");
        var asked = Since(before);
        Assert.Equal(new[] { index, list, big.FileName }.Order(), asked.Select(r => Path.GetFileName(r.Path)).Distinct().Order());
        Assert.All(asked.Where(r => r.Path.EndsWith(big.FileName)), r => Assert.StartsWith("bytes=", r.Range));
        Assert.Single(asked, r => r.Path.EndsWith(big.FileName));
        Assert.Equal(downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
        Assert.InRange(downloader.TotalDownloadBytes, 10_000, 30_000);
    }

    [Fact]
    public void A_package_built_before_the_second_index_still_updates_by_delta_and_a_release_of_the_second_form_over_its_cache_too()
    {
        var v1 = Publish("v1", firstForm: true);
        var v2 = Publish("v2", previous: v1, firstForm: true);
        var v3 = Publish("v3", previous: v2);
        Assert.False(v2.Manifest.ListsByBundleName);
        var package = UpdatedTo("v2");
        int before = Server.Requests.Count;
        Assert.True(Download(package).State == OperationState.Succeeded);
        AssertHolds(package, "v2");
        var big = v2.Manifest.Bundles.Single();
        // The first form: index, list under its own hash, block ids, ranges.
        Assert.Equal([v2.Manifest.ChunkIndexFile!.FileName, big.Chunks!.FileName, ChunkList.BlocksFileName(big.Chunks.FileName), big.FileName],
            Since(before).Select(r => Path.GetFileName(r.Path)).Distinct());
        Assert.DoesNotContain(Since(before), r => r.Path.EndsWith(ChunkList.BundleSideFileName(big.FileName)!));
        Assert.All(Since(before).Where(r => r.Path.EndsWith(big.FileName)), r => Assert.StartsWith("bytes=", r.Range));

        // v3 of the second form over that cache: the list beside the index, no block ids, ranges.
        before = Server.Requests.Count;
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v3")).State);
        Assert.True(Download(package).State == OperationState.Succeeded);
        AssertHolds(package, "v3");
        var big3 = v3.Manifest.Bundles.Single();
        Assert.Equal(new[] { v3.Manifest.ChunkIndexFile!.FileName, ChunkList.BundleSideFileName(big3.FileName)!, big3.FileName }.Order(),
            Since(before).Select(r => Path.GetFileName(r.Path)).Where(f => !f.Contains(".manifest")).Order());
        Assert.StartsWith("bytes=", Since(before).Single(r => r.Path.EndsWith(big3.FileName)).Range);
    }

    [Fact]
    public void Edge_block_ids_taken_against_another_release_than_the_devices_still_give_the_right_bytes_by_ranges()
    {
        var v1 = Publish("v1");
        var v2 = Publish("v2", previous: v1);
        // Against v2, which this device never had.
        var v3 = Publish("v3", previous: v2);
        var package = UpdatedTo("v3");
        int before = Server.Requests.Count;
        Assert.True(Download(package).State == OperationState.Succeeded);
        AssertHolds(package, "v3");
        var big = v3.Manifest.Bundles.Single();
        Assert.All(Since(before).Where(r => r.Path.EndsWith(big.FileName)), r => Assert.StartsWith("bytes=", r.Range));
        // Two releases of a run of 25,000 bytes each (two edits 20,000 bytes apart), trimmed to the block; not whole chunks around them.
        Assert.InRange(Since(before).Where(r => r.Path.EndsWith(big.FileName)).Sum(r => RangeBytes(r.Range)), 50_000, 52_000);
    }

    [Theory]
    [InlineData("the list under the bundle's name changed on the server", ".chunks")]
    [InlineData("the list under the bundle's name gone", "")]
    public void A_list_under_the_bundles_name_that_is_not_the_signed_one_is_refused_and_the_list_comes_under_its_own(string why, string damage)
    {
        var v1 = Publish("v1");
        var v2 = Publish("v2", previous: v1);
        var big = v2.Manifest.Bundles.Single();
        var early = Path.Combine(v2.Folder, ChunkList.BundleSideFileName(big.FileName)!);
        if (damage.Length == 0) File.Delete(early);
        else
        {
            var bytes = File.ReadAllBytes(early);
            bytes[^3] ^= 1;
            File.WriteAllBytes(early, bytes);
        }
        var package = UpdatedTo("v2");
        int before = Server.Requests.Count;
        Assert.True(Download(package).State == OperationState.Succeeded, why);
        AssertHolds(package, "v2");
        Assert.Contains(Since(before), r => r.Path.EndsWith(big.Chunks!.FileName) && r.Range == "");
        Assert.All(Since(before).Where(r => r.Path.EndsWith(big.FileName)), r => Assert.StartsWith("bytes=", r.Range));
        // Only the signed list is kept.
        Assert.Equal([big.Chunks!.FileName, v2.Manifest.ChunkIndexFile!.FileName], Directory.GetFiles(Path.Combine(CacheDir, "chunks")).Select(Path.GetFileName).Order()!);
    }

    private static long RangeBytes(string range) =>
        range["bytes=".Length..].Split(',').Select(r => r.Split('-')).Sum(e => long.Parse(e[1]) - long.Parse(e[0]) + 1);
}
