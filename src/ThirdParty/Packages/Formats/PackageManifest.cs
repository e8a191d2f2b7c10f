using System.Text.Json;

namespace ThirdParty.Packages;

/// <summary>A piece of UTF-8 text inside a larger buffer (the manifest's own bytes).</summary>
internal readonly record struct Utf8Slice(byte[] Buffer, int Start, int Length)
{
    public ReadOnlySpan<byte> Span => Buffer.AsSpan(Start, Length);

    public static Utf8Slice Of(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        return new Utf8Slice(bytes, 0, bytes.Length);
    }

    public override string ToString() => System.Text.Encoding.UTF8.GetString(Buffer, Start, Length);
}

/// <summary>
/// The manifest of one package version (JSON Lines, format version 3): a header line, then one
/// line per bundle, then one line per asset; lines end in "\n". Bundles are numbered by their
/// order; an asset names the number of the bundle it lives in. The header carries the release
/// sequence (grows with every release) and the expiry time (UTC), both covered by the signature,
/// so an older or a stale release cannot be passed off as the current one.
/// <code>
/// {"format":"tamsel-package-manifest","version":3,"package":"GameLogic","packageVersion":"v1","sequence":7,"expires":"2027-01-31T12:00:00Z","bundles":1,"assets":1,"chunkIndexSize":120,"chunkIndexSha256":"..","chunkIndex2Size":130,"chunkIndex2Sha256":".."}
/// {"name":"b","file":"b_0123.bundle","size":10,"sha256":"..","protected":false,"tags":["preload"]}
/// {"location":"Assets/ResIn/a.txt","bundle":0}
/// </code>
/// Where bundles have chunk lists (<see cref="ChunkList"/>), the header names the version's chunk
/// index (<see cref="ChunkIndex"/>) by "chunkIndexSize" and "chunkIndexSha256": the lists stay out
/// of the bundle lines, so a start reads no more than it needs. "chunkIndex2Size" and
/// "chunkIndex2Sha256" name the same index in its second form (lists also under their bundle's name,
/// and the edge block ids against the previous release), which a reader that knows it reads instead;
/// readers before it skip those members and read the first. Manifest version 2 carried them on the bundle
/// lines as "chunksSize" and "chunksSha256"; it is still read (cached manifests and earlier releases).
/// Readers skip members they do not know.
/// One record per line keeps diffs between versions readable and lets large manifests be read
/// on several cores. The bytes are signed as they are; see <see cref="ManifestSignature"/>.
/// </summary>
public sealed class PackageManifest
{
    public const string FormatName = "tamsel-package-manifest";
    public const int CurrentVersion = 3;

    /// <summary>The first format with a release sequence and expiry; older ones are refused.</summary>
    public const int FirstVersionWithSequence = 2;
    private const int LinesPerChunk = 4096;
    private const string ExpiresFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// <summary>The expiry of manifests made without one (tests and tools that do not care).</summary>
    public static readonly DateTimeOffset NeverExpires = new(9999, 12, 31, 23, 59, 59, TimeSpan.Zero);

    private readonly ManifestBundle[] _bundles;
    private readonly Utf8Slice[] _locations;
    private readonly int[] _assetBundles;
    private readonly LocationTable _byLocation;
    private LocationTable? _byLocationWithoutExtension;
    private readonly BundleChunkRefs _chunks;
    private readonly ChunkListRef? _chunkIndex1;
    private readonly ChunkListRef? _chunkIndex2;

    private PackageManifest(string packageName, string packageVersion, long sequence, DateTimeOffset expires, ManifestBundle[] bundles, Utf8Slice[] locations, int[] assetBundles,
        BundleChunkRefs chunks, ChunkListRef? chunkIndex1, ChunkListRef? chunkIndex2)
    {
        _chunks = chunks;
        _chunkIndex1 = chunkIndex1;
        _chunkIndex2 = chunkIndex2;
        if (sequence < 0) throw new FormatException($"release sequence {sequence} is negative");
        PackageName = packageName;
        PackageVersion = packageVersion;
        Sequence = sequence;
        // Whole seconds in UTC: what the text form holds, so a manifest equals its own round trip.
        Expires = new DateTimeOffset(expires.UtcTicks - expires.UtcTicks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        _bundles = bundles;
        _locations = locations;
        _assetBundles = assetBundles;
        for (int i = 0; i < locations.Length; i++)
        {
            if (locations[i].Length == 0) throw new FormatException($"asset {i} has no location");
            if ((uint)assetBundles[i] >= (uint)bundles.Length)
                throw new FormatException($"asset '{locations[i]}' names bundle {assetBundles[i]}, which does not exist");
        }
        CheckDistinctFileNames(bundles);
        _byLocation = new LocationTable(locations, stripExtension: false);
        Assets = new AssetList(this);
    }

    /// <summary>
    /// Two bundles stored under one cache name would overwrite each other for ever. Letter case
    /// does not tell names apart: Windows and macOS file systems ignore it.
    /// </summary>
    private static void CheckDistinctFileNames(ManifestBundle[] bundles)
    {
        var seen = new HashSet<Utf8Slice>(bundles.Length, FileNameComparer.Instance);
        foreach (var b in bundles)
            if (!seen.Add(b.FileNameSlice)) throw new FormatException($"manifest names bundle file '{b.FileName}' twice");
    }

    /// <summary>ASCII names compared without letter case (safe names are ASCII).</summary>
    private sealed class FileNameComparer : IEqualityComparer<Utf8Slice>
    {
        public static readonly FileNameComparer Instance = new();

        public bool Equals(Utf8Slice x, Utf8Slice y) => System.Text.Ascii.EqualsIgnoreCase(x.Span, y.Span);

        public int GetHashCode(Utf8Slice name)
        {
            var h = new HashCode();
            // Upper and lower case letters differ only in bit 0x20.
            foreach (var b in name.Span) h.Add(b | 0x20);
            return h.ToHashCode();
        }
    }

    public string PackageName { get; }
    public string PackageVersion { get; }

    /// <summary>The release sequence: every release gets a higher one than the release before.</summary>
    public long Sequence { get; }

    /// <summary>After this time (UTC) the manifest is no longer trusted; the build signs it again to extend it.</summary>
    public DateTimeOffset Expires { get; }

    /// <summary>The expiry as the manifest writes it, e.g. "2027-01-31T12:00:00Z".</summary>
    public string ExpiresText => FormatExpires(Expires);

    /// <summary>An expiry time in the manifest's text form.</summary>
    public static string FormatExpires(DateTimeOffset time) => time.UtcDateTime.ToString(ExpiresFormat, System.Globalization.CultureInfo.InvariantCulture);

    public IReadOnlyList<ManifestBundle> Bundles => _bundles;

    /// <summary>The version's chunk index (a side file) this reader loads: version 2 where the header names one; null when no bundle has a chunk list.</summary>
    public ChunkListRef? ChunkIndexFile => _chunkIndex2 ?? _chunkIndex1;

    /// <summary>True when the index is of version 2: every chunk list is served under its bundle's name too, so it can be asked for beside the index.</summary>
    public bool ListsByBundleName => _chunkIndex2 is not null;

    /// <summary>True when <see cref="ManifestBundle.Chunks"/> are known: made by the build, or the chunk index was read.</summary>
    public bool ChunkListsKnown => _chunks.IsKnown;

    /// <summary>The bytes of the chunk index the header names (the build writes them beside the manifest); null without one.</summary>
    public byte[]? ChunkIndexBytes() => !ChunkListsKnown ? throw new InvalidOperationException("the chunk index has not been read")
        : ChunkIndex.Write(_bundles, ListsByBundleName ? 2 : 1);

    /// <summary>Every chunk index the header names, by file name (version 2 and, for readers that know only it, version 1): what the build writes beside the manifest.</summary>
    public IReadOnlyList<(string FileName, byte[] Bytes)> ChunkIndexSideFiles()
    {
        if (!ChunkListsKnown) throw new InvalidOperationException("the chunk index has not been read");
        var files = new List<(string, byte[])>();
        if (_chunkIndex1 is { } one) files.Add((one.FileName, ChunkIndex.Write(_bundles, 1)!));
        if (_chunkIndex2 is { } two) files.Add((two.FileName, ChunkIndex.Write(_bundles, 2)!));
        return files;
    }

    /// <summary>Makes the bundles' chunk lists known from the chunk index; bytes that are not the index the signed header names are refused.</summary>
    public void LoadChunkIndex(byte[] bytes, string origin)
    {
        if (ChunkIndexFile is not { } file) throw new InvalidOperationException("the manifest names no chunk index");
        if (bytes.Length != file.Size || Sha256Value.FromBytes(System.Security.Cryptography.SHA256.HashData(bytes)) != file.Hash)
            throw new FormatException($"{origin}: is not the chunk index the manifest names (size or SHA-256 differ)");
        _chunks.Publish(ChunkIndex.Parse(bytes, _bundles, origin));
    }

    /// <summary>The assets in manifest order (made on access; look-ups go through <see cref="FindAsset"/>).</summary>
    public IReadOnlyList<ManifestAsset> Assets { get; }

    /// <summary>Finds an asset by its full location, or by its location without the file extension
    /// ("Assets/ResIn/Scene/HotUpdate" finds "Assets/ResIn/Scene/HotUpdate.scene.json").</summary>
    public ManifestAsset? FindAsset(string location)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(location.Length);
        Span<byte> utf8 = max <= 1024 ? stackalloc byte[max] : new byte[max];
        utf8 = utf8[..System.Text.Encoding.UTF8.GetBytes(location, utf8)];
        int index = _byLocation.Find(utf8);
        if (index < 0)
        {
            // Built on the first look-up by a location without extension; main thread only, like every load.
            _byLocationWithoutExtension ??= new LocationTable(_locations, stripExtension: true);
            index = _byLocationWithoutExtension.Find(utf8);
        }
        return index < 0 ? null : AssetAt(index);
    }

    /// <summary>The bundle with this file name, or null (a linear search: tools and audits, not the load path).</summary>
    public ManifestBundle? FindBundleByFileName(string fileName)
    {
        foreach (var b in _bundles)
            if (b.FileName == fileName) return b;
        return null;
    }

    private ManifestAsset AssetAt(int index) => new(_locations[index].ToString(), _bundles[_assetBundles[index]]);

    private sealed class AssetList(PackageManifest manifest) : IReadOnlyList<ManifestAsset>
    {
        public ManifestAsset this[int index] => manifest.AssetAt(index);
        public int Count => manifest._locations.Length;
        public IEnumerator<ManifestAsset> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return manifest.AssetAt(i);
        }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>The location without its extension; scene files drop the whole ".scene.json".</summary>
    public static string WithoutExtension(string location)
    {
        if (location.EndsWith(".scene.json", StringComparison.Ordinal)) return location[..^".scene.json".Length];
        int slash = location.LastIndexOf('/');
        int dot = location.LastIndexOf('.');
        return dot > slash + 1 ? location[..dot] : location;
    }

    private static int LengthWithoutExtension(ReadOnlySpan<byte> location)
    {
        if (location.EndsWith(".scene.json"u8)) return location.Length - ".scene.json".Length;
        int slash = location.LastIndexOf((byte)'/');
        int dot = location.LastIndexOf((byte)'.');
        return dot > slash + 1 ? dot : location.Length;
    }

    /// <summary>An open-addressing table from UTF-8 location to asset number, over the manifest's bytes.</summary>
    private sealed class LocationTable
    {
        private readonly Utf8Slice[] _keys;
        private readonly int[] _lengths;
        private readonly int[] _slots;

        public LocationTable(Utf8Slice[] locations, bool stripExtension)
        {
            _keys = locations;
            _lengths = new int[locations.Length];
            int size = 4;
            while (size < locations.Length * 2) size <<= 1;
            _slots = new int[size];
            for (int i = 0; i < locations.Length; i++)
            {
                var key = locations[i].Span;
                _lengths[i] = stripExtension ? LengthWithoutExtension(key) : key.Length;
                key = key[.._lengths[i]];
                int slot = Hash(key) & (size - 1);
                while (_slots[slot] != 0)
                {
                    int other = _slots[slot] - 1;
                    if (Key(other).SequenceEqual(key))
                    {
                        // Two files that differ only in extension: the first keeps the short name.
                        if (stripExtension) goto next;
                        throw new FormatException($"manifest names asset '{locations[i]}' twice");
                    }
                    slot = (slot + 1) & (size - 1);
                }
                _slots[slot] = i + 1;
                next:;
            }
        }

        private ReadOnlySpan<byte> Key(int index) => _keys[index].Span[.._lengths[index]];

        public int Find(ReadOnlySpan<byte> key)
        {
            int slot = Hash(key) & (_slots.Length - 1);
            while (_slots[slot] != 0)
            {
                int index = _slots[slot] - 1;
                if (Key(index).SequenceEqual(key)) return index;
                slot = (slot + 1) & (_slots.Length - 1);
            }
            return -1;
        }

        private static int Hash(ReadOnlySpan<byte> key)
        {
            var h = new HashCode();
            h.AddBytes(key);
            return h.ToHashCode();
        }
    }

    /// <summary>The input of <see cref="Create"/> for one bundle.</summary>
    /// <param name="EdgeHints">the block ids at the edges of the bundle's change against the previous release (<see cref="ChunkList.EdgeBlockHints"/>)</param>
    public sealed record BundleEntry(string Name, string FileName, long Size, string Sha256, bool IsProtected, IReadOnlyList<string> Tags, ChunkListRef? Chunks = null,
        byte[]? EdgeHints = null);

    /// <summary>A manifest from its parts (the asset build). Without <paramref name="expires"/> it never expires.</summary>
    public static PackageManifest Create(string packageName, string packageVersion, IEnumerable<BundleEntry> bundles, IEnumerable<(string Location, int Bundle)> assets,
        long sequence = 1, DateTimeOffset? expires = null)
    {
        var list = new List<ManifestBundle>();
        var chunks = new BundleChunkRefs();
        var entries = new List<ChunkIndex.Entry>();
        foreach (var b in bundles)
        {
            entries.Add(b.Chunks is { } listed ? new ChunkIndex.Entry(listed.Size, listed.Hash, b.EdgeHints) : ChunkIndex.Entry.None);
            if (b.Chunks is { } c && c.FileName != ChunkList.SideFileName(b.Name, c.Hash))
                throw new FormatException($"chunk list of bundle '{b.Name}' must be named {ChunkList.SideFileName(b.Name, c.Hash)}");
            list.Add(CheckedBundle(list.Count, b.Name, Utf8Slice.Of(b.FileName), b.Size, Sha256Value.TryParse(b.Sha256, out var h) ? h : null, b.IsProtected, b.Tags.ToArray(), chunks));
        }
        chunks.Publish(entries.ToArray());
        var pairs = assets.ToArray();
        return new PackageManifest(PackageFileNames.Checked(packageName, "package name"), PackageFileNames.Checked(packageVersion, "package version"),
            sequence, expires ?? NeverExpires, list.ToArray(),
            pairs.Select(a => Utf8Slice.Of(a.Location)).ToArray(), pairs.Select(a => a.Bundle).ToArray(), chunks,
            IndexOf(packageName, packageVersion, list, 1), IndexOf(packageName, packageVersion, list, 2));
    }

    private static ChunkListRef? IndexOf(string packageName, string packageVersion, IReadOnlyList<ManifestBundle> bundles, int version) =>
        ChunkIndex.Write(bundles, version) is { } bytes ? ChunkIndex.Reference(packageName, packageVersion, bytes) : null;

    /// <summary>Reads a manifest; anything that does not parse or fails a rule gives a <see cref="FormatException"/>.</summary>
    public static PackageManifest Parse(ReadOnlyMemory<byte> utf8, string origin)
    {
        try
        {
            return Read(utf8);
        }
        catch (AggregateException ex) when (ex.InnerExceptions.Count > 0)
        {
            throw Wrap(ex.InnerExceptions[0], origin);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            throw Wrap(ex, origin);
        }
    }

    private static FormatException Wrap(Exception ex, string origin) => ex switch
    {
        FormatException f when f.Message.StartsWith(origin, StringComparison.Ordinal) => f,
        FormatException f => new FormatException($"{origin}: {f.Message}", f),
        // JsonException, and InvalidOperationException from the reader's typed getters.
        _ => new FormatException($"{origin}: not a valid package manifest ({ex.Message})", ex),
    };

    /// <summary>The same release with another expiry (signing it again extends its life).</summary>
    public PackageManifest WithExpiry(DateTimeOffset expires) => new(PackageName, PackageVersion, Sequence, expires, _bundles, _locations, _assetBundles, _chunks, _chunkIndex1, _chunkIndex2);

    /// <summary>The same content as another release: a new version name, sequence and expiry (a rollback publishes old content this way).</summary>
    public PackageManifest WithRelease(string packageVersion, long sequence, DateTimeOffset expires) =>
        new(PackageName, PackageFileNames.Checked(packageVersion, "package version"), sequence, expires, _bundles, _locations, _assetBundles, _chunks, _chunkIndex1, _chunkIndex2);

    /// <summary>The canonical bytes: the same manifest always writes the same bytes.</summary>
    public byte[] ToBytes()
    {
        var buffer = new MemoryStream();
        var options = new JsonWriterOptions { Indented = false };
        void Line(Action<Utf8JsonWriter> write)
        {
            using (var w = new Utf8JsonWriter(buffer, options))
            {
                w.WriteStartObject();
                write(w);
                w.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
        }
        Line(w =>
        {
            w.WriteString("format", FormatName);
            w.WriteNumber("version", CurrentVersion);
            w.WriteString("package", PackageName);
            w.WriteString("packageVersion", PackageVersion);
            w.WriteNumber("sequence", Sequence);
            w.WriteString("expires", ExpiresText);
            w.WriteNumber("bundles", _bundles.Length);
            w.WriteNumber("assets", _locations.Length);
            if (_chunkIndex1 is { } index)
            {
                w.WriteNumber("chunkIndexSize", index.Size);
                w.WriteString("chunkIndexSha256", index.Hash.ToString());
            }
            if (_chunkIndex2 is { } index2)
            {
                w.WriteNumber("chunkIndex2Size", index2.Size);
                w.WriteString("chunkIndex2Sha256", index2.Hash.ToString());
            }
        });
        foreach (var b in _bundles)
        {
            Line(w =>
            {
                w.WriteString("name", b.Name);
                w.WriteString("file", b.FileName);
                w.WriteNumber("size", b.Size);
                w.WriteString("sha256", b.Sha256);
                w.WriteBoolean("protected", b.IsProtected);
                w.WriteStartArray("tags");
                foreach (var t in b.Tags) w.WriteStringValue(t);
                w.WriteEndArray();
            });
        }
        for (int i = 0; i < _locations.Length; i++)
        {
            Line(w =>
            {
                w.WriteString("location", _locations[i].Span);
                w.WriteNumber("bundle", _assetBundles[i]);
            });
        }
        return buffer.ToArray();
    }

    private static PackageManifest Read(ReadOnlyMemory<byte> memory)
    {
        // Names are kept as slices of these bytes, so the manifest holds them (a copy only when they are not an array of their own).
        var bytes = System.Runtime.InteropServices.MemoryMarshal.TryGetArray(memory, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
            ? segment.Array
            : memory.ToArray();
        var lines = LineStarts(bytes);
        if (lines.Count < 2 || Line(bytes, lines, 0).Length == 0) throw new FormatException("empty package manifest");
        var (package, version, formatVersion, sequence, expires, bundleCount, assetCount, indexSize, indexHash, index2Size, index2Hash) = ReadHeader(Line(bytes, lines, 0).Span);
        if (lines.Count - 1 != 1 + bundleCount + assetCount)
            throw new FormatException($"manifest announces {bundleCount} bundles and {assetCount} assets but has {lines.Count - 2} records");

        var bundles = new ManifestBundle[bundleCount];
        var locations = new Utf8Slice[assetCount];
        var refs = new int[assetCount];
        var chunks = new BundleChunkRefs();
        // Only the older format carries chunk lists on its bundle lines.
        var lineChunks = formatVersion == FirstVersionWithSequence ? new ChunkIndex.Entry[bundleCount] : null;
        int records = bundleCount + assetCount;
        void ReadRange(int from, int to)
        {
            var tags = new TagReader();
            for (int i = from; i < to; i++)
            {
                var line = Line(bytes, lines, i + 1);
                if (i < bundleCount) bundles[i] = ReadBundle(line, i, ref tags, chunks, lineChunks);
                else (locations[i - bundleCount], refs[i - bundleCount]) = ReadAsset(line, i - bundleCount);
            }
        }
        if (records <= LinesPerChunk)
            ReadRange(0, records);
        else
            Parallel.For(0, (records + LinesPerChunk - 1) / LinesPerChunk, chunk => ReadRange(chunk * LinesPerChunk, Math.Min(records, (chunk + 1) * LinesPerChunk)));
        ChunkListRef? index = null, index2 = null;
        if (lineChunks is not null)
        {
            chunks.Publish(lineChunks);
            index = IndexOf(package, version, bundles, 1);
        }
        else
        {
            if (indexSize >= 0) index = new ChunkListRef(ChunkIndex.FileName(package, version, indexHash), indexSize, indexHash);
            if (index2Size >= 0) index2 = new ChunkListRef(ChunkIndex.FileName(package, version, index2Hash), index2Size, index2Hash);
            if (index is null && index2 is null) chunks.Publish([]);
        }
        return new PackageManifest(package, version, sequence, expires, bundles, locations, refs, chunks, index, index2);
    }

    /// <summary>Offsets of the line starts, plus the end; a last line without "\n" counts too.</summary>
    private static List<int> LineStarts(ReadOnlySpan<byte> utf8)
    {
        var starts = new List<int>(utf8.Length / 64 + 2) { 0 };
        int pos = 0;
        while (pos < utf8.Length)
        {
            int nl = utf8[pos..].IndexOf((byte)'\n');
            pos = nl < 0 ? utf8.Length : pos + nl + 1;
            starts.Add(pos);
        }
        return starts;
    }

    private static Utf8Slice Line(byte[] utf8, List<int> starts, int index)
    {
        int start = starts[index], end = starts[index + 1];
        if (end > start && utf8[end - 1] == '\n') end--;
        if (end > start && utf8[end - 1] == '\r') end--;
        return new Utf8Slice(utf8, start, end - start);
    }

    /// <summary>The current string value as a slice of the line's buffer (unescaped into a copy when it has escapes).</summary>
    private static Utf8Slice Text(ref Utf8JsonReader r, Utf8Slice line)
    {
        if (r.TokenType != JsonTokenType.String) throw new FormatException($"expected a string, found {r.TokenType}");
        if (!r.ValueIsEscaped) return new Utf8Slice(line.Buffer, line.Start + (int)r.TokenStartIndex + 1, r.ValueSpan.Length);
        var copy = new byte[r.ValueSpan.Length];
        return new Utf8Slice(copy, 0, r.CopyString(copy));
    }

    /// <summary>The format version a manifest's header names, or null when the header does not read (the asset build tells an older format from damage).</summary>
    public static int? PeekFormatVersion(ReadOnlySpan<byte> utf8)
    {
        int nl = utf8.IndexOf((byte)'\n');
        try
        {
            var r = Start(nl < 0 ? utf8 : utf8[..nl], -1);
            while (NextProperty(ref r))
            {
                var prop = Name(ref r);
                r.Read();
                if (prop == Prop.Format && r.GetString() != FormatName) return null;
                if (prop == Prop.Version) return r.GetInt32();
                r.Skip();
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
        }
        return null;
    }

    private static (string Package, string Version, int FormatVersion, long Sequence, DateTimeOffset Expires, int Bundles, int Assets, long IndexSize, Sha256Value IndexHash,
        long Index2Size, Sha256Value Index2Hash) ReadHeader(ReadOnlySpan<byte> line)
    {
        var r = Start(line, -1);
        string? format = null, package = null, version = null, expiresText = null;
        int formatVersion = 0, bundles = -1, assets = -1;
        long? sequence = null;
        long indexSize = -1, index2Size = -1;
        Sha256Value? indexHash = null, index2Hash = null;
        while (NextProperty(ref r))
        {
            var prop = Name(ref r);
            r.Read();
            switch (prop)
            {
                case Prop.Format: format = r.GetString(); break;
                case Prop.Version: formatVersion = r.GetInt32(); break;
                case Prop.Package: package = r.GetString(); break;
                case Prop.PackageVersion: version = r.GetString(); break;
                case Prop.Bundles: bundles = r.GetInt32(); break;
                case Prop.Assets: assets = r.GetInt32(); break;
                case Prop.Sequence: sequence = r.GetInt64(); break;
                case Prop.Expires: expiresText = r.GetString(); break;
                case Prop.ChunkIndexSize: indexSize = r.GetInt64(); break;
                case Prop.ChunkIndexSha256:
                    if (r.TokenType == JsonTokenType.String && Sha256Value.TryParse(r.GetString(), out var ih)) indexHash = ih;
                    else throw new FormatException("manifest header has no valid chunk index SHA-256");
                    break;
                case Prop.ChunkIndex2Size: index2Size = r.GetInt64(); break;
                case Prop.ChunkIndex2Sha256:
                    if (r.TokenType == JsonTokenType.String && Sha256Value.TryParse(r.GetString(), out var ih2)) index2Hash = ih2;
                    else throw new FormatException("manifest header has no valid chunk index 2 SHA-256");
                    break;
                default: r.Skip(); break;
            }
        }
        End(ref r, -1);
        if (format != FormatName) throw new FormatException($"not a package manifest (format '{format}')");
        if (formatVersion < FirstVersionWithSequence || formatVersion > CurrentVersion)
            throw new FormatException($"manifest version {formatVersion} is not supported (expected {FirstVersionWithSequence} to {CurrentVersion})");
        if ((indexSize >= 0) != indexHash.HasValue || (index2Size >= 0) != index2Hash.HasValue) throw new FormatException("manifest header: its chunk index needs a size and a SHA-256");
        if (bundles < 0 || assets < 0) throw new FormatException("manifest header has no bundle and asset counts");
        if (sequence is null) throw new FormatException("manifest header has no release sequence");
        if (!DateTimeOffset.TryParseExact(expiresText, ExpiresFormat, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal, out var expires))
            throw new FormatException($"manifest header has no valid expiry time ('{expiresText}', expected e.g. 2027-01-31T12:00:00Z)");
        return (PackageFileNames.Checked(package, "package name"), PackageFileNames.Checked(version, "package version"), formatVersion, sequence.Value, expires, bundles, assets,
            indexSize, indexHash ?? default, index2Size, index2Hash ?? default);
    }

    private static ManifestBundle ReadBundle(Utf8Slice line, int index, ref TagReader tagReader, BundleChunkRefs chunks, ChunkIndex.Entry[]? lineChunks)
    {
        var r = Start(line.Span, index);
        string? name = null;
        Utf8Slice? file = null;
        Sha256Value? sha = null;
        long size = -1;
        bool isProtected = false;
        string[] tags = [];
        long chunksSize = -1;
        Sha256Value? chunksHash = null;
        while (NextProperty(ref r))
        {
            var prop = Name(ref r);
            r.Read();
            switch (prop)
            {
                case Prop.Name: name = r.GetString(); break;
                case Prop.File: file = Text(ref r, line); break;
                case Prop.Size: size = r.GetInt64(); break;
                case Prop.Sha256:
                    if (r.TokenType == JsonTokenType.String && (r.ValueIsEscaped ? Sha256Value.TryParse(r.GetString(), out var h) : Sha256Value.TryParse(r.ValueSpan, out h))) sha = h;
                    break;
                case Prop.Protected: isProtected = r.GetBoolean(); break;
                case Prop.Tags: tags = tagReader.Read(ref r); break;
                case Prop.ChunksSize when lineChunks is not null: chunksSize = r.GetInt64(); break;
                case Prop.ChunksSha256 when lineChunks is not null:
                    if (r.TokenType == JsonTokenType.String && (r.ValueIsEscaped ? Sha256Value.TryParse(r.GetString(), out var ch) : Sha256Value.TryParse(r.ValueSpan, out ch))) chunksHash = ch;
                    else throw new FormatException($"bundle {index} has no valid chunk list SHA-256");
                    break;
                default: r.Skip(); break;
            }
        }
        End(ref r, index);
        if (file is null) throw new FormatException($"bundle {index} has no file name");
        if ((chunksSize >= 0) != chunksHash.HasValue) throw new FormatException($"bundle {index}: its chunk list needs a size and a SHA-256");
        if (lineChunks is not null) lineChunks[index] = new ChunkIndex.Entry(chunksSize, chunksHash ?? default);
        return CheckedBundle(index, name, file.Value, size, sha, isProtected, tags, chunks);
    }

    private static (Utf8Slice, int) ReadAsset(Utf8Slice line, int index)
    {
        var r = Start(line.Span, -2 - index);
        Utf8Slice? location = null;
        int bundle = -1;
        while (NextProperty(ref r))
        {
            var prop = Name(ref r);
            r.Read();
            switch (prop)
            {
                case Prop.Location: location = Text(ref r, line); break;
                case Prop.Bundle: bundle = r.GetInt32(); break;
                default: r.Skip(); break;
            }
        }
        End(ref r, -2 - index);
        if (location is not { Length: > 0 }) throw new FormatException($"asset {index} has no location");
        return (location.Value, bundle);
    }

    /// <summary>Reads tag lists and shares the arrays: nearly every bundle carries the same tags.</summary>
    private struct TagReader
    {
        private string[]? _last;
        private byte[][]? _lastUtf8;

        public string[] Read(ref Utf8JsonReader r)
        {
            Expect(ref r, JsonTokenType.StartArray);
            // Fast path: the same tags as the bundle before, compared without making strings.
            var start = r;
            int i = 0;
            bool same = _last is not null;
            while (same && r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                same = i < _last!.Length && r.TokenType == JsonTokenType.String && !r.ValueIsEscaped && r.ValueSpan.SequenceEqual(_lastUtf8![i]);
                i++;
            }
            if (same && i == _last!.Length) return _last;
            r = start;
            var list = new List<string>();
            while (r.Read() && r.TokenType != JsonTokenType.EndArray) list.Add(r.GetString() ?? "");
            _last = list.ToArray();
            _lastUtf8 = _last.Select(t => System.Text.Encoding.UTF8.GetBytes(t)).ToArray();
            return _last;
        }
    }

    // Records are named in error texts by number: -1 the header, 0.. bundles, -2-n asset n.
    private static string What(int record) => record == -1 ? "header" : record >= 0 ? $"bundle {record}" : $"asset {-2 - record}";

    private static Utf8JsonReader Start(ReadOnlySpan<byte> line, int record)
    {
        var r = new Utf8JsonReader(line, new JsonReaderOptions { MaxDepth = 4 });
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new FormatException($"{What(record)} is not a JSON object");
        return r;
    }

    private static void End(ref Utf8JsonReader r, int record)
    {
        if (r.Read()) throw new FormatException($"{What(record)}: more than one JSON value on its line");
    }

    private enum Prop { Other, Format, Version, Package, PackageVersion, Sequence, Expires, Bundles, Assets, Name, File, Size, Sha256, Protected, Tags, Location, Bundle, ChunksSize, ChunksSha256,
        ChunkIndexSize, ChunkIndexSha256, ChunkIndex2Size, ChunkIndex2Sha256 }

    /// <summary>Moves to the next property name of the current object; false at the object's end.</summary>
    private static bool NextProperty(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw new FormatException("record ends early");
        if (r.TokenType == JsonTokenType.EndObject) return false;
        if (r.TokenType != JsonTokenType.PropertyName) throw new FormatException($"unexpected {r.TokenType}");
        return true;
    }

    // Longer than any known name even with every character escaped (\uXXXX): such a name is no known one.
    private const int MaxEscapedNameBytes = 16 * 6;

    /// <summary>The current property name; an escaped one is unescaped first, so both go through the one table.</summary>
    private static Prop Name(ref Utf8JsonReader r)
    {
        if (!r.ValueIsEscaped) return Lookup(r.ValueSpan);
        if (r.ValueSpan.Length > MaxEscapedNameBytes) return Prop.Other;
        Span<byte> unescaped = stackalloc byte[MaxEscapedNameBytes];
        return Lookup(unescaped[..r.CopyString(unescaped)]);
    }

    // Property names compared in place, without a string per property: length first, then bytes.
    private static Prop Lookup(ReadOnlySpan<byte> n) => n.Length switch
    {
        4 when n.SequenceEqual("file"u8) => Prop.File,
        4 when n.SequenceEqual("name"u8) => Prop.Name,
        4 when n.SequenceEqual("size"u8) => Prop.Size,
        4 when n.SequenceEqual("tags"u8) => Prop.Tags,
        6 when n.SequenceEqual("sha256"u8) => Prop.Sha256,
        6 when n.SequenceEqual("bundle"u8) => Prop.Bundle,
        6 when n.SequenceEqual("format"u8) => Prop.Format,
        6 when n.SequenceEqual("assets"u8) => Prop.Assets,
        7 when n.SequenceEqual("version"u8) => Prop.Version,
        7 when n.SequenceEqual("package"u8) => Prop.Package,
        7 when n.SequenceEqual("bundles"u8) => Prop.Bundles,
        7 when n.SequenceEqual("expires"u8) => Prop.Expires,
        8 when n.SequenceEqual("sequence"u8) => Prop.Sequence,
        8 when n.SequenceEqual("location"u8) => Prop.Location,
        9 when n.SequenceEqual("protected"u8) => Prop.Protected,
        10 when n.SequenceEqual("chunksSize"u8) => Prop.ChunksSize,
        12 when n.SequenceEqual("chunksSha256"u8) => Prop.ChunksSha256,
        14 when n.SequenceEqual("packageVersion"u8) => Prop.PackageVersion,
        14 when n.SequenceEqual("chunkIndexSize"u8) => Prop.ChunkIndexSize,
        16 when n.SequenceEqual("chunkIndexSha256"u8) => Prop.ChunkIndexSha256,
        15 when n.SequenceEqual("chunkIndex2Size"u8) => Prop.ChunkIndex2Size,
        17 when n.SequenceEqual("chunkIndex2Sha256"u8) => Prop.ChunkIndex2Sha256,
        _ => Prop.Other,
    };

    private static void Expect(ref Utf8JsonReader r, JsonTokenType type)
    {
        if (r.TokenType != type) throw new FormatException($"expected {type}, found {r.TokenType}");
    }

    private static ManifestBundle CheckedBundle(int index, string? name, Utf8Slice file, long size, Sha256Value? hash, bool isProtected, string[] tags, BundleChunkRefs chunks)
    {
        if (!PackageFileNames.IsSafe(file.Span)) PackageFileNames.Checked(file.ToString(), "bundle file name");
        // The download beside it is the name plus ".part", which must be a safe name too.
        if (file.Length > PackageFileNames.MaxBundleFileNameLength)
            throw new FormatException($"unsafe bundle file name '{file}': longer than {PackageFileNames.MaxBundleFileNameLength} characters");
        if (size < 0) throw new FormatException($"bundle '{file}' has no valid size");
        if (hash is null) throw new FormatException($"bundle '{file}' has no valid SHA-256");
        foreach (var t in tags)
            if (string.IsNullOrEmpty(t)) throw new FormatException($"bundle '{file}' has an empty tag");
        // Most names are the file name's prefix ("b" of "b_0123.bundle"): keep no string for them.
        var span = file.Span;
        if (name is not null && span.Length > name.Length && span[name.Length] == '_' && span[(name.Length + 1)..].IndexOf((byte)'_') < 0
            && System.Text.Encoding.UTF8.GetByteCount(name) == name.Length && span.StartsWith(System.Text.Encoding.ASCII.GetBytes(name)))
            name = null;
        // The list's file name is made only when a delta needs it; the cache checks it like every name then.
        return new ManifestBundle(index, name, file, size, hash.Value, isProtected, tags, chunks);
    }
}
