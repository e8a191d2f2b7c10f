/*
 * Pins the binary chunk-list format and the way a package manifest refers to such lists, on
 * deterministic bytes held in memory, with no server or cache. The chunk-list tests cut data with
 * ChunkList.Build, serialise and parse it back, then patch single bytes to see each fault refused.
 * The manifest tests turn an older text manifest into the current form, where a header names an
 * index by size and SHA-256 and LoadChunkIndex must be given those bytes before the bundles know
 * their lists. Most expected numbers are format constants, so a failing one means stored or
 * published data would be read differently.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

public class ChunkListTests
{
    /// <summary>
    /// Shared by several tests and the malformed cases, so it must stay unmodified; a test that
    /// needs other bytes builds a new array.
    /// </summary>
    private static readonly byte[] Data = TestPackage.Bytes(300_000, 8);

    /// <summary>
    /// Passes the SHA-256 of the whole input as the list's file hash. The list has no block ids
    /// until WithBlocks is called on it.
    /// </summary>
    private static ChunkList Build(byte[] data) =>
        ChunkList.Build(new MemoryStream(data), ChunkingParameters.Default, Sha256Value.FromBytes(SHA256.HashData(data)));

    /// <summary>
    /// The cut points, chunk ids and block ids are a contract with every installed device: they cut
    /// their cached bundles themselves, so a chunker that cut elsewhere would find nothing in common
    /// with the lists of the next release. Pinned here on bytes any implementation can make.
    /// </summary>
    [Fact]
    public void The_chunker_cuts_where_it_always_has()
    {
        var data = new byte[256 * 1024];
        // Each 32-byte slot holds the SHA-256 of its own index as a four-byte integer: 262,144 /
        // 32 gives 8,192 slots, which fill the array exactly.
        for (int i = 0; i < data.Length / 32; i++) SHA256.HashData(BitConverter.GetBytes(i)).CopyTo(data, i * 32);
        var cuts = new List<int>();
        // NextCut returns a length counted from the start of the span it gets, so adding it to the
        // position gives an absolute chunk end. The loop relies on every cut being above zero and
        // on the last one landing exactly on the data's length.
        for (int at = 0; at < data.Length;) cuts.Add(at += ContentChunker.NextCut(data.AsSpan(at), ChunkingParameters.Default));
        // These are end offsets: the first chunk is bytes 0 to 9,044, the second is 49,060 - 9,045
        // = 40,015 bytes long, and the last ends with the data.
        Assert.Equal([9045, 49060, 89120, 102363, 119193, 149458, 161792, 188466, 216040, 247371, 256217, 262144], cuts);
        Assert.Equal(0x057f01815c5997afUL, ContentChunker.ChunkId(data.AsSpan(0, cuts[0])));
        Assert.Equal(0xa48b676dU, ChunkList.BlockId(data.AsSpan(0, 256)));
        Assert.Equal((16384, 4096, 65536, 256), (ChunkingParameters.Default.AverageSize, ChunkingParameters.Default.MinSize, ChunkingParameters.Default.MaxSize, ChunkingParameters.DefaultBlockSize));
    }

    /// <summary>The groups of a list are a contract as well: a device groups the list of its own earlier version to find the groups it has.</summary>
    [Fact]
    public void Groups_end_where_they_always_have_and_the_table_describes_them()
    {
        // 4 MiB gives enough chunks for several groups.
        var data = new byte[4 << 20];
        for (int i = 0; i < data.Length / 32; i++) SHA256.HashData(BitConverter.GetBytes(i)).CopyTo(data, i * 32);
        var list = Build(data);
        Assert.Equal(212, list.Count);
        // Groups are half-open ranges of chunk numbers, each starting where the one before ended:
        // 35 + 70 + 21 + 27 + 59 = 212 chunks.
        Assert.Equal([(0, 35), (35, 105), (105, 126), (126, 153), (153, 212)], list.Groups());
        // A group's id is computed from the encoded entries of its chunks, not from the file's
        // content, so a change to the entry encoding changes the id too.
        Assert.Equal(0xf033952d2614e987UL, ChunkList.GroupId(list.EncodeEntries(0, 35)));

        var bytes = list.ToBytes();
        var head = ChunkList.ReadHead(bytes, "l", out int needed)!;
        // The head is 60 fixed bytes and 16 for each of the five groups, 140 in all; the chunk
        // entries start right after it.
        Assert.Equal(60 + 5 * 16, needed);
        Assert.Equal(list.Groups().Select(g => g.End - g.First), head.Groups.Select(g => g.Chunks));
        // One byte too few is answered with null and not an exception, so a caller holding only
        // the start of a list can tell that it needs more.
        Assert.Null(ChunkList.ReadHead(bytes.AsSpan(0, needed - 1), "l", out _));
        Assert.Equal(bytes, ChunkList.Parse(bytes, "l").ToBytes());

        // Version 1, without the table, is still read: the same chunks.
        byte[] v1 = [.. bytes[..56], .. bytes[needed..]];
        // Byte 4 holds the version. Besides the table, the slice above leaves out the four bytes
        // at 56 to 59, so the entries follow directly after byte 55.
        v1[4] = 1;
        var old = ChunkList.Parse(v1, "v1");
        Assert.Equal(Enumerable.Range(0, list.Count).Select(list.Id), Enumerable.Range(0, old.Count).Select(old.Id));
        Assert.Null(ChunkList.ReadHead(v1, "v1", out _));

        // A table that does not describe its entries is refused.
        var lying = bytes.ToArray();
        // The table starts at 60 and an entry is 16 bytes, so this flips one bit in the middle of
        // the second entry, which the message calls group 1 because it counts from zero.
        lying[60 + 16 + 8] ^= 1;
        Assert.Contains("group 1 does not describe its chunks", Assert.Throws<FormatException>(() => ChunkList.Parse(lying, "l")).Message);
    }

    [Fact]
    public void A_list_round_trips_and_covers_the_file_in_chunks_of_the_allowed_sizes()
    {
        var list = Build(Data).WithBlocks(ChunkingParameters.DefaultBlockSize);
        var again = ChunkList.Parse(list.ToBytes(), "l");
        Assert.Equal(ChunkingParameters.DefaultBlockSize, again.BlockSize);
        var blocks = list.BlocksToBytes(Data);
        // The offset one past the last chunk is the end of the blocks file, so the offsets can be
        // used in pairs as start and end of a chunk's ids.
        Assert.Equal(again.BlockFileOffset(again.Count), blocks.Length);
        // The block ids of the last chunk sit where the list says.
        int last = again.Count - 1;
        // Compares the id of the last chunk's first block. The minimum is needed because the last
        // chunk may be shorter than one block.
        Assert.Equal(ChunkList.BlockId(Data.AsSpan((int)again.Offset(last), Math.Min(again.BlockSize, again.Length(last)))),
            BinaryPrimitives.ReadUInt32LittleEndian(blocks.AsSpan((int)again.BlockFileOffset(last))));
        Assert.Equal(list.Count, again.Count);
        Assert.Equal(Data.Length, again.FileSize);
        Assert.Equal(list.FileHash, again.FileHash);
        for (int i = 0; i < list.Count; i++)
        {
            Assert.Equal((list.Offset(i), list.Length(i), list.Id(i)), (again.Offset(i), again.Length(i), again.Id(i)));
            Assert.Equal(ContentChunker.ChunkId(Data.AsSpan((int)list.Offset(i), list.Length(i))), list.Id(i));
            // The last chunk is exempt from the minimum because it takes whatever bytes remain.
            if (i < list.Count - 1) Assert.InRange(list.Length(i), ChunkingParameters.Default.MinSize, ChunkingParameters.Default.MaxSize);
        }
    }

    [Fact]
    public void An_insertion_changes_only_the_chunks_near_it()
    {
        // Eight bytes go in, so every later offset moves by eight; the ids depend on content alone
        // and should match again once the cuts fall in step.
        byte[] edited = [.. Data[..150_000], .. "inserted"u8.ToArray(), .. Data[150_000..]];
        var before = Build(Data);
        var after = Build(edited);
        var known = Enumerable.Range(0, before.Count).Select(i => before.Id(i)).ToHashSet();
        long changed = Enumerable.Range(0, after.Count).Where(i => !known.Contains(after.Id(i))).Sum(i => (long)after.Length(i));
        // The upper bound is 4 * 65,536 = 262,144 bytes, below the 300,008 of the edited data, so
        // a list in which every chunk changed would fail. The lower bound shows that the insertion
        // was noticed at all.
        Assert.InRange(changed, 1, 4 * ChunkingParameters.Default.MaxSize);
    }

    /// <summary>
    /// Built anew on each access, so With can change its array in place without spoiling another
    /// case.
    /// </summary>
    private static byte[] Valid => Build(Data).ToBytes();

    private static byte[] With(Action<byte[]> change)
    {
        var bytes = Valid;
        change(bytes);
        return bytes;
    }

    /// <summary>
    /// Each case damages one thing in a valid list, so the message must name that fault. The
    /// patches fix the layout: magic at 0, version at 4, block size at 6, chunk size at 8, file
    /// size at 12 and chunk count at 52, the wider numbers little-endian. A changed layout needs
    /// new offsets here.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "empty", [], "not a chunk list" },
        { "other magic", With(b => b[0] = (byte)'X'), "not a chunk list" },
        { "newer version", With(b => b[4] = 3), "version 3" },
        { "blocks too small", With(b => b[6] = 10), "blocks of 10 bytes" },
        { "chunk size no power of two", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), 5000)), "chunk size 5000" },
        { "lengths do not add up", With(b => BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(12), 1)), "add up" },
        { "cut short", Valid[..^3], "chunk" },
        { "bytes after the end", [.. Valid, 0], "after its last chunk" },
        { "more chunks than its groups hold", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(52), uint.MaxValue)), "the list 4294967295" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_list_is_refused_naming_its_fault(string what, byte[] bytes, string error)
    {
        // Assert.Throws accepts exactly FormatException, so an index or overflow exception
        // escaping from the parser fails the test, as with the chunk count of 4,294,967,295.
        var ex = Assert.Throws<FormatException>(() => ChunkList.Parse(bytes, "x.chunks"));
        Assert.StartsWith("x.chunks: ", ex.Message);
        Assert.True(ex.Message.Contains(error, StringComparison.Ordinal), $"{what}: {ex.Message}");
    }

    private const string Sha = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>
    /// A version 2 manifest: a header line and two bundle lines, each ended by a line feed. The
    /// extra text lands inside the object of bundle "a", so it must be empty or start with a comma;
    /// "b" never has a chunk list.
    /// </summary>
    private static string OlderManifest(string extra) =>
        $$"""{"format":"tamsel-package-manifest","version":2,"package":"GameLogic","packageVersion":"v1","sequence":1,"expires":"2030-01-01T00:00:00Z","bundles":2,"assets":0}""" + "\n" +
        $$"""{"name":"a","file":"a_1.bundle","size":5,"sha256":"{{Sha}}","protected":false,"tags":[]{{extra}}}""" + "\n" +
        $$"""{"name":"b","file":"b_1.bundle","size":5,"sha256":"{{Sha}}","protected":false,"tags":[]}""" + "\n";

    [Fact]
    public void Chunk_lists_move_from_the_bundle_lines_into_the_chunk_index_the_header_names()
    {
        // The older format names them on the bundle lines: still read, so cached manifests keep their deltas.
        var older = PackageManifest.Parse(Encoding.UTF8.GetBytes(OlderManifest($",\"chunksSize\":70,\"chunksSha256\":\"{Sha}\"")), "m");
        // The bundle and its chunk list are given the same SHA-256 in this manifest, which is why
        // the bundle's hash can serve as the expected hash of the list.
        var expected = new ChunkListRef("a_0123456789abcdef0123456789abcdef.chunks", 70, older.Bundles[0].Hash);
        Assert.Equal(expected, older.Bundles[0].Chunks);
        Assert.Null(older.Bundles[1].Chunks);

        var bytes = older.ToBytes();
        var text = Encoding.UTF8.GetString(bytes);
        Assert.DoesNotContain("chunksSize", text);
        Assert.StartsWith($"{{\"format\":\"tamsel-package-manifest\",\"version\":{PackageManifest.CurrentVersion},", text);
        var index = older.ChunkIndexBytes()!;
        Assert.Equal(new ChunkListRef(ChunkIndex.FileName("GameLogic", "v1", Sha256Value.FromBytes(SHA256.HashData(index))), index.Length, Sha256Value.FromBytes(SHA256.HashData(index))),
            older.ChunkIndexFile);

        var current = PackageManifest.Parse(bytes, "m");
        Assert.Equal(older.ChunkIndexFile, current.ChunkIndexFile);
        // Until the index is loaded, a null Chunks does not mean that a bundle has no list;
        // ChunkListsKnown tells the two apart.
        Assert.False(current.ChunkListsKnown);
        Assert.Null(current.Bundles[0].Chunks);
        current.LoadChunkIndex(index, "i");
        Assert.Equal(expected, current.Bundles[0].Chunks);
        Assert.Null(current.Bundles[1].Chunks);
        // Loading the index must not alter what the manifest serialises to.
        Assert.Equal(bytes, current.ToBytes());

        // Without any chunk list the header names no index, and every bundle is known to have none.
        var none = PackageManifest.Parse(PackageManifest.Parse(Encoding.UTF8.GetBytes(OlderManifest("")), "m").ToBytes(), "m");
        Assert.Null(none.ChunkIndexFile);
        Assert.True(none.ChunkListsKnown);
    }

    [Theory]
    [InlineData(",\"chunksSize\":70")]
    [InlineData(",\"chunksSha256\":\"xyz\",\"chunksSize\":70")]
    public void An_older_manifest_names_a_chunk_list_completely_or_not_at_all(string extra) =>
        Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(OlderManifest(extra)), "m"));

    /// <summary>
    /// The cases are functions because the index bytes exist only once the test has built its
    /// manifest. Turning 70 into 71 keeps the length, so there only the SHA-256 can tell the
    /// difference.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadIndexes => new()
    {
        { "another file", b => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(b).Replace("\t70\t", "\t71\t")), "size or SHA-256 differ" },
        { "cut short", b => b[..^1], "size or SHA-256 differ" },
        { "empty", _ => [], "size or SHA-256 differ" },
    };

    [Theory]
    [MemberData(nameof(BadIndexes))]
    public void A_chunk_index_other_than_the_one_the_header_names_is_refused(string what, Func<byte[], byte[]> change, string error)
    {
        var older = PackageManifest.Parse(Encoding.UTF8.GetBytes(OlderManifest($",\"chunksSize\":70,\"chunksSha256\":\"{Sha}\"")), "m");
        var current = PackageManifest.Parse(older.ToBytes(), "m");
        var ex = Assert.Throws<FormatException>(() => current.LoadChunkIndex(change(older.ChunkIndexBytes()!), "i"));
        Assert.True(ex.Message.Contains(error, StringComparison.Ordinal), $"{what}: {ex.Message}");
        // A refused index must leave the bundles without lists, not with some of the entries.
        Assert.Null(current.Bundles[0].Chunks);
    }

    /// <summary>
    /// A valid index has a header line, then lines of file name, size and SHA-256 parted by tabs,
    /// in ascending file name order and each ended by a line feed. A repeated name counts as out of
    /// order. Format 2 allows a fourth field in base64, which may not be empty; format 1 refuses
    /// that field.
    /// </summary>
    [Theory]
    [InlineData("tamsel-chunk-index 1\nc_1.bundle\t70\t" + Sha + "\n", "not a bundle of the manifest")]
    [InlineData("tamsel-chunk-index 1\nb_1.bundle\t70\t" + Sha + "\na_1.bundle\t70\t" + Sha + "\n", "out of order")]
    [InlineData("tamsel-chunk-index 1\na_1.bundle\t70\t" + Sha + "\na_1.bundle\t70\t" + Sha + "\n", "out of order")]
    [InlineData("tamsel-chunk-index 1\na_1.bundle\t-1\t" + Sha + "\n", "line 2")]
    [InlineData("tamsel-chunk-index 1\na_1.bundle\t70\t" + Sha, "line feed")]
    [InlineData("tamsel-chunk-index 3\n", "not a chunk index")]
    [InlineData("tamsel-chunk-index 1\na_1.bundle\t70\t" + Sha + "\tAAAA\n", "line 2")]
    [InlineData("tamsel-chunk-index 2\na_1.bundle\t70\t" + Sha + "\t!!!!\n", "no valid base64")]
    [InlineData("tamsel-chunk-index 2\na_1.bundle\t70\t" + Sha + "\t\n", "no valid base64")]
    public void A_signed_but_malformed_chunk_index_is_refused(string index, string error)
    {
        // Signed in the sense that the header names exactly these bytes: the parse must still hold its ground.
        var bytes = Encoding.UTF8.GetBytes(index);
        // The header carries the true size and SHA-256 of the malformed bytes, so the check on
        // those passes and the parser itself is reached. The bundle lines are everything after the
        // first line feed of the older manifest.
        var manifest = PackageManifest.Parse(Encoding.UTF8.GetBytes(
            $$"""{"format":"tamsel-package-manifest","version":3,"package":"GameLogic","packageVersion":"v1","sequence":1,"expires":"2030-01-01T00:00:00Z","bundles":2,"assets":0,"chunkIndexSize":{{bytes.Length}},"chunkIndexSha256":"{{Sha256Value.FromBytes(SHA256.HashData(bytes))}}"}""" + "\n" +
            OlderManifest("").Split('\n', 2)[1]), "m");
        var ex = Assert.Throws<FormatException>(() => manifest.LoadChunkIndex(bytes, "i"));
        Assert.Contains(error, ex.Message);
        Assert.False(manifest.ChunkListsKnown);
    }

    [Theory]
    [InlineData(",\"chunkIndexSize\":5")]
    [InlineData(",\"chunkIndexSha256\":\"" + Sha + "\"")]
    [InlineData(",\"chunkIndexSize\":5,\"chunkIndexSha256\":\"xyz\"")]
    public void A_header_names_its_chunk_index_completely_or_not_at_all(string extra)
    {
        // Both replacements touch the header alone, since the bundle lines have neither member.
        // The extra text goes in just before the header's closing brace.
        var text = OlderManifest("").Replace("\"version\":2", "\"version\":3").Replace("\"assets\":0}", "\"assets\":0" + extra + "}");
        Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(text), "m"));
    }

    [Fact]
    public void The_second_index_is_read_where_the_header_names_it_and_the_first_stays_for_readers_that_know_only_it()
    {
        // Laid out as one entry of edge block ids: four bytes for chunk number 0, then four for
        // one block id. The manifest is expected to hand them back unchanged.
        var hints = new byte[] { 0, 0, 0, 0, 1, 2, 3, 4 };
        var list = new ChunkListRef(ChunkList.SideFileName("a", Sha256Value.FromBytes(new byte[32])), 70, Sha256Value.FromBytes(new byte[32]));
        var made = PackageManifest.Create("GameLogic", "v1", [new("a", "a_1.bundle", 5, Sha, false, [], list, hints), new("b", "b_1.bundle", 5, Sha, false, [])], []);
        Assert.True(made.ListsByBundleName);
        var files = made.ChunkIndexSideFiles();
        Assert.Equal(2, files.Count);
        Assert.StartsWith(ChunkIndex.Header + "\n", Encoding.UTF8.GetString(files[0].Bytes));
        Assert.StartsWith(ChunkIndex.Header2 + "\n", Encoding.UTF8.GetString(files[1].Bytes));
        // The header's main reference is to the second index when there is one; the first is still
        // published beside it.
        Assert.Equal(made.ChunkIndexFile!.FileName, files[1].FileName);

        var read = PackageManifest.Parse(made.ToBytes(), "m");
        Assert.True(read.ListsByBundleName);
        Assert.Equal(made.ChunkIndexFile, read.ChunkIndexFile);
        read.LoadChunkIndex(files[1].Bytes, "i");
        Assert.Equal(list, read.Bundles[0].Chunks);
        Assert.Equal(hints, read.Bundles[0].EdgeHints);
        Assert.Null(read.Bundles[1].Chunks);
        Assert.Equal(made.ToBytes(), read.ToBytes());

        // A reader before the second index skips its members: what it sees is the first, which still loads (without edge ids).
        var before = Encoding.UTF8.GetString(made.ToBytes());
        var cut = before.IndexOf(",\"chunkIndex2Size\"", StringComparison.Ordinal);
        // Removes the text from the second index's size up to the next closing brace. This needs
        // those members to stay last in the header.
        var first = PackageManifest.Parse(Encoding.UTF8.GetBytes(before[..cut] + before[before.IndexOf('}', cut)..]), "m");
        Assert.False(first.ListsByBundleName);
        Assert.Equal(files[0].FileName, first.ChunkIndexFile!.FileName);
        first.LoadChunkIndex(files[0].Bytes, "i");
        Assert.Equal(list, first.Bundles[0].Chunks);
        Assert.Null(first.Bundles[0].EdgeHints);
        // The first index is well formed, but this manifest names the second, so size and SHA-256
        // do not match.
        Assert.Throws<FormatException>(() => read.LoadChunkIndex(files[0].Bytes, "i"));
    }

    [Fact]
    public void Edge_block_ids_cover_the_chunks_around_a_change_as_the_blocks_file_has_them_and_malformed_ones_are_refused()
    {
        var old = TestPackage.Bytes(600_000, 61);
        var data = old.ToArray();
        // Overwrites 3,000 bytes in place, so both files keep the same length and the chunks well
        // before the change stay equal.
        TestPackage.Bytes(3000, 62).CopyTo(data, 300_000);
        var list = ChunkList.Build(new MemoryStream(data), ChunkingParameters.Default, Sha256Value.FromBytes(SHA256.HashData(data))).WithBlocks(ChunkingParameters.DefaultBlockSize);
        // Just the ids and lengths of the old list are compared, so it gets no real file hash and
        // no block ids.
        var oldList = ChunkList.Build(new MemoryStream(old), ChunkingParameters.Default, default);
        var hints = list.EdgeBlockHints(old, data)!;
        var ids = list.ReadEdgeBlockHints(hints, "h");
        var blocks = list.BlocksToBytes(data);
        // A chunk counts as had when both its id and its length occur in the old list, wherever it
        // lies there.
        var oldChunks = Enumerable.Range(0, oldList.Count).Select(i => (oldList.Id(i), oldList.Length(i))).ToHashSet();
        var changed = Enumerable.Range(0, list.Count).Where(i => !oldChunks.Contains((list.Id(i), list.Length(i)))).ToList();
        // The chunk with the change (and any shifted after it), nothing far from it.
        Assert.Contains(changed.First(), ids.Keys);
        Assert.All(ids.Keys, c => Assert.InRange(c, changed.First(), changed.Last()));
        foreach (var (chunk, chunkIds) in ids)
            Assert.Equal(blocks[(int)list.BlockFileOffset(chunk)..(int)list.BlockFileOffset(chunk + 1)], chunkIds);
        // Nothing changed, or everything: none.
        Assert.Null(list.EdgeBlockHints(data, data));
        Assert.Null(list.EdgeBlockHints(TestPackage.Bytes(600_000, 63), data));

        // The first changed chunk lies near the middle of the file, so it has at least 4,096
        // bytes, or 16 blocks. The single four-byte id in the "cut short" case is therefore too
        // few.
        var chunk0 = BitConverter.GetBytes((uint)changed.First());
        // Chunk numbers count from zero, so list.Count is the first one past the end. Each refusal
        // must start with the name given to the reader.
        foreach (var (what, bad) in new (string, byte[])[]
        {
            ("a chunk past the list", [.. BitConverter.GetBytes((uint)list.Count), .. new byte[4]]),
            ("cut short", [.. chunk0, .. new byte[4]]),
            ("a chunk twice", [.. hints, .. hints]),
            ("a chunk number cut short", [1, 2]),
        })
            Assert.True(Assert.Throws<FormatException>(() => list.ReadEdgeBlockHints(bad, "h")).Message.StartsWith("h: "), what);
    }
}
