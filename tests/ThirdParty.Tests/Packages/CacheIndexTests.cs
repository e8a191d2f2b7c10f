using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>What the cache index counts as cached: a file of the same bytes under another name is not the bundle.</summary>
[Collection(ProcessWide.Name)]
public class CacheIndexTests : PackageTestBase
{
    [Fact]
    public void A_bundle_renamed_with_the_same_bytes_is_downloaded_under_its_new_name()
    {
        var entry = ("Assets/ResIn/A/a.bytes", TestPackage.Bytes(5000, 1));
        var v1 = new TestPackage(ServerRoot, version: "v1").Write([new("a", [entry])]);
        var v2 = new TestPackage(ServerRoot, version: "v2").Write([new("a", [entry])], fileNameOf: _ => "a_renamed.bundle");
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
        int before = Server.Requests.Count;
        var again = Ready("v2");
        Assert.Equal(0, again.CreateResourceDownloader("preload", 10, 0, 60).TotalDownloadCount);
        var handle = Wait(again.LoadAssetAsync<TextAsset>(entry.Item1));
        Assert.Equal(entry.Item2, handle.Asset!.Bytes);
        handle.Release();
        Assert.DoesNotContain(Server.Requests.Skip(before), r => r.Path.EndsWith(".bundle"));
    }
}
