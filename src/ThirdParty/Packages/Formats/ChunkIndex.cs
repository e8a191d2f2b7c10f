using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace ThirdParty.Packages;

/// <summary>
/// The chunk index of one package version (text): which bundles have a chunk list
/// (<see cref="ChunkList"/>), with the list's size and SHA-256. A side file of the manifest, which
/// names it with its size and SHA-256 in the signed header, so a start never reads it: it is
/// fetched only when a delta update is planned. Lines end in "\n"; one line per bundle that has a
/// list, in manifest order:
/// <code>
/// tamsel-chunk-index 2
/// b_0123.bundle	70	0123..(64 hex)	(base64 of the edge block ids, or nothing)
/// </code>
/// Version 2 promises that every list is also served under its bundle's name
/// (<see cref="ChunkList.BundleSideFileName"/>), so a device asks for the list beside the index
/// instead of after it, and may add a fourth field: the block ids of the chunks at the edges of
/// what changed against the previous release (<see cref="ChunkList.EdgeBlockHints"/>), so a device
/// that has that release needs no block-id request. Version 1 (three fields, lists only under their
/// own hash) is still read, and a build writes it beside version 2 for readers that know only it.
/// Named by its own hash (<c>GameLogic_v2_&lt;32 hex&gt;.chunkindex</c>), so a CDN may cache it for ever.
/// </summary>
public static class ChunkIndex
{
    public const string Header = "tamsel-chunk-index 1";
    public const string Header2 = "tamsel-chunk-index 2";
    public const string FileExtension = ".chunkindex";

    /// <summary>One bundle's entry: its list's size (-1 without a list) and SHA-256, and the edge block ids (version 2; null without).</summary>
    internal readonly record struct Entry(long Size, Sha256Value Hash, byte[]? Hints = null)
    {
        public static readonly Entry None = new(-1, default);
    }

    /// <summary>The index's file name, from the package, the version and the index's own hash.</summary>
    public static string FileName(string packageName, string packageVersion, Sha256Value hash) =>
        $"{PackageFileNames.Checked(packageName)}_{PackageFileNames.Checked(packageVersion)}_{hash.ToString()[..32]}{FileExtension}";

    /// <summary>The index's bytes for these bundles in format <paramref name="version"/> (1 or 2), or null when none has a chunk list.</summary>
    internal static byte[]? Write(IReadOnlyList<ManifestBundle> bundles, int version)
    {
        var text = new StringBuilder(version == 2 ? Header2 : Header).Append('\n');
        bool any = false;
        foreach (var b in bundles)
        {
            if (b.Chunks is not { } c) continue;
            any = true;
            text.Append(b.FileName).Append('\t').Append(c.Size.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\t').Append(c.Hash.ToString());
            if (version == 2 && b.EdgeHints is { Length: > 0 } hints) text.Append('\t').Append(Convert.ToBase64String(hints));
            text.Append('\n');
        }
        return any ? Encoding.UTF8.GetBytes(text.ToString()) : null;
    }

    /// <summary>The reference the manifest header carries for these index bytes.</summary>
    internal static ChunkListRef Reference(string packageName, string packageVersion, byte[] bytes)
    {
        var hash = Sha256Value.FromBytes(SHA256.HashData(bytes));
        return new ChunkListRef(FileName(packageName, packageVersion, hash), bytes.Length, hash);
    }

    /// <summary>Reads an index (version 1 or 2) against its manifest's bundles: a line naming a bundle the manifest does not have, or twice, is refused.</summary>
    /// <returns>per bundle number its entry</returns>
    internal static Entry[] Parse(ReadOnlySpan<byte> utf8, IReadOnlyList<ManifestBundle> bundles, string origin)
    {
        var entries = new Entry[bundles.Count];
        Array.Fill(entries, Entry.None);
        int nl = utf8.IndexOf((byte)'\n');
        bool second = nl >= 0 && utf8[..nl].SequenceEqual(Encoding.ASCII.GetBytes(Header2));
        if (nl < 0 || !(second || utf8[..nl].SequenceEqual(Encoding.ASCII.GetBytes(Header)))) throw new FormatException($"{origin}: not a chunk index");
        var rest = utf8[(nl + 1)..];
        int next = 0, line = 1;
        while (rest.Length > 0)
        {
            line++;
            nl = rest.IndexOf((byte)'\n');
            if (nl < 0) throw new FormatException($"{origin}: line {line} does not end in a line feed");
            var text = rest[..nl];
            rest = rest[(nl + 1)..];
            byte[]? hints = null;
            if (second && text.LastIndexOf((byte)'\t') is var t3 && t3 >= 0 && text[..t3].Count((byte)'\t') == 2)
            {
                hints = new byte[Base64.GetMaxDecodedFromUtf8Length(text.Length - t3 - 1)];
                if (Base64.DecodeFromUtf8(text[(t3 + 1)..], hints, out _, out int written) != System.Buffers.OperationStatus.Done || written == 0)
                    throw new FormatException($"{origin}: line {line} has no valid base64 after its SHA-256");
                hints = hints[..written];
                text = text[..t3];
            }
            int t1 = text.IndexOf((byte)'\t');
            int t2 = t1 < 0 ? -1 : text[(t1 + 1)..].IndexOf((byte)'\t') + t1 + 1;
            if (t1 <= 0 || t2 <= t1 || !Utf8Parser.TryParse(text[(t1 + 1)..t2], out long size, out int used) || used != t2 - t1 - 1 || size < 0
                || !Sha256Value.TryParse(text[(t2 + 1)..], out var hash))
                throw new FormatException($"{origin}: line {line} is not '<bundle file>\\t<size>\\t<sha256>'{(second ? "[\\t<base64>]" : "")}");
            // Manifest order: the bundle is found by moving forward, and a name cannot come twice.
            var file = text[..t1];
            while (next < bundles.Count && !bundles[next].FileNameUtf8.SequenceEqual(file)) next++;
            if (next == bundles.Count) throw new FormatException($"{origin}: line {line} names '{Encoding.UTF8.GetString(file)}', which is not a bundle of the manifest or is out of order");
            entries[next++] = new Entry(size, hash, hints);
        }
        return entries;
    }
}
