/*
 * Installs v1 of a one-bundle package, then updates it to v2 while the address service throws
 * whenever the chunk index is asked for. Both releases are on the server from the start, and the
 * update call names the one to use. v1 must be downloaded first, because a delta needs an older
 * bundle to take bytes from. The asset's bytes, the server's request list and the warning log then
 * show which way the download went.
 */
using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>A fault the delta planning does not expect costs the delta, never the download (before, it left the download running for ever).</summary>
[Collection(ProcessWide.Name)]
public class DownloaderFaultTests : PackageTestBase
{
    /// <summary>A remote address service (the game's own code) that throws for the chunk index.</summary>
    private sealed class ThrowingRemote(string baseUrl) : IRemoteAddressService
    {
        public string GetRemoteMainURL(string fileName) =>
            fileName.EndsWith(ChunkIndex.FileExtension) ? throw new InvalidOperationException("no address for " + fileName) : baseUrl + fileName;
        /// <summary>
        /// Goes through the main address, so the index has no second address to fall back to.
        /// </summary>
        public string GetRemoteFallbackURL(string fileName) => GetRemoteMainURL(fileName);
    }

    [Fact]
    public void An_address_service_that_throws_for_a_side_file_costs_the_delta_not_the_download()
    {
        const string location = "Assets/ResIn/Big/big.bytes";
        var big = TestPackage.Bytes(300_000, 1);
        var changed = big.ToArray();
        // Changes bytes 100,000 to 102,999 only, so 99% of v1 could be reused and a delta would
        // pay off.
        TestPackage.Bytes(3000, 2).CopyTo(changed, 100_000);
        new TestPackage(ServerRoot, version: "v1").Write([new("big", [(location, big)])], chunkLists: true);
        var v2 = new TestPackage(ServerRoot, version: "v2").Write([new("big", [(location, changed)])], chunkLists: true);
        var package = AssetPackages.CreatePackage(TestPackage.Name, Storage);
        AssetPackages.SetDefaultPackage(package);
        Wait(package.InitializeAsync(new HostPlayOptions { RemoteService = new ThrowingRemote(PackageUrl()), DecryptionService = new Offset(), ManifestPublicKey = TrustedKey }));
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v1")).State);
        Assert.Equal(OperationState.Succeeded, Download(package).State);

        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);
        var downloader = Download(package);
        Assert.True(downloader.State == OperationState.Succeeded, downloader.Error);
        var handle = Wait(package.LoadAssetAsync<TextAsset>(location));
        Assert.Equal(changed, handle.Asset!.Bytes);
        handle.Release();
        // An empty range means the v2 bundle was asked for whole, and the warning carries the
        // exception's own message.
        Assert.Contains(Server.Requests, r => r.Path.EndsWith(v2.Manifest.Bundles[0].FileName) && r.Range == "");
        Assert.Contains(Logs.Texts(LogLevel.Warning), t => t.Contains("no address for"));
    }
}
