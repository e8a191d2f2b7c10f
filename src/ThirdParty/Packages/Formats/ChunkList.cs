using System.Buffers.Binary;
using System.Security.Cryptography;

namespace ThirdParty.Packages;

/// <summary>
/// The content-defined chunks of one bundle file (format "TCHK" version 2, little-endian):
/// <code>
/// "TCHK" | version u8 = 2 | id bytes u8 = 8 | block size u16 | average chunk size u32 | file size i64 | file SHA-256 (32 bytes) | count u32 | groups u32
/// then per group: chunks u32 | entry bytes u32 | group id (8 bytes: the start of the SHA-256 of its entries)
/// then per chunk: length (LEB128) | id (8 bytes: the start of the chunk's SHA-256)
/// </code>
/// Groups are content-defined too: one ends after a chunk whose id's low six bits are zero (about
/// 64 chunks, 1 MiB), or at 256 chunks. A device that cut its earlier version finds the groups it
/// has by their ids and fetches only the entries of the others, so the list's cost follows the
/// change; what it puts together is checked against the whole list's SHA-256 before use.
/// Version 1 (no groups) is still read.
/// With a block size (0: none), a second side file beside it, the same name with ".blocks",
/// holds for every chunk in order the 4-byte ids of its blocks of that size (the last one
/// shorter). It is read in ranges, only for the chunks at the edges of a change, to take the
/// unchanged part of those chunks from the device as well; like the chunk ids these only say
/// where to look, and what is assembled from them is checked by chunk id and whole-file hash.
/// Offsets follow from the lengths, which must add up to the file size. The list is a side file
/// that the signed manifest names with its size and SHA-256, so it is trusted through that hash;
/// the short chunk ids only find candidate bytes, and the assembled file is checked whole.
/// </summary>
public sealed class ChunkList
{
    public const int CurrentVersion = 2;
    public const string FileExtension = ".chunks";
    private const int HeaderSizeV1 = 4 + 4 + 4 + 8 + 32 + 4;
    private const int HeaderSize = HeaderSizeV1 + 4;
    private const int IdBytes = 8;
    private const int GroupEntryBytes = 4 + 4 + IdBytes;
    private const ulong GroupEndMask = 63;
    private const int MaxGroupChunks = 256;

    private readonly long[] _offsets;
    private readonly ulong[] _ids;

    public const string BlocksExtension = ".blocks";

    private long[]? _blockStarts;

    private ChunkList(ChunkingParameters parameters, long fileSize, Sha256Value fileHash, long[] offsets, ulong[] ids, int blockSize = 0)
    {
        BlockSize = blockSize;
        Parameters = parameters;
        FileSize = fileSize;
        FileHash = fileHash;
        _offsets = offsets;
        _ids = ids;
    }

    public ChunkingParameters Parameters { get; }
    public long FileSize { get; }
    public Sha256Value FileHash { get; }
    public int Count => _ids.Length;

    public long Offset(int chunk) => _offsets[chunk];
    public int Length(int chunk) => (int)(_offsets[chunk + 1] - _offsets[chunk]);
    public ulong Id(int chunk) => _ids[chunk];

    /// <summary>Size of the blocks in the ".blocks" side file; 0 when there is none.</summary>
    public int BlockSize { get; }

    /// <summary>Blocks of a chunk in the ".blocks" file.</summary>
    public int BlockCount(int chunk) => (Length(chunk) + BlockSize - 1) / BlockSize;

    /// <summary>Byte offset of a chunk's first block id in the ".blocks" file.</summary>
    public long BlockFileOffset(int chunk)
    {
        if (_blockStarts is null)
        {
            var starts = new long[Count + 1];
            for (int i = 0; i < Count; i++) starts[i + 1] = starts[i] + BlockCount(i);
            _blockStarts = starts;
        }
        return _blockStarts[chunk] * 4;
    }

    /// <summary>The id of one block: the first 4 bytes of its SHA-256.</summary>
    public static uint BlockId(ReadOnlySpan<byte> block)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(block, hash);
        return BinaryPrimitives.ReadUInt32LittleEndian(hash);
    }

    /// <summary>The ".blocks" side file for <paramref name="data"/> (whose list this is).</summary>
    public byte[] BlocksToBytes(ReadOnlySpan<byte> data)
    {
        if (BlockSize == 0) throw new InvalidOperationException("this chunk list has no blocks");
        var bytes = new byte[BlockFileOffset(Count)];
        for (int i = 0, at = 0; i < Count; i++)
            for (long b = Offset(i); b < Offset(i + 1); b += BlockSize, at += 4)
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), BlockId(data.Slice((int)b, (int)Math.Min(BlockSize, Offset(i + 1) - b))));
        return bytes;
    }

    /// <summary>The same list with blocks of <paramref name="blockSize"/> bytes announced.</summary>
    public ChunkList WithBlocks(int blockSize) => new(Parameters, FileSize, FileHash, _offsets, _ids, blockSize);

    /// <summary>The blocks side file's name beside the chunk list's.</summary>
    public static string BlocksFileName(string chunkListFileName) => Path.ChangeExtension(chunkListFileName, BlocksExtension);

    /// <summary>Cuts a file into chunks and identifies each.</summary>
    public static ChunkList Build(string path, ChunkingParameters parameters, Sha256Value fileHash)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return Build(stream, parameters, fileHash);
    }

    /// <summary>Cuts a stream into chunks and identifies each; memory is one block of a few MiB.</summary>
    public static ChunkList Build(Stream stream, ChunkingParameters parameters, Sha256Value fileHash)
    {
        if (!parameters.IsValid) throw new ArgumentException($"chunk size {parameters.AverageSize} is not a power of two between 256 and 4 MiB");
        var offsets = new List<long> { 0 };
        var ids = new List<ulong>();
        var buffer = new byte[Math.Max(4 << 20, parameters.MaxSize * 2)];
        int filled = 0;
        long consumed = 0;
        bool end = false;
        var cuts = new List<(int Start, int Length)>();
        while (true)
        {
            while (!end && filled < buffer.Length)
            {
                int n = stream.Read(buffer, filled, buffer.Length - filled);
                if (n == 0) end = true;
                filled += n;
            }
            // Cut as far as a full maximum chunk is still in the buffer (or to the end of the file).
            int pos = 0;
            cuts.Clear();
            while (pos < filled && (end || filled - pos >= parameters.MaxSize))
            {
                int length = ContentChunker.NextCut(buffer.AsSpan(pos, filled - pos), parameters);
                cuts.Add((pos, length));
                pos += length;
            }
            var found = new ulong[cuts.Count];
            // Cutting is sequential; hashing the chunks of a block is not.
            Parallel.For(0, cuts.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(4, Environment.ProcessorCount) },
                i => found[i] = ContentChunker.ChunkId(buffer.AsSpan(cuts[i].Start, cuts[i].Length)));
            foreach (var (start, length) in cuts) offsets.Add(consumed + start + length);
            ids.AddRange(found);
            consumed += pos;
            Buffer.BlockCopy(buffer, pos, buffer, 0, filled - pos);
            filled -= pos;
            if (end && filled == 0) break;
        }
        return new ChunkList(parameters, consumed, fileHash, offsets.ToArray(), ids.ToArray());
    }

    public byte[] ToBytes()
    {
        var groups = Groups().Select(g => (g.First, g.End, Entries: EncodeEntries(g.First, g.End))).ToList();
        var output = new MemoryStream(HeaderSize + groups.Count * GroupEntryBytes + Count * (IdBytes + 3));
        output.Write(HeaderBytes(groups.Count));
        Span<byte> entry = stackalloc byte[GroupEntryBytes];
        foreach (var (first, end, entries) in groups)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(entry, (uint)(end - first));
            BinaryPrimitives.WriteUInt32LittleEndian(entry[4..], (uint)entries.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(entry[8..], GroupId(entries));
            output.Write(entry);
        }
        foreach (var (_, _, entries) in groups) output.Write(entries);
        return output.ToArray();
    }

    private byte[] HeaderBytes(int groups)
    {
        var header = new byte[HeaderSize];
        "TCHK"u8.CopyTo(header);
        header[4] = CurrentVersion;
        header[5] = IdBytes;
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(6), (ushort)BlockSize);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), (uint)Parameters.AverageSize);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(12), FileSize);
        BinaryPrimitives.WriteUInt64BigEndian(header.AsSpan(20), FileHash.A);
        BinaryPrimitives.WriteUInt64BigEndian(header.AsSpan(28), FileHash.B);
        BinaryPrimitives.WriteUInt64BigEndian(header.AsSpan(36), FileHash.C);
        BinaryPrimitives.WriteUInt64BigEndian(header.AsSpan(44), FileHash.D);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(52), (uint)Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(56), (uint)groups);
        return header;
    }

    /// <summary>The groups of this list's chunks (first, exclusive end), by the rule every list is written with.</summary>
    public List<(int First, int End)> Groups()
    {
        var groups = new List<(int, int)>();
        int first = 0;
        for (int i = 0; i < Count; i++)
            if ((_ids[i] & GroupEndMask) == 0 || i + 1 - first == MaxGroupChunks || i + 1 == Count)
            {
                groups.Add((first, i + 1));
                first = i + 1;
            }
        return groups;
    }

    /// <summary>The entries of chunks first to before end, as the list stores them.</summary>
    public byte[] EncodeEntries(int first, int end)
    {
        var output = new MemoryStream((end - first) * (IdBytes + 3));
        Span<byte> id = stackalloc byte[IdBytes];
        for (int i = first; i < end; i++)
        {
            uint length = (uint)Length(i);
            while (length >= 0x80)
            {
                output.WriteByte((byte)(length | 0x80));
                length >>= 7;
            }
            output.WriteByte((byte)length);
            BinaryPrimitives.WriteUInt64LittleEndian(id, _ids[i]);
            output.Write(id);
        }
        return output.ToArray();
    }

    /// <summary>A group's id: the first 8 bytes of the SHA-256 of its entries.</summary>
    public static ulong GroupId(ReadOnlySpan<byte> entries)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(entries, hash);
        return BinaryPrimitives.ReadUInt64LittleEndian(hash);
    }

    /// <summary>A version 2 list's header and group table, read from the start of the file (whose entries follow at <see cref="EntriesStart"/>).</summary>
    public sealed record Head(int Count, (int Chunks, int EntryBytes, ulong Id)[] Groups, int EntriesStart);

    /// <summary>The header and group table from the first bytes of a list; null when <paramref name="prefix"/> is too short (<paramref name="needed"/> says how long it must be) or the list is of version 1.</summary>
    public static Head? ReadHead(ReadOnlySpan<byte> prefix, string origin, out int needed)
    {
        needed = HeaderSize;
        if (prefix.Length < HeaderSize) return null;
        if (!prefix.StartsWith("TCHK"u8)) throw new FormatException($"{origin}: not a chunk list");
        if (prefix[4] != CurrentVersion) return null;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(prefix[52..]);
        uint groupCount = BinaryPrimitives.ReadUInt32LittleEndian(prefix[56..]);
        if (groupCount > count || groupCount > int.MaxValue / GroupEntryBytes - HeaderSize) throw new FormatException($"{origin}: {groupCount} groups for {count} chunks");
        needed = HeaderSize + (int)groupCount * GroupEntryBytes;
        if (prefix.Length < needed) return null;
        var groups = new (int, int, ulong)[groupCount];
        long chunks = 0;
        for (int g = 0; g < groupCount; g++)
        {
            var entry = prefix.Slice(HeaderSize + g * GroupEntryBytes, GroupEntryBytes);
            groups[g] = ((int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(entry)), (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(entry[4..])),
                BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]));
            chunks += groups[g].Item1;
        }
        if (chunks != count) throw new FormatException($"{origin}: groups hold {chunks} chunks, the list {count}");
        return new Head((int)count, groups, needed);
    }

    /// <summary>Reads a chunk list; anything malformed gives a <see cref="FormatException"/> naming <paramref name="origin"/>.</summary>
    public static ChunkList Parse(ReadOnlySpan<byte> bytes, string origin)
    {
        if (bytes.Length < HeaderSizeV1 || !bytes.StartsWith("TCHK"u8)) throw new FormatException($"{origin}: not a chunk list");
        if (bytes[4] is not (1 or CurrentVersion)) throw new FormatException($"{origin}: chunk list version {bytes[4]} is not supported (expected 1 or {CurrentVersion})");
        if (bytes[5] != IdBytes) throw new FormatException($"{origin}: chunk ids of {bytes[5]} bytes are not supported");
        var parameters = new ChunkingParameters((int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..])));
        if (!parameters.IsValid) throw new FormatException($"{origin}: chunk size {parameters.AverageSize} is not valid");
        int blockSize = BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]);
        if (blockSize != 0 && blockSize < 64) throw new FormatException($"{origin}: blocks of {blockSize} bytes are not supported");
        long fileSize = BinaryPrimitives.ReadInt64LittleEndian(bytes[12..]);
        var hash = Sha256Value.FromBytes(bytes.Slice(20, 32));
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(bytes[52..]);
        int pos = HeaderSizeV1;
        Head? head = null;
        if (bytes[4] == CurrentVersion)
        {
            head = ReadHead(bytes, origin, out pos) ?? throw new FormatException($"{origin}: chunk list ends in its group table");
            pos = head.EntriesStart;
        }
        if (fileSize < 0 || count > (bytes.Length - pos) / (IdBytes + 1)) throw new FormatException($"{origin}: chunk list announces {count} chunks that are not there");
        var offsets = new long[count + 1];
        var ids = new ulong[count];
        int entriesStart = pos;
        for (int i = 0; i < count; i++)
        {
            uint length = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (pos >= bytes.Length || shift > 28) throw new FormatException($"{origin}: chunk {i} has no valid length");
                byte b = bytes[pos++];
                length |= (uint)(b & 0x7F) << shift;
                if (b < 0x80) break;
            }
            if (length == 0 || length > parameters.MaxSize || pos + IdBytes > bytes.Length) throw new FormatException($"{origin}: chunk {i} has no valid length");
            ids[i] = BinaryPrimitives.ReadUInt64LittleEndian(bytes[pos..]);
            pos += IdBytes;
            offsets[i + 1] = offsets[i] + length;
        }
        if (pos != bytes.Length) throw new FormatException($"{origin}: chunk list has bytes after its last chunk");
        if (offsets[count] != fileSize) throw new FormatException($"{origin}: chunks add up to {offsets[count]} bytes, the file has {fileSize}");
        var list = new ChunkList(parameters, fileSize, hash, offsets, ids, blockSize);
        if (head is not null)
        {
            // The table must describe exactly these entries in the groups the rule makes: a device puts lists together from it.
            var groups = list.Groups();
            if (groups.Count != head.Groups.Length) throw new FormatException($"{origin}: {head.Groups.Length} groups where the chunks make {groups.Count}");
            int at = entriesStart;
            for (int g = 0; g < groups.Count; g++)
            {
                var (chunks, entryBytes, id) = head.Groups[g];
                if (chunks != groups[g].End - groups[g].First || entryBytes > bytes.Length - at || GroupId(bytes.Slice(at, entryBytes)) != id)
                    throw new FormatException($"{origin}: group {g} does not describe its chunks");
                at += entryBytes;
            }
        }
        return list;
    }

    /// <summary>
    /// The same list under its bundle's file name with this extension ("ui_0123.chunks" beside
    /// "ui_0123.bundle", where 0123 is the bundle's hash, not the list's), which a device knows from
    /// the manifest before the chunk index has told it the list's hash. The list follows from the
    /// bundle's bytes, so a CDN may cache it for ever too (a list format of other bytes must take
    /// another name); it is trusted only once its size and SHA-256 are the ones the index names.
    /// Null when that name would not be a safe one.
    /// </summary>
    public static string? BundleSideFileName(string bundleFileName) =>
        Path.ChangeExtension(bundleFileName, FileExtension) is var name && PackageFileNames.IsSafe(name) ? name : null;

    /// <summary>
    /// The block ids a device that has <paramref name="previousData"/> (the previous release's
    /// bundle of the same name) needs to trim the runs of chunks it lacks to their changed middle:
    /// for each such run, those of the chunks from its start that are still the old bytes after the
    /// chunk before it, up to the first changed block, and the same from its end backwards (after a
    /// change the cuts take a chunk or two to fall where they fell before, so those chunks are old
    /// bytes too). Per chunk: its number (u32) and its blocks' ids (u32 each), little-endian. Null
    /// when nothing is new, or when half the file or more is (a device then fetches it whole).
    /// </summary>
    public byte[]? EdgeBlockHints(byte[] previousData, byte[] data)
    {
        if (BlockSize == 0) return null;
        var previous = Build(new MemoryStream(previousData, writable: false), Parameters, default);
        var old = new Dictionary<(ulong, int), long>();
        for (int i = 0; i < previous.Count; i++) old.TryAdd((previous.Id(i), previous.Length(i)), previous.Offset(i));
        var oldAt = new long[Count];
        long newBytes = 0;
        for (int i = 0; i < Count; i++)
            if (old.TryGetValue((Id(i), Length(i)), out var at)) oldAt[i] = at;
            else
            {
                oldAt[i] = -1;
                newBytes += Length(i);
            }
        if (newBytes == 0 || newBytes * 2 >= FileSize) return null;
        var needed = new SortedSet<int>();
        bool Same(long at, long oldAt, int length) => oldAt >= 0 && oldAt + length <= previousData.Length && data.AsSpan((int)at, length).SequenceEqual(previousData.AsSpan((int)oldAt, length));
        for (int first = 0; first < Count; first++)
        {
            if (oldAt[first] >= 0 || (first > 0 && oldAt[first - 1] < 0)) continue;
            int end = first;
            while (end < Count && oldAt[end] < 0) end++;
            long head = 0;
            if (first > 0)
            {
                long from = oldAt[first - 1] + Length(first - 1);
                for (int c = first; c < end && head == Offset(c) - Offset(first); c++)
                {
                    needed.Add(c);
                    for (long b = Offset(c); b < Offset(c + 1); b += BlockSize)
                    {
                        int length = (int)Math.Min(BlockSize, Offset(c + 1) - b);
                        if (!Same(b, from + (b - Offset(first)), length)) break;
                        head = b + length - Offset(first);
                    }
                }
            }
            if (end < Count)
            {
                long to = oldAt[end], tail = 0;
                for (int c = end - 1; c >= first && tail == Offset(end) - Offset(c + 1) && Offset(c + 1) - Offset(first) > head; c--)
                {
                    needed.Add(c);
                    for (long b = Offset(c) + (Length(c) - 1) / BlockSize * BlockSize; b >= Offset(c) && b - Offset(first) >= head; b -= BlockSize)
                    {
                        int length = (int)Math.Min(BlockSize, Offset(c + 1) - b);
                        if (!Same(b, to - (Offset(end) - b), length)) break;
                        tail = Offset(end) - b;
                    }
                }
            }
            first = end;
        }
        var output = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        foreach (var chunk in needed)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(word, (uint)chunk);
            output.Write(word);
            for (long b = Offset(chunk); b < Offset(chunk + 1); b += BlockSize)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(word, BlockId(data.AsSpan((int)b, (int)Math.Min(BlockSize, Offset(chunk + 1) - b))));
                output.Write(word);
            }
        }
        return output.ToArray();
    }

    /// <summary>The block ids of <see cref="EdgeBlockHints"/> by chunk, laid out as the ".blocks" file holds them; malformed hints give a <see cref="FormatException"/>.</summary>
    public Dictionary<int, byte[]> ReadEdgeBlockHints(ReadOnlySpan<byte> hints, string origin)
    {
        var blocks = new Dictionary<int, byte[]>();
        if (BlockSize == 0) throw new FormatException($"{origin}: block ids for a chunk list without blocks");
        int at = 0;
        while (at < hints.Length)
        {
            if (hints.Length - at < 4) throw new FormatException($"{origin}: edge block ids end inside a chunk number");
            uint chunk = BinaryPrimitives.ReadUInt32LittleEndian(hints[at..]);
            at += 4;
            if (chunk >= (uint)Count || blocks.ContainsKey((int)chunk)) throw new FormatException($"{origin}: edge block ids name chunk {chunk} of {Count}, or twice");
            int bytes = BlockCount((int)chunk) * 4;
            if (hints.Length - at < bytes) throw new FormatException($"{origin}: edge block ids of chunk {chunk} are cut short");
            blocks[(int)chunk] = hints.Slice(at, bytes).ToArray();
            at += bytes;
        }
        return blocks;
    }

    /// <summary>The side file's name: the bundle's name and the list's own content hash, so a CDN may cache it for ever.</summary>
    public static string SideFileName(string bundleName, byte[] listBytes) => SideFileName(bundleName, Sha256Value.FromBytes(SHA256.HashData(listBytes)));

    /// <summary>The side file's name from the list's SHA-256 (as the manifest gives it).</summary>
    public static string SideFileName(string bundleName, Sha256Value listHash) => $"{bundleName}_{listHash.ToString()[..32]}{FileExtension}";
}
