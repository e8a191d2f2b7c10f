using System.Buffers.Binary;
using System.Text;

namespace ThirdParty.Packages;

/// <summary>
/// The bundle file: an indexed archive of assets (format version 1, little-endian).
/// <code>
/// [leading bytes]   only in protected bundles: the build's fixed offset (BundleFileOffset)
/// "TBDL"            magic
/// u32 version       1
/// u32 count         number of entries
/// u32 indexLength   bytes of the index that follows
/// index             per entry: u16 nameLength, name (UTF-8 location), u64 offset, u64 length
/// data              entry bytes; offsets count from the first byte after the index
/// </code>
/// Entries are sorted by location and nothing time-dependent is written, so the same inputs
/// always give the same bytes.
/// </summary>
public static class BundleArchive
{
    public const int CurrentVersion = 1;

    /// <summary>Leading bytes of a protected bundle unless a build says otherwise (the BundleFileOffset build setting).</summary>
    public const ulong DefaultProtectedOffset = 32;

    private static ReadOnlySpan<byte> Magic => "TBDL"u8;
    private const int HeaderSize = 16;
    private const int MaxEntries = 1 << 20;

    /// <summary>Writes an archive. <paramref name="leadingBytes"/> is the protected prefix (empty for plain bundles).</summary>
    public static void Write(Stream output, IEnumerable<(string Location, byte[] Bytes)> entries, ReadOnlySpan<byte> leadingBytes)
    {
        var sorted = entries.OrderBy(e => e.Location, StringComparer.Ordinal).ToArray();
        for (int i = 1; i < sorted.Length; i++)
            if (sorted[i].Location == sorted[i - 1].Location) throw new ArgumentException($"bundle lists '{sorted[i].Location}' twice");
        var index = new MemoryStream();
        Span<byte> buf = stackalloc byte[16];
        ulong offset = 0;
        foreach (var (location, bytes) in sorted)
        {
            var name = Encoding.UTF8.GetBytes(location);
            if (name.Length is 0 or > ushort.MaxValue) throw new ArgumentException($"bad asset location '{location}'");
            BinaryPrimitives.WriteUInt16LittleEndian(buf, (ushort)name.Length);
            index.Write(buf[..2]);
            index.Write(name);
            BinaryPrimitives.WriteUInt64LittleEndian(buf, offset);
            BinaryPrimitives.WriteUInt64LittleEndian(buf[8..], (ulong)bytes.Length);
            index.Write(buf);
            offset += (ulong)bytes.Length;
        }
        output.Write(leadingBytes);
        Span<byte> header = stackalloc byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], CurrentVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)sorted.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)index.Length);
        output.Write(header);
        index.Position = 0;
        index.CopyTo(output);
        foreach (var (_, bytes) in sorted) output.Write(bytes);
    }

    /// <summary>Reads the index of a bundle file; <paramref name="leadingOffset"/> bytes at its start are skipped.</summary>
    public static BundleReader Open(string path, ulong leadingOffset, int readBufferSize = 4096)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, Math.Max(readBufferSize, 1));
        return Read(stream, path, leadingOffset, readBufferSize);
    }

    /// <summary>A bundle from the bytes of its whole file, which the reader keeps and serves entries from.</summary>
    public static BundleReader Read(byte[] file, string path, ulong leadingOffset)
    {
        using var stream = new MemoryStream(file, writable: false);
        return Read(stream, path, leadingOffset, 1, file);
    }

    internal static BundleReader Read(Stream stream, string path, ulong leadingOffset, int readBufferSize, byte[]? file = null)
    {
        long length = stream.Length;
        var origin = Path.GetFileName(path);
        if (leadingOffset > (ulong)length || (ulong)length - leadingOffset < HeaderSize)
            throw new FormatException($"{origin}: too short to be a bundle (offset {leadingOffset}, {length} bytes)");
        stream.Position = (long)leadingOffset;
        Span<byte> header = stackalloc byte[HeaderSize];
        stream.ReadExactly(header);
        if (!header[..4].SequenceEqual(Magic)) throw new FormatException($"{origin}: not a bundle file (or read at the wrong offset {leadingOffset})");
        var version = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
        if (version != CurrentVersion) throw new FormatException($"{origin}: bundle format {version} is not supported (expected {CurrentVersion})");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        var indexLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        long dataStart = (long)leadingOffset + HeaderSize + indexLength;
        if (count > MaxEntries || dataStart > length) throw new FormatException($"{origin}: bundle index is damaged");
        var index = new byte[indexLength];
        stream.ReadExactly(index);
        var entries = new Dictionary<string, (long Offset, long Length)>((int)count, StringComparer.Ordinal);
        int pos = 0;
        long dataLength = length - dataStart;
        for (int i = 0; i < count; i++)
        {
            if (pos + 2 > index.Length) throw new FormatException($"{origin}: bundle index is damaged");
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(index.AsSpan(pos));
            pos += 2;
            if (pos + nameLength + 16 > index.Length) throw new FormatException($"{origin}: bundle index is damaged");
            var name = Encoding.UTF8.GetString(index, pos, nameLength);
            pos += nameLength;
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(index.AsSpan(pos));
            var size = BinaryPrimitives.ReadUInt64LittleEndian(index.AsSpan(pos + 8));
            pos += 16;
            if (offset > (ulong)dataLength || size > (ulong)dataLength - offset)
                throw new FormatException($"{origin}: entry '{name}' lies outside the bundle");
            if (!entries.TryAdd(name, ((long)offset, (long)size))) throw new FormatException($"{origin}: entry '{name}' is listed twice");
        }
        if (pos != index.Length) throw new FormatException($"{origin}: bundle index is damaged");
        return new BundleReader(path, dataStart, entries, readBufferSize, file);
    }
}
