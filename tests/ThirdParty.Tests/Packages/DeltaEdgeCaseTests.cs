using System.Security.Cryptography;
using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// Delta updates at the edges of the chunk and block arithmetic and of the server's range answers:
/// each update must end with the right bytes, by ranges of about the changed bytes where a delta
/// can work and by one whole download where the answers cannot be used.
/// </summary>
[Collection(ProcessWide.Name)]
public class DeltaEdgeCaseTests : PackageTestBase
{
    private const string Location = "Assets/ResIn/Big/data.bytes";

    // A run of zeros in the middle: the chunker finds no cut there, so it holds chunks of the maximum size (64 KiB, a multiple of the block size).
    private static readonly byte[] Old = [.. TestPackage.Bytes(400_000, 1), .. new byte[200_000], .. TestPackage.Bytes(400_000, 2)];
    private static readonly ChunkList OldList = ChunkList.Build(new MemoryStream(Old), ChunkingParameters.Default, Sha256Value.FromBytes(SHA256.HashData(Old)));

    private static byte[] Replace(byte[] data, int at, int length, int seed = 9)
    {
        var copy = data.ToArray();
        TestPackage.Bytes(length, seed).CopyTo(copy, at);
        return copy;
    }

    /// <summary>The first chunk of the old file that starts at or after <paramref name="at"/>.</summary>
    private static int ChunkStart(long at) => (int)OldList.Offset(Enumerable.Range(0, OldList.Count).First(i => OldList.Offset(i) >= at));

    /// <summary>A change, and the bytes of the bundle that ranges may ask for (<see cref="Whole"/>: the answers cannot be used, the file comes whole).</summary>
    public sealed record Case(string Name, Func<byte[]> New, long MaxRangeBytes, Fault Fault = Fault.None, int BlockSize = ChunkingParameters.DefaultBlockSize,
        int Throttle = 0, long MinRangeBytes = 0, int Timeout = 60)
    {
        public override string ToString() => Name;
    }

    private const long Whole = -1;

    public static TheoryData<Case> Cases => new()
    {
        new("a change after chunks of the maximum size, a multiple of 256 long", () => Replace(Old, ChunkStart(620_000) + 1000, 100), 512, MinRangeBytes: 100),
        new("exactly one head block still the old bytes", () => Replace(Old, ChunkStart(100_000) + 256 + 10, 40), 256, MinRangeBytes: 40),
        // The bundle's first block changes with every change of its length (the archive's header): that block only.
        new("a run fully covered by old bytes (1,000 bytes cut out at a block edge)",
            () => [.. Old[..(ChunkStart(100_000) + 512)], .. Old[(ChunkStart(100_000) + 1512)..]], 256),
        new("bytes inserted at the start of the content (in the file's first chunk)", () => [.. TestPackage.Bytes(1000, 9), .. Old], 1024 + 256, MinRangeBytes: 1000),
        new("a list without block ids: whole chunks", () => Replace(Old, 300_000, 100), 2 * 65_536, BlockSize: 0, MinRangeBytes: 4096),
        new("a range arriving in several reads", () => Replace(Old, 300_000, 20_000), 20_000 + 512, Throttle: 100_000, MinRangeBytes: 20_000),
        new("several ranges arriving in several reads", () => Replace(Replace(Old, 150_000, 20_000), 800_000, 20_000), 40_000 + 1024, Throttle: 100_000, MinRangeBytes: 40_000),
        // 60 KB/s is far above the floor of 1 KiB/s and the 60 KB range takes longer than the 5 s time-out would allow a stall (the engine clock runs ahead of the real one).
        new("a slow range, never quiet for long: not a stall", () => Replace(Old, 300_000, 60_000), 60_000 + 512, Throttle: 60_000, MinRangeBytes: 60_000, Timeout: 5),
        new("a 206 one byte shorter than asked", () => Replace(Old, 300_000, 100), Whole, Fault.ShortRange),
        new("a 206 without Content-Range", () => Replace(Old, 300_000, 100), Whole, Fault.NoContentRange),
        new("a multipart answer with its parts out of order", () => Replace(Replace(Old, 150_000, 100), 800_000, 100), 1024, Fault.MultiRangeReversed, MinRangeBytes: 200),
        // The part not had is asked for again, alone.
        new("a multipart answer without its last part", () => Replace(Replace(Old, 150_000, 100), 800_000, 100), 1024 + 512, Fault.MultiRangeMissingPart, MinRangeBytes: 200),
        new("a multipart answer with a part of another range", () => Replace(Replace(Old, 150_000, 100), 800_000, 100), Whole, Fault.MultiRangeWrongRange),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_update_ends_with_the_right_bytes_by_delta_where_it_can_and_whole_where_it_cannot(Case c)
    {
        Assert.Contains(Enumerable.Range(0, OldList.Count), i => OldList.Length(i) == ChunkingParameters.Default.MaxSize);
        var changed = c.New();
        new TestPackage(ServerRoot, version: "v1").Write([new("big", [(Location, Old)])], chunkLists: true);
        var package = Ready("v1");
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        var v2 = new TestPackage(ServerRoot, version: "v2").Write([new("big", [(Location, changed)])], chunkLists: true, blockSize: c.BlockSize);
        var bundle = v2.Manifest.Bundles.Single();
        Server.SetFault(bundle.FileName, c.Fault);
        Server.ThrottleBytesPerSecond = c.Throttle;

        int before = Server.Requests.Count;
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);
        var downloader = package.CreateResourceDownloader("preload", 10, 0, c.Timeout);
        var reports = new List<(long Total, long Current)>();
        downloader.OnDownloadProgress = (_, _, total, current) => reports.Add((total, current));
        downloader.BeginDownload();
        Wait(downloader);
        Assert.True(downloader.State == OperationState.Succeeded, $"{c.Name}: {downloader.Error}\n" + string.Join("\n", Logs.Texts(LogLevel.Warning)));
        var handle = Wait(package.LoadAssetAsync<TextAsset>(Location));
        Assert.True(handle.State == OperationState.Succeeded, handle.Error);
        Assert.True(changed.AsSpan().SequenceEqual(handle.Asset!.Bytes), $"{c.Name}: the bytes differ");
        handle.Release();

        Assert.All(reports, r => Assert.InRange(r.Current, 0, r.Total));
        Assert.Equal((downloader.TotalDownloadBytes, downloader.TotalDownloadBytes), reports[^1]);

        var asked = Server.Requests.Skip(before).Where(r => r.Path.EndsWith(bundle.FileName)).Select(r => r.Range).ToList();
        if (c.MaxRangeBytes == Whole)
        {
            Assert.Contains("", asked);
            return;
        }
        Assert.All(asked, r => Assert.StartsWith("bytes=", r));
        long bytes = asked.Sum(RangeBytes);
        Assert.True(bytes >= c.MinRangeBytes && bytes <= c.MaxRangeBytes, $"{c.Name}: {bytes} bytes asked for ({string.Join(" | ", asked)})");
        // A delta's progress only grows, and moves with each range that arrives, not only at the end.
        Assert.Equal(reports.Select(r => r.Current).Order(), reports.Select(r => r.Current));
        // With two ranges: the side files, then each range as it lands, not only the end.
        if (c.Name.StartsWith("several ranges")) Assert.True(reports.Select(r => r.Current).Where(v => v > 0).Distinct().Count() >= 3, string.Join(" ", reports));
        if (c.BlockSize == 0) Assert.DoesNotContain(Server.Requests.Skip(before), r => r.Path.EndsWith(ChunkList.BlocksExtension));
    }

    // Bytes a Range header asks for; in a one-range-at-a-time retry the same bytes may be asked twice, and count twice.
    private static long RangeBytes(string range) =>
        range["bytes=".Length..].Split(',').Select(r => r.Split('-')).Sum(e => long.Parse(e[1]) - long.Parse(e[0]) + 1);
}
