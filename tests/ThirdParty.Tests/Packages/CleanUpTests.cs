using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// The clean-up keeps exactly the active and the previous version (bundles, chunk lists, chunk
/// indexes, manifests), runs by itself once a version is complete and never before, and does its
/// work when asked even where it already ran.
/// </summary>
[Collection(ProcessWide.Name)]
public class CleanUpTests : PackageTestBase
{
    private const string Big = "Assets/ResIn/Big/big.bytes";

    // "big" changes a little in each release (a delta), "only" is a different file in each.
    private TestPackage Publish(int release)
    {
        var big = TestPackage.Bytes(600_000, 1);
        for (int r = 2; r <= release; r++) TestPackage.Bytes(3000, 10 * r).CopyTo(big, 50_000 * r);
        return new TestPackage(ServerRoot, version: $"v{release}").Write(
        [
            new("big", [(Big, big)]),
            new("only", [($"Assets/ResIn/Only/v{release}.bytes", TestPackage.Bytes(90_000, 100 + release))]),
        ], chunkLists: true);
    }

    private string[] FilesIn(string folder) =>
        Directory.Exists(Path.Combine(CacheDir, folder)) ? Directory.GetFiles(Path.Combine(CacheDir, folder)).Select(f => Path.GetFileName(f)!).Order().ToArray() : [];

    private void Update(AssetPackage package, string version, bool download = true)
    {
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync(version)).State);
        if (download) Assert.Equal(OperationState.Succeeded, Download(package).State);
    }

    private void AssertHoldsExactly(params TestPackage[] kept)
    {
        Assert.Equal(kept.SelectMany(p => p.FileNames).Distinct().Order(), FilesIn("bundles"));
        Assert.Equal(kept.SelectMany(p => new[] { PackageFileNames.ManifestFile(TestPackage.Name, p.Version), PackageFileNames.SignatureFile(TestPackage.Name, p.Version) }).Order(),
            FilesIn("manifests"));
    }

    [Fact]
    public void After_each_complete_version_the_cache_holds_that_and_the_previous_version_without_being_asked()
    {
        var v = Enumerable.Range(1, 3).ToDictionary(r => r, Publish);
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        Update(package, "v2");
        Update(package, "v3");
        AssertHoldsExactly(v[3], v[2]);
    }

    [Fact]
    public void A_clean_up_in_a_later_process_keeps_the_kept_versions_chunk_lists_and_indexes()
    {
        Publish(1);
        var v2 = Publish(2);
        var v3 = Publish(3);
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        Update(package, "v2");
        Update(package, "v3");
        var chunks = FilesIn("chunks");
        Assert.Contains(v3.Manifest.ChunkIndexFile!.FileName, chunks);

        // A later process has not read the chunk indexes yet; what they name must stay all the same.
        NewHost();
        var again = Ready("v3");
        Assert.Equal(OperationState.Succeeded, Wait(again.ClearUnusedCacheFilesAsync()).State);
        Assert.Equal(chunks, FilesIn("chunks"));
        AssertHoldsExactly(v3, v2);
    }

    [Fact]
    public void A_damaged_cached_chunk_index_costs_its_lists_not_the_clean_up()
    {
        var v1 = Publish(1);
        var v2 = Publish(2);
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        Update(package, "v2");
        var v3 = Publish(3);
        Update(package, "v3");
        var index = Path.Combine(CacheDir, "chunks", v3.Manifest.ChunkIndexFile!.FileName);
        File.WriteAllBytes(index, [1, 2, 3]);
        // A file of v1 put back where the clean-up must find it.
        File.WriteAllBytes(Path.Combine(CacheDir, "bundles", v1.Manifest.Bundles[1].FileName), [1]);

        NewHost();
        var again = Ready("v3");
        Assert.Equal(OperationState.Succeeded, Wait(again.ClearUnusedCacheFilesAsync()).State);
        AssertHoldsExactly(v3, v2);
        Assert.DoesNotContain(v3.Manifest.ChunkIndexFile.FileName, FilesIn("chunks"));
    }

    [Fact]
    public void No_clean_up_before_a_version_is_complete_so_the_cached_version_stays_a_delta_source()
    {
        Publish(1);
        Publish(2);
        var v3 = Publish(3);
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        // v2 is settled but never downloaded; v1 is all the device has when v3 comes.
        Update(package, "v2", download: false);
        int before = Server.Requests.Count;
        Update(package, "v3");
        var big = v3.Manifest.Bundles.Single(b => b.Name == "big").FileName;
        var fetches = Server.Requests.Skip(before).Where(r => r.Path.EndsWith(big)).ToList();
        Assert.NotEmpty(fetches);
        Assert.All(fetches, r => Assert.StartsWith("bytes=", r.Range));
    }

    [Fact]
    public void A_clean_up_asked_for_runs_even_where_one_already_ran_for_these_versions()
    {
        var v1 = Publish(1);
        var v2 = Publish(2);
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        Update(package, "v2");
        Assert.True(File.Exists(Path.Combine(CacheDir, "cleaned.versions")));
        var stray = Path.Combine(CacheDir, "bundles", "stray_0.bundle");
        File.WriteAllBytes(stray, [1]);
        Assert.Equal(OperationState.Succeeded, Wait(package.ClearUnusedCacheFilesAsync()).State);
        Assert.False(File.Exists(stray));
        AssertHoldsExactly(v2, v1);
    }
}
