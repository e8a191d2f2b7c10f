using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// The side files of a delta (chunk index, chunk lists, block ids) missing, damaged or cut off by a
/// reset, or a large bundle that has no chunk list: none of it may cost the update. A fault on the
/// index or a list costs the delta (the bundle comes whole); a fault on the block ids costs only the
/// trimming of the runs (the bundle still comes as ranges).
/// </summary>
[Collection(ProcessWide.Name)]
public class DeltaSideFileFaultTests : PackageTestBase
{
    private static readonly byte[] Big = TestPackage.Bytes(900_000, 1);
    private static readonly byte[] Other = TestPackage.Bytes(300_000, 2);

    private static byte[] Edited(byte[] data, int at, int seed)
    {
        var copy = data.ToArray();
        TestPackage.Bytes(5000, seed).CopyTo(copy, at);
        return copy;
    }

    private static readonly (string Location, byte[] V1, byte[] V2)[] Files =
    [
        ("Assets/ResIn/Big/big.bytes", Big, Edited(Big, 400_000, 3)),
        ("Assets/ResIn/Other/other.bytes", Other, Edited(Other, 100_000, 4)),
    ];

    private TestPackage Publish(string version, Func<string, bool>? chunkListFor = null) =>
        new TestPackage(ServerRoot, version: version).Write(
            Files.Select(f => new TestPackage.Bundle(f.Location.Split('/')[2].ToLowerInvariant(), [(f.Location, version == "v1" ? f.V1 : f.V2)])),
            chunkLists: true, chunkListFor: chunkListFor);

    public static TheoryData<string, string, Fault, bool> Cases => new()
    {
        // name, files faulted (FaultServer key), fault, whether the bundles still come as ranges
        { "a bundle over 64 KiB without a chunk list", "", Fault.None, true },
        { "the chunk index missing", "*" + ChunkIndex.FileExtension, Fault.NotFound, false },
        { "the chunk index cut off by a reset", "*" + ChunkIndex.FileExtension, Fault.ResetMidBody, false },
        { "the chunk index damaged", "*" + ChunkIndex.FileExtension, Fault.WrongHash, false },
        { "the chunk lists missing", "*" + ChunkList.FileExtension, Fault.NotFound, false },
        { "the chunk lists damaged", "*" + ChunkList.FileExtension, Fault.WrongHash, false },
        { "the chunk lists cut off by a reset", "*" + ChunkList.FileExtension, Fault.ResetMidBody, false },
        { "the chunk lists a few bytes too long", "*" + ChunkList.FileExtension, Fault.WrongSize, false },
        { "the block ids missing", "*" + ChunkList.BlocksExtension, Fault.NotFound, true },
        { "the block ids damaged", "*" + ChunkList.BlocksExtension, Fault.WrongHash, true },
        { "a reset while fetching the block ids", "*" + ChunkList.BlocksExtension, Fault.ResetMidBody, true },
        { "the block ids cut short", "*" + ChunkList.BlocksExtension, Fault.Truncated, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_side_file_fault_costs_at_most_the_delta_never_the_update(string name, string faulted, Fault fault, bool ranges)
    {
        Publish("v1");
        bool noList = name.Contains("without a chunk list");
        var v2 = Publish("v2", noList ? n => n != "big" : null);
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        if (fault != Fault.None) Server.SetFault(faulted, fault);

        int before = Server.Requests.Count;
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);
        var downloader = Download(package);
        Assert.True(downloader.State == OperationState.Succeeded, $"{name}: {downloader.Error}\n" + string.Join("\n", Logs.Texts(LogLevel.Warning)));
        foreach (var (location, _, bytes) in Files)
        {
            var handle = Wait(package.LoadAssetAsync<TextAsset>(location));
            Assert.True(handle.State == OperationState.Succeeded, handle.Error);
            Assert.True(bytes.AsSpan().SequenceEqual(handle.Asset!.Bytes), $"{name}: {location} differs");
            handle.Release();
        }

        // A bundle without a list is no fault: it comes whole without a word.
        if (fault == Fault.None) Assert.DoesNotContain(Logs.Texts(LogLevel.Warning), t => t.StartsWith("No delta update"));
        foreach (var bundle in v2.Manifest.Bundles)
        {
            var asked = Server.Requests.Skip(before).Where(r => r.Path.EndsWith(bundle.FileName)).Select(r => r.Range).ToList();
            bool byRanges = ranges && !(noList && bundle.Name == "big");
            if (byRanges)
            {
                Assert.All(asked, r => Assert.StartsWith("bytes=", r));
                // The 5,000 changed bytes and the chunks (or blocks) around them, not the file.
                Assert.InRange(asked.Sum(RangeBytes), 5000, bundle.Size / 4);
            }
            else
            {
                Assert.Equal([""], asked);
            }
        }
    }

    private static long RangeBytes(string range) =>
        range["bytes=".Length..].Split(',').Select(r => r.Split('-')).Sum(e => long.Parse(e[1]) - long.Parse(e[0]) + 1);

    public static TheoryData<string, Fault, bool> GroupFaults => new()
    {
        // name, fault on the first request for the list (under the bundle's name), whether its groups are then asked for under the index's name
        { "the first range of the list (its group table) cut off by a reset", Fault.ResetMidBody, true },
        { "the first range of the list not found", Fault.NotFound, true },
        // The changed byte lies in entries of a group the device has: its own copy is used, the list still checks.
        { "the first range of the list damaged", Fault.WrongHash, false },
    };

    /// <summary>A list large enough to be put together from its groups: a fault on those ranges costs a round trip, not the delta.</summary>
    [Theory]
    [MemberData(nameof(GroupFaults))]
    public void A_fault_on_the_ranges_of_a_grouped_chunk_list_costs_a_round_trip_not_the_delta(string name, Fault fault, bool again)
    {
        const string location = "Assets/ResIn/Huge/huge.bytes";
        var old = TestPackage.Bytes(8 << 20, 5);
        var changed = Edited(old, 5_000_000, 6);
        new TestPackage(ServerRoot, version: "v1").Write([new("huge", [(location, old)])], chunkLists: true);
        var v2 = new TestPackage(ServerRoot, version: "v2").Write([new("huge", [(location, changed)])], chunkLists: true);
        var bundle = v2.Manifest.Bundles.Single();
        Assert.True(bundle.Chunks!.Size >= 4096, "the list must be one that is put together from its groups");
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        // The list is asked for under the bundle's name beside the index (its groups from there too).
        var early = ChunkList.BundleSideFileName(bundle.FileName)!;
        Server.SetFault(early, fault, times: 1);

        int before = Server.Requests.Count;
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);
        var downloader = Download(package);
        Assert.True(downloader.State == OperationState.Succeeded, $"{name}: {downloader.Error}");
        var handle = Wait(package.LoadAssetAsync<TextAsset>(location));
        Assert.True(changed.AsSpan().SequenceEqual(handle.Asset!.Bytes), $"{name}: the bytes differ");
        handle.Release();
        var lists = Server.Requests.Skip(before).Where(r => r.Path.EndsWith(early)).Select(r => r.Range).ToList();
        Assert.StartsWith("bytes=", lists[0]);
        var signed = Server.Requests.Skip(before).Where(r => r.Path.EndsWith(bundle.Chunks.FileName)).Select(r => r.Range).ToList();
        Assert.Equal(again, signed.Count > 0);
        Assert.All(signed.Concat(lists), r => Assert.StartsWith("bytes=", r));
        var asked = Server.Requests.Skip(before).Where(r => r.Path.EndsWith(bundle.FileName)).Select(r => r.Range).ToList();
        Assert.All(asked, r => Assert.StartsWith("bytes=", r));
        Assert.InRange(asked.Sum(RangeBytes), 5000, 64 * 1024);
    }
}
