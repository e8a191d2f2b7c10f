using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// A bundle of 9 MiB (past the 4 MiB the chunk list's first steps cover) updated as a delta, and the
/// same update with its cached source damaged in place after the manifest step or while the ranges
/// are on their way (after the plan was made), or with a range answered with a changed byte: the
/// new bundle must arrive whole and right every time.
/// </summary>
[Collection(ProcessWide.Name)]
public class DeltaSourceTests : PackageTestBase
{
    private const string Location = "Assets/ResIn/Big/data.bytes";
    private static readonly byte[] Old = TestPackage.Bytes(9 << 20, 11);

    // 4 KiB replaced near the start, 6 KiB inserted past 4 MiB, 3 KiB near the end.
    private static readonly byte[] New = Changed();

    private static byte[] Changed()
    {
        var copy = Old.ToArray();
        TestPackage.Bytes(4096, 12).CopyTo(copy, 200_000);
        TestPackage.Bytes(3072, 13).CopyTo(copy, copy.Length - 100_000);
        return [.. copy[..(5 << 20)], .. TestPackage.Bytes(6144, 14), .. copy[(5 << 20)..]];
    }

    private TestPackage Publish(string version, byte[] bytes) =>
        new TestPackage(ServerRoot, version: version).Write([new("big", [(Location, bytes)])], chunkLists: true);

    [Theory]
    [InlineData("none")]
    [InlineData("source")]
    [InlineData("range")]
    [InlineData("source while fetching")]
    public void A_large_bundle_updates_by_ranges_and_arrives_right_whatever_was_damaged(string damage)
    {
        var v1 = Publish("v1", Old);
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        var v2 = Publish("v2", New);
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);

        if (damage == "range") Server.SetFault(v2.Manifest.Bundles[0].FileName, Fault.WrongHash, times: 1);
        var source = Path.Combine(CacheDir, "bundles", v1.Manifest.Bundles[0].FileName);
        if (damage == "source") DamageInPlace(source);

        int before = Server.Requests.Count;
        long sentBefore = Server.BodyBytesSent;
        var bundleFile = v2.Manifest.Bundles[0].FileName;
        if (damage == "source while fetching")
        {
            // The plan is made from the source as it is; the source changes before its chunks are copied.
            Server.HoldResponses();
            foreach (var sideFile in new[] { ChunkIndex.FileExtension, ChunkList.FileExtension, ChunkList.BlocksExtension }) Server.Release(sideFile);
            var downloader = package.CreateResourceDownloader("preload", 10, 0, 60);
            downloader.BeginDownload();
            Pump(() => Server.Requests.Skip(before).Any(r => r.Path.EndsWith(bundleFile) && r.Range.Length > 0));
            DamageInPlace(source);
            Server.Release("");
            Assert.Equal(OperationState.Succeeded, Wait(downloader).State);
        }
        else
        {
            Assert.Equal(OperationState.Succeeded, Download(package).State);
        }
        var handle = Wait(package.LoadAssetAsync<TextAsset>(Location));
        Assert.True(handle.State == OperationState.Succeeded, handle.Error);
        Assert.True(New.AsSpan().SequenceEqual(handle.Asset!.Bytes), "the updated bundle's bytes differ");
        handle.Release();

        var fetches = Server.Requests.Skip(before).Where(r => r.Path.EndsWith(bundleFile)).ToList();
        Assert.NotEmpty(fetches);
        if (damage == "none")
        {
            Assert.All(fetches, r => Assert.StartsWith("bytes=", r.Range));
            long sent = Server.BodyBytesSent - sentBefore;
            Assert.True(sent < New.Length / 4, $"{sent} bytes sent for a delta of a {New.Length}-byte bundle");
        }
    }

    // Same size and time as verified: only the bytes tell, and only a hash of them can.
    private static void DamageInPlace(string path)
    {
        var time = File.GetLastWriteTimeUtc(path);
        using (var s = new FileStream(path, FileMode.Open, FileAccess.Write))
        {
            s.Position = 7 << 20;
            s.Write(TestPackage.Bytes(65_536, 15));
        }
        File.SetLastWriteTimeUtc(path, time);
    }
}
