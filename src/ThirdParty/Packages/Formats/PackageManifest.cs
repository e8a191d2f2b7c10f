using System.Text.Json;

namespace ThirdParty.Packages;

/// <summary>One bundle file of a package version.</summary>
public sealed class ManifestBundle
{
    private readonly string? _name;

    internal ManifestBundle(int index, string? name, string fileName, long size, Sha256Value hash, bool isProtected, string[] tags)
    {
        Index = index;
        _name = name;
        FileName = fileName;
        Size = size;
        Hash = hash;
        IsProtected = isProtected;
        _tags = tags;
    }

    private readonly string[] _tags;

    public int Index { get; }

    /// <summary>The bundle's name in the build (stable across versions).</summary>
    public string Name => _name ?? (FileName.LastIndexOf('_') is > 0 and var cut ? FileName[..cut] : FileName);

    /// <summary>The file name on the server and in the cache; carries the content hash.</summary>
    public string FileName { get; }

    public long Size { get; }

    /// <summary>SHA-256 of the whole file.</summary>
    public Sha256Value Hash { get; }

    /// <summary>SHA-256 of the whole file, lowercase hex.</summary>
    public string Sha256 => Hash.ToString();

    /// <summary>Protected bundles carry the build's fixed number of leading bytes before the archive.</summary>
    public bool IsProtected { get; }

    public IReadOnlyList<string> Tags => _tags;

    public bool HasAnyTag(IReadOnlySet<string> tags)
    {
        foreach (var t in _tags)
            if (tags.Contains(t)) return true;
        return false;
    }
}

/// <summary>One asset of a package: its location (content path) and the bundle it lives in.</summary>
public sealed record ManifestAsset(string Location, ManifestBundle Bundle);

/// <summary>
/// The manifest of one package version (JSON Lines, format version 1): a header line, then one
/// line per bundle, then one line per asset; lines end in "\n". Bundles are numbered by their
/// order; an asset names the number of the bundle it lives in.
/// <code>
/// {"format":"tamsel-package-manifest","version":1,"package":"GameLogic","packageVersion":"v1","bundles":1,"assets":1}
/// {"name":"b","file":"b_0123.bundle","size":10,"sha256":"..","protected":false,"tags":["preload"]}
/// {"location":"Assets/ResIn/a.txt","bundle":0}
/// </code>
/// One record per line keeps diffs between versions readable and lets large manifests be read
/// on several cores. The bytes are signed as they are; see <see cref="ManifestSignature"/>.
/// </summary>
public sealed class PackageManifest
{
    public const string FormatName = "tamsel-package-manifest";
    public const int CurrentVersion = 1;
    private const int LinesPerChunk = 4096;

    private readonly Dictionary<string, ManifestAsset> _byLocation;
    private Dictionary<string, ManifestAsset>? _byLocationWithoutExtension;
    private Dictionary<string, ManifestBundle>? _byFileName;

    private PackageManifest(string packageName, string packageVersion, ManifestBundle[] bundles, ManifestAsset[] assets)
    {
        PackageName = packageName;
        PackageVersion = packageVersion;
        Bundles = bundles;
        Assets = assets;
        _byLocation = new Dictionary<string, ManifestAsset>(assets.Length, StringComparer.Ordinal);
        foreach (var a in assets)
            if (!_byLocation.TryAdd(a.Location, a)) throw new FormatException($"manifest names asset '{a.Location}' twice");
    }

    public string PackageName { get; }
    public string PackageVersion { get; }
    public IReadOnlyList<ManifestBundle> Bundles { get; }
    public IReadOnlyList<ManifestAsset> Assets { get; }

    /// <summary>Finds an asset by its full location, or by its location without the file extension
    /// ("Assets/ResIn/Scene/HotUpdate" finds "Assets/ResIn/Scene/HotUpdate.scene.json").</summary>
    public ManifestAsset? FindAsset(string location)
    {
        if (_byLocation.TryGetValue(location, out var exact)) return exact;
        // Built on the first look-up by a location without extension; main thread only, like every load.
        if (_byLocationWithoutExtension is null)
        {
            var map = new Dictionary<string, ManifestAsset>(Assets.Count, StringComparer.Ordinal);
            foreach (var a in Assets) map.TryAdd(WithoutExtension(a.Location), a);
            _byLocationWithoutExtension = map;
        }
        return _byLocationWithoutExtension.GetValueOrDefault(location);
    }

    public ManifestBundle? FindBundleByFileName(string fileName)
    {
        if (_byFileName is null)
        {
            var map = new Dictionary<string, ManifestBundle>(Bundles.Count, StringComparer.Ordinal);
            foreach (var b in Bundles) map.TryAdd(b.FileName, b);
            _byFileName = map;
        }
        return _byFileName.GetValueOrDefault(fileName);
    }

    /// <summary>The location without its extension; scene files drop the whole ".scene.json".</summary>
    public static string WithoutExtension(string location)
    {
        if (location.EndsWith(".scene.json", StringComparison.Ordinal)) return location[..^".scene.json".Length];
        int slash = location.LastIndexOf('/');
        int dot = location.LastIndexOf('.');
        return dot > slash + 1 ? location[..dot] : location;
    }

    /// <summary>The input of <see cref="Create"/> for one bundle.</summary>
    public sealed record BundleEntry(string Name, string FileName, long Size, string Sha256, bool IsProtected, IReadOnlyList<string> Tags);

    /// <summary>A manifest from its parts (the asset build).</summary>
    public static PackageManifest Create(string packageName, string packageVersion, IEnumerable<BundleEntry> bundles, IEnumerable<(string Location, int Bundle)> assets)
    {
        var list = new List<ManifestBundle>();
        foreach (var b in bundles)
            list.Add(CheckedBundle(list.Count, b.Name, b.FileName, b.Size, Sha256Value.TryParse(b.Sha256, out var h) ? h : null, b.IsProtected, b.Tags.ToArray()));
        var bundleArray = list.ToArray();
        var assetArray = assets.Select(a => CheckedAsset(a.Location, a.Bundle, bundleArray)).ToArray();
        return new PackageManifest(PackageFileNames.Checked(packageName, "package name"), PackageFileNames.Checked(packageVersion, "package version"), bundleArray, assetArray);
    }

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
            w.WriteNumber("bundles", Bundles.Count);
            w.WriteNumber("assets", Assets.Count);
        });
        foreach (var b in Bundles)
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
        foreach (var a in Assets)
        {
            Line(w =>
            {
                w.WriteString("location", a.Location);
                w.WriteNumber("bundle", a.Bundle.Index);
            });
        }
        return buffer.ToArray();
    }

    private static PackageManifest Read(ReadOnlyMemory<byte> memory)
    {
        var lines = LineStarts(memory.Span);
        if (lines.Count < 2 || Line(memory.Span, lines, 0).IsEmpty) throw new FormatException("empty package manifest");
        var (package, version, bundleCount, assetCount) = ReadHeader(Line(memory.Span, lines, 0));
        if (lines.Count - 1 != 1 + bundleCount + assetCount)
            throw new FormatException($"manifest announces {bundleCount} bundles and {assetCount} assets but has {lines.Count - 2} records");

        var bundles = new ManifestBundle[bundleCount];
        var locations = new string[assetCount];
        var refs = new int[assetCount];
        int records = bundleCount + assetCount;
        void ReadRange(int from, int to)
        {
            var span = memory.Span;
            var tags = new TagReader();
            for (int i = from; i < to; i++)
            {
                var line = Line(span, lines, i + 1);
                if (i < bundleCount) bundles[i] = ReadBundle(line, i, ref tags);
                else (locations[i - bundleCount], refs[i - bundleCount]) = ReadAsset(line, i - bundleCount);
            }
        }
        if (records <= LinesPerChunk)
            ReadRange(0, records);
        else
            Parallel.For(0, (records + LinesPerChunk - 1) / LinesPerChunk, chunk => ReadRange(chunk * LinesPerChunk, Math.Min(records, (chunk + 1) * LinesPerChunk)));

        var assets = new ManifestAsset[assetCount];
        for (int i = 0; i < assets.Length; i++) assets[i] = CheckedAsset(locations[i], refs[i], bundles);
        return new PackageManifest(package, version, bundles, assets);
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

    private static ReadOnlySpan<byte> Line(ReadOnlySpan<byte> utf8, List<int> starts, int index)
    {
        var line = utf8[starts[index]..starts[index + 1]];
        if (!line.IsEmpty && line[^1] == '\n') line = line[..^1];
        if (!line.IsEmpty && line[^1] == '\r') line = line[..^1];
        return line;
    }

    private static (string Package, string Version, int Bundles, int Assets) ReadHeader(ReadOnlySpan<byte> line)
    {
        var r = Start(line, -1);
        string? format = null, package = null, version = null;
        int formatVersion = 0, bundles = -1, assets = -1;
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
                default: r.Skip(); break;
            }
        }
        End(ref r, -1);
        if (format != FormatName) throw new FormatException($"not a package manifest (format '{format}')");
        if (formatVersion != CurrentVersion) throw new FormatException($"manifest version {formatVersion} is not supported (expected {CurrentVersion})");
        if (bundles < 0 || assets < 0) throw new FormatException("manifest header has no bundle and asset counts");
        return (PackageFileNames.Checked(package, "package name"), PackageFileNames.Checked(version, "package version"), bundles, assets);
    }

    private static ManifestBundle ReadBundle(ReadOnlySpan<byte> line, int index, ref TagReader tagReader)
    {
        var r = Start(line, index);
        string? name = null, file = null;
        Sha256Value? sha = null;
        long size = -1;
        bool isProtected = false;
        string[] tags = [];
        while (NextProperty(ref r))
        {
            var prop = Name(ref r);
            r.Read();
            switch (prop)
            {
                case Prop.Name: name = r.GetString(); break;
                case Prop.File: file = r.GetString(); break;
                case Prop.Size: size = r.GetInt64(); break;
                case Prop.Sha256:
                    if (r.TokenType == JsonTokenType.String && (r.ValueIsEscaped ? Sha256Value.TryParse(r.GetString(), out var h) : Sha256Value.TryParse(r.ValueSpan, out h))) sha = h;
                    break;
                case Prop.Protected: isProtected = r.GetBoolean(); break;
                case Prop.Tags: tags = tagReader.Read(ref r); break;
                default: r.Skip(); break;
            }
        }
        End(ref r, index);
        return CheckedBundle(index, name, file, size, sha, isProtected, tags);
    }

    private static (string, int) ReadAsset(ReadOnlySpan<byte> line, int index)
    {
        var r = Start(line, -2 - index);
        string? location = null;
        int bundle = -1;
        while (NextProperty(ref r))
        {
            var prop = Name(ref r);
            r.Read();
            switch (prop)
            {
                case Prop.Location: location = r.GetString(); break;
                case Prop.Bundle: bundle = r.GetInt32(); break;
                default: r.Skip(); break;
            }
        }
        End(ref r, -2 - index);
        if (string.IsNullOrEmpty(location)) throw new FormatException($"asset {index} has no location");
        return (location, bundle);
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

    private enum Prop { Other, Format, Version, Package, PackageVersion, Bundles, Assets, Name, File, Size, Sha256, Protected, Tags, Location, Bundle }

    /// <summary>Moves to the next property name of the current object; false at the object's end.</summary>
    private static bool NextProperty(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw new FormatException("record ends early");
        if (r.TokenType == JsonTokenType.EndObject) return false;
        if (r.TokenType != JsonTokenType.PropertyName) throw new FormatException($"unexpected {r.TokenType}");
        return true;
    }

    // Property names compared in place, without a string per property: length first, then bytes.
    private static Prop Name(ref Utf8JsonReader r)
    {
        if (r.ValueIsEscaped) return NameSlow(ref r);
        var n = r.ValueSpan;
        return n.Length switch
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
            8 when n.SequenceEqual("location"u8) => Prop.Location,
            9 when n.SequenceEqual("protected"u8) => Prop.Protected,
            14 when n.SequenceEqual("packageVersion"u8) => Prop.PackageVersion,
            _ => Prop.Other,
        };
    }

    private static Prop NameSlow(ref Utf8JsonReader r) => r.GetString() switch
    {
        "file" => Prop.File, "name" => Prop.Name, "size" => Prop.Size, "tags" => Prop.Tags, "sha256" => Prop.Sha256,
        "bundle" => Prop.Bundle, "format" => Prop.Format, "assets" => Prop.Assets, "version" => Prop.Version,
        "package" => Prop.Package, "bundles" => Prop.Bundles, "location" => Prop.Location, "protected" => Prop.Protected,
        "packageVersion" => Prop.PackageVersion, _ => Prop.Other,
    };

    private static void Expect(ref Utf8JsonReader r, JsonTokenType type)
    {
        if (r.TokenType != type) throw new FormatException($"expected {type}, found {r.TokenType}");
    }

    private static ManifestBundle CheckedBundle(int index, string? name, string? fileName, long size, Sha256Value? hash, bool isProtected, string[] tags)
    {
        var file = PackageFileNames.Checked(fileName, "bundle file name");
        if (size < 0) throw new FormatException($"bundle '{file}' has no valid size");
        if (hash is null) throw new FormatException($"bundle '{file}' has no valid SHA-256");
        foreach (var t in tags)
            if (string.IsNullOrEmpty(t)) throw new FormatException($"bundle '{file}' has an empty tag");
        // Most names are the file name's prefix ("b" of "b_0123.bundle"): keep one string, not two.
        if (name is not null && file.Length > name.Length && file[name.Length] == '_' && file.StartsWith(name, StringComparison.Ordinal)
            && file.IndexOf('_', name.Length + 1) < 0) name = null;
        return new ManifestBundle(index, name, file, size, hash.Value, isProtected, tags);
    }

    private static ManifestAsset CheckedAsset(string location, int bundle, ManifestBundle[] bundles)
    {
        if (string.IsNullOrEmpty(location)) throw new FormatException("an asset has no location");
        if ((uint)bundle >= (uint)bundles.Length) throw new FormatException($"asset '{location}' names bundle {bundle}, which does not exist");
        return new ManifestAsset(location, bundles[bundle]);
    }
}
