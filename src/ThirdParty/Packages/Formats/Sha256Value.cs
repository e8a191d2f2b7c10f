/*
 * Packs a 32-byte hash into four ulongs, so values compare as numbers without a heap object.
 * FromBytes, TryParse and ToString all take A as the first eight bytes, most significant byte
 * first, which lets bytes and text round-trip. The char overload of TryParse only narrows its
 * input and leaves digit checking to the byte overload.
 */
using System.Buffers.Binary;

namespace ThirdParty.Packages;

/// <summary>A SHA-256 value held inline (no string per bundle); written as 64 lowercase hex digits.</summary>
public readonly record struct Sha256Value(ulong A, ulong B, ulong C, ulong D)
{
    public static Sha256Value FromBytes(ReadOnlySpan<byte> hash)
    {
        if (hash.Length != 32) throw new ArgumentException("a SHA-256 value has 32 bytes", nameof(hash));
        return new(BinaryPrimitives.ReadUInt64BigEndian(hash), BinaryPrimitives.ReadUInt64BigEndian(hash[8..]),
            BinaryPrimitives.ReadUInt64BigEndian(hash[16..]), BinaryPrimitives.ReadUInt64BigEndian(hash[24..]));
    }

    /// <summary>Reads 64 lowercase hex digits (UTF-8 or UTF-16); anything else fails.</summary>
    public static bool TryParse(ReadOnlySpan<byte> hex, out Sha256Value value)
    {
        value = default;
        if (hex.Length != 64) return false;
        Span<ulong> parts = stackalloc ulong[4];
        for (int i = 0; i < 64; i++)
        {
            int d = Digit(hex[i]);
            if (d < 0) return false;
            // Sixteen digits fill one part, the first ending in its top four bits: digits 0 to 15
            // form A, 16 to 31 form B.
            parts[i / 16] = (parts[i / 16] << 4) | (uint)d;
        }
        value = new(parts[0], parts[1], parts[2], parts[3]);
        return true;
    }

    public static bool TryParse(ReadOnlySpan<char> hex, out Sha256Value value)
    {
        value = default;
        if (hex.Length != 64) return false;
        Span<byte> utf8 = stackalloc byte[64];
        for (int i = 0; i < 64; i++)
        {
            // Must precede the cast, which keeps only the low byte: U+0130 would become 0x30 and
            // pass as '0'.
            if (hex[i] > 127) return false;
            utf8[i] = (byte)hex[i];
        }
        return TryParse(utf8, out value);
    }

    private static int Digit(int c) => c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'f' ? c - 'a' + 10 : -1;

    public override string ToString()
    {
        Span<byte> bytes = stackalloc byte[32];
        BinaryPrimitives.WriteUInt64BigEndian(bytes, A);
        BinaryPrimitives.WriteUInt64BigEndian(bytes[8..], B);
        BinaryPrimitives.WriteUInt64BigEndian(bytes[16..], C);
        BinaryPrimitives.WriteUInt64BigEndian(bytes[24..], D);
        return Convert.ToHexStringLower(bytes);
    }
}
