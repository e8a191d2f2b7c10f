/*
 * Runs the package manager against a test server and a cache folder on disk, and checks what it
 * plans to download against what it already holds. A test publishes one or two package versions,
 * fills the cache, then changes a file name, a cached file or the state another downloader planned
 * from. Results are read from TotalDownloadCount and from the requests the server saw after a
 * remembered count. NewHost acts as a restart, after which the cache has to be recognised from
 * disk.
 */
using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// What the cache index counts as cached: not a file of the same bytes under another name, not a
/// file found changed since it was listed, and nothing a second downloader plans again.
/// </summary>
[Collection(ProcessWide.Name)]
public class CacheIndexTests : PackageTestBase
{
    [Fact]
    public void A_bundle_renamed_with_the_same_bytes_is_downloaded_under_its_new_name()
    {
        var entry = ("Assets/ResIn/A/a.bytes", TestPackage.Bytes(5000, 1));
        var v1 = new TestPackage(ServerRoot, version: "v1").Write([new("a", [entry])]);
        var v2 = new TestPackage(ServerRoot, version: "v2").Write([new("a", [entry])], fileNameOf: _ => "a_renamed.bundle");
        // Equal hashes show that the two versions differ in the file name alone, so the download
        // expected below cannot come from changed content.
        Assert.Equal(v1.Manifest.Bundles[0].Hash, v2.Manifest.Bundles[0].Hash);
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);

        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);
        // Counted as missing: a download that called it cached would leave the file to a load on demand.
        var downloader = package.CreateResourceDownloader("preload", 10, 0, 60);
        Assert.Equal(1, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        Assert.Equal(OperationState.Succeeded, Wait(downloader).State);
        Assert.Contains("a_renamed.bundle", CachedBundleFiles());

        NewHost();
        // Marks where the restarted run begins; the requests skipped at the end are those of the
        // earlier downloads.
        int before = Server.Requests.Count;
        var again = Ready("v2");
        Assert.Equal(0, again.CreateResourceDownloader("preload", 10, 0, 60).TotalDownloadCount);
        var handle = Wait(again.LoadAssetAsync<TextAsset>(entry.Item1));
        Assert.Equal(entry.Item2, handle.Asset!.Bytes);
        handle.Release();
        Assert.DoesNotContain(Server.Requests.Skip(before), r => r.Path.EndsWith(".bundle"));
    }

    [Fact]
    public void A_listed_bundle_found_changed_is_dropped_from_the_index_so_the_next_download_fetches_it()
    {
        var pkg = new TestPackage(ServerRoot).Write(TestPackage.Simple(3, 5000));
        var package = Ready();
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        // The restart gets the index written, so the bundle cut short below is one that the index
        // lists as cached.
        NewHost();
        var victim = pkg.Manifest.Bundles[1];
        using (var s = new FileStream(Path.Combine(CacheDir, "bundles", victim.FileName), FileMode.Open)) s.SetLength(s.Length / 2);

        // Offline: the load finds the file changed and cannot fetch it again.
        Server.SetFault(".bundle", Fault.NotFound);
        var offline = Ready();
        // f01.bytes lies in the damaged bundle, so this load has to touch it.
        var load = Wait(offline.LoadAssetAsync<TextAsset>("Assets/ResIn/Data/f01.bytes"));
        Assert.Equal(OperationState.Failed, load.State);

        // Online again: the next start's download knows the file is not good, not only the next load.
        Server.ClearFaults();
        NewHost();
        var again = Ready();
        var downloader = again.CreateResourceDownloader("preload", 10, 0, 60);
        // One of three: the two intact bundles still count as cached.
        Assert.Equal(1, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        Assert.Equal(OperationState.Succeeded, Wait(downloader).State);
        // Checks size and hash on disk, so the file itself must have been replaced and not just
        // listed again.
        Assert.True(PackageCache.FileMatches(Path.Combine(CacheDir, "bundles", victim.FileName), victim.Size, victim.Hash));
    }

    [Fact]
    public void A_downloader_made_before_another_fetched_its_bundles_plans_and_fetches_nothing_for_them()
    {
        var big = TestPackage.Bytes(300_000, 3);
        new TestPackage(ServerRoot, version: "v1").Write([new("big", [("Assets/ResIn/Big/big.bytes", big)])], chunkLists: true);
        var changed = big.ToArray();
        // Overwrites bytes 100,000 to 102,999 of 300,000, so the length stays the same and most of
        // the content is shared between v1 and v2.
        TestPackage.Bytes(3000, 4).CopyTo(changed, 100_000);
        new TestPackage(ServerRoot, version: "v2").Write([new("big", [("Assets/ResIn/Big/big.bytes", changed)])], chunkLists: true);
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);
        var first = package.CreateResourceDownloader("preload", 10, 0, 60);
        // Made before the first one begins, so both plan the same single bundle.
        var second = package.CreateResourceDownloader("preload", 10, 0, 60);
        Assert.Equal(1, second.TotalDownloadCount);
        first.BeginDownload();
        Assert.Equal(OperationState.Succeeded, Wait(first).State);

        int before = Server.Requests.Count;
        second.BeginDownload();
        Assert.Equal(OperationState.Succeeded, Wait(second).State);
        // No request of any kind is allowed, not only none for the bundle: the second downloader
        // has to notice that its plan is already met.
        Assert.Empty(Server.Requests.Skip(before));
    }
}
