using System.Buffers.Binary;
using System.Security.Cryptography;

namespace ThirdParty.Packages;

/// <summary>
/// Content-defined chunking (FastCDC: a gear hash with normalised chunking). A cut depends only
/// on the bytes near it, so an insertion moves the cuts after it along with the content instead of
/// changing every chunk behind it. The build and the device must cut alike: the parameters travel
/// in every chunk list, and the gear table is fixed here.
/// </summary>
public static class ContentChunker
{
    private static readonly ulong[] Gear = MakeGear();

    /// <summary>Length of the chunk that starts at the beginning of <paramref name="data"/>.</summary>
    public static int NextCut(ReadOnlySpan<byte> data, ChunkingParameters p)
    {
        if (data.Length <= p.MinSize) return data.Length;
        int max = Math.Min(data.Length, p.MaxSize);
        int normal = Math.Min(max, p.AverageSize);
        ulong maskHard = p.HardMask, maskEasy = p.EasyMask;
        ulong fp = 0;
        int i = p.MinSize;
        // Below the average size a cut needs more zero bits, above it fewer: this keeps sizes near the average.
        for (; i < normal; i++)
        {
            fp = (fp << 1) + Gear[data[i]];
            if ((fp & maskHard) == 0) return i + 1;
        }
        for (; i < max; i++)
        {
            fp = (fp << 1) + Gear[data[i]];
            if ((fp & maskEasy) == 0) return i + 1;
        }
        return max;
    }

    /// <summary>The chunk identifier: the first 8 bytes of the chunk's SHA-256.</summary>
    public static ulong ChunkId(ReadOnlySpan<byte> chunk)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(chunk, hash);
        return BinaryPrimitives.ReadUInt64LittleEndian(hash);
    }

    private static ulong[] MakeGear()
    {
        // Fixed forever: changing it changes every cut, and old chunk lists would no longer match.
        var table = new ulong[256];
        Span<byte> input = stackalloc byte[16];
        Span<byte> hash = stackalloc byte[32];
        "tamsel-gear-v1\0\0"u8.CopyTo(input);
        for (int i = 0; i < 256; i++)
        {
            input[15] = (byte)i;
            SHA256.HashData(input, hash);
            table[i] = BinaryPrimitives.ReadUInt64LittleEndian(hash);
        }
        return table;
    }
}
