using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

public class ChunkListTests
{
    private static readonly byte[] Data = TestPackage.Bytes(300_000, 8);

    private static ChunkList Build(byte[] data) =>
        ChunkList.Build(new MemoryStream(data), ChunkingParameters.Default, Sha256Value.FromBytes(SHA256.HashData(data)));

    [Fact]
    public void A_list_round_trips_and_covers_the_file_in_chunks_of_the_allowed_sizes()
    {
        var list = Build(Data).WithBlocks(ChunkingParameters.DefaultBlockSize);
        var again = ChunkList.Parse(list.ToBytes(), "l");
        Assert.Equal(ChunkingParameters.DefaultBlockSize, again.BlockSize);
        var blocks = list.BlocksToBytes(Data);
        Assert.Equal(again.BlockFileOffset(again.Count), blocks.Length);
        // The block ids of the last chunk sit where the list says.
        int last = again.Count - 1;
        Assert.Equal(ChunkList.BlockId(Data.AsSpan((int)again.Offset(last), Math.Min(again.BlockSize, again.Length(last)))),
            BinaryPrimitives.ReadUInt32LittleEndian(blocks.AsSpan((int)again.BlockFileOffset(last))));
        Assert.Equal(list.Count, again.Count);
        Assert.Equal(Data.Length, again.FileSize);
        Assert.Equal(list.FileHash, again.FileHash);
        for (int i = 0; i < list.Count; i++)
        {
            Assert.Equal((list.Offset(i), list.Length(i), list.Id(i)), (again.Offset(i), again.Length(i), again.Id(i)));
            Assert.Equal(ContentChunker.ChunkId(Data.AsSpan((int)list.Offset(i), list.Length(i))), list.Id(i));
            if (i < list.Count - 1) Assert.InRange(list.Length(i), ChunkingParameters.Default.MinSize, ChunkingParameters.Default.MaxSize);
        }
    }

    [Fact]
    public void An_insertion_changes_only_the_chunks_near_it()
    {
        byte[] edited = [.. Data[..150_000], .. "inserted"u8.ToArray(), .. Data[150_000..]];
        var before = Build(Data);
        var after = Build(edited);
        var known = Enumerable.Range(0, before.Count).Select(i => before.Id(i)).ToHashSet();
        long changed = Enumerable.Range(0, after.Count).Where(i => !known.Contains(after.Id(i))).Sum(i => (long)after.Length(i));
        Assert.InRange(changed, 1, 4 * ChunkingParameters.Default.MaxSize);
    }

    private static byte[] Valid => Build(Data).ToBytes();

    private static byte[] With(Action<byte[]> change)
    {
        var bytes = Valid;
        change(bytes);
        return bytes;
    }

    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "empty", [], "not a chunk list" },
        { "other magic", With(b => b[0] = (byte)'X'), "not a chunk list" },
        { "newer version", With(b => b[4] = 2), "version 2" },
        { "blocks too small", With(b => b[6] = 10), "blocks of 10 bytes" },
        { "chunk size no power of two", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), 5000)), "chunk size 5000" },
        { "lengths do not add up", With(b => BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(12), 1)), "add up" },
        { "cut short", Valid[..^3], "chunk" },
        { "bytes after the end", [.. Valid, 0], "after its last chunk" },
        { "more chunks than bytes", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(52), uint.MaxValue)), "announces" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_list_is_refused_naming_its_fault(string what, byte[] bytes, string error)
    {
        var ex = Assert.Throws<FormatException>(() => ChunkList.Parse(bytes, "x.chunks"));
        Assert.StartsWith("x.chunks: ", ex.Message);
        Assert.True(ex.Message.Contains(error, StringComparison.Ordinal), $"{what}: {ex.Message}");
    }

    [Fact]
    public void A_manifest_names_a_chunk_list_completely_or_not_at_all()
    {
        const string sha = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
        string Manifest(string extra) =>
            $$"""{"format":"tamsel-package-manifest","version":2,"package":"GameLogic","packageVersion":"v1","sequence":1,"expires":"2030-01-01T00:00:00Z","bundles":1,"assets":0}""" + "\n" +
            $$"""{"name":"a","file":"a_1.bundle","size":5,"sha256":"{{sha}}","protected":false,"tags":[]{{extra}}}""" + "\n";
        var full = PackageManifest.Parse(Encoding.UTF8.GetBytes(Manifest($",\"chunksSize\":70,\"chunksSha256\":\"{sha}\"")), "m");
        Assert.Equal(new ChunkListRef("a_0123456789abcdef0123456789abcdef.chunks", 70, full.Bundles[0].Hash), full.Bundles[0].Chunks);
        Assert.Equal(Manifest($",\"chunksSize\":70,\"chunksSha256\":\"{sha}\""), Encoding.UTF8.GetString(full.ToBytes()));
        Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(Manifest(",\"chunksSize\":70")), "m"));
        Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(Manifest(",\"chunksSha256\":\"xyz\",\"chunksSize\":70")), "m"));
    }
}
