using System.Text.Json;
using System.Text.Json.Serialization;

namespace ThirdParty.Packages;

/// <summary>One bundle file of a package version.</summary>
public sealed class ManifestBundle
{
    internal ManifestBundle(int index, string name, string fileName, long size, string sha256, bool isProtected, string[] tags)
    {
        Index = index;
        Name = name;
        FileName = fileName;
        Size = size;
        Sha256 = sha256;
        IsProtected = isProtected;
        Tags = tags;
    }

    public int Index { get; }

    /// <summary>The bundle's name in the build (stable across versions).</summary>
    public string Name { get; }

    /// <summary>The file name on the server and in the cache; carries the content hash.</summary>
    public string FileName { get; }

    public long Size { get; }

    /// <summary>SHA-256 of the whole file, lowercase hex.</summary>
    public string Sha256 { get; }

    /// <summary>Protected bundles carry the build's fixed number of leading bytes before the archive.</summary>
    public bool IsProtected { get; }

    public IReadOnlyList<string> Tags { get; }

    public bool HasAnyTag(IReadOnlyCollection<string> tags)
    {
        foreach (var t in Tags)
            if (tags.Contains(t)) return true;
        return false;
    }
}

/// <summary>One asset of a package: its location (content path) and the bundle it lives in.</summary>
public sealed record ManifestAsset(string Location, ManifestBundle Bundle);

/// <summary>
/// The manifest of one package version (JSON, format version 1): the bundles with file name,
/// size, SHA-256, protection and tags, and the assets by location.
/// <code>{"format":"tamsel-package-manifest","version":1,"package":"GameLogic","packageVersion":"v1",
///  "bundles":[{"name":"b","file":"b_0123.bundle","size":10,"sha256":"..","protected":false,"tags":["preload"]}],
///  "assets":[{"location":"Assets/ResIn/a.txt","bundle":0}]}</code>
/// The bytes are signed as they are; see <see cref="ManifestSignature"/>.
/// </summary>
public sealed class PackageManifest
{
    public const string FormatName = "tamsel-package-manifest";
    public const int CurrentVersion = 1;

    private readonly Dictionary<string, ManifestAsset> _byLocation;
    private readonly Dictionary<string, ManifestAsset> _byLocationWithoutExtension;
    private readonly Dictionary<string, ManifestBundle> _byFileName;

    private PackageManifest(string packageName, string packageVersion, ManifestBundle[] bundles, ManifestAsset[] assets)
    {
        PackageName = packageName;
        PackageVersion = packageVersion;
        Bundles = bundles;
        Assets = assets;
        _byFileName = new Dictionary<string, ManifestBundle>(bundles.Length, StringComparer.Ordinal);
        foreach (var b in bundles)
            if (!_byFileName.TryAdd(b.FileName, b)) throw new FormatException($"manifest names bundle file '{b.FileName}' twice");
        _byLocation = new Dictionary<string, ManifestAsset>(assets.Length, StringComparer.Ordinal);
        _byLocationWithoutExtension = new Dictionary<string, ManifestAsset>(assets.Length, StringComparer.Ordinal);
        foreach (var a in assets)
        {
            if (!_byLocation.TryAdd(a.Location, a)) throw new FormatException($"manifest names asset '{a.Location}' twice");
            _byLocationWithoutExtension.TryAdd(WithoutExtension(a.Location), a);
        }
    }

    public string PackageName { get; }
    public string PackageVersion { get; }
    public IReadOnlyList<ManifestBundle> Bundles { get; }
    public IReadOnlyList<ManifestAsset> Assets { get; }

    /// <summary>Finds an asset by its full location, or by its location without the file extension
    /// ("Assets/ResIn/Scene/HotUpdate" finds "Assets/ResIn/Scene/HotUpdate.scene.json").</summary>
    public ManifestAsset? FindAsset(string location) =>
        _byLocation.GetValueOrDefault(location) ?? _byLocationWithoutExtension.GetValueOrDefault(location);

    public ManifestBundle? FindBundleByFileName(string fileName) => _byFileName.GetValueOrDefault(fileName);

    /// <summary>The location without its extension; scene files drop the whole ".scene.json".</summary>
    public static string WithoutExtension(string location)
    {
        if (location.EndsWith(".scene.json", StringComparison.Ordinal)) return location[..^".scene.json".Length];
        int slash = location.LastIndexOf('/');
        int dot = location.LastIndexOf('.');
        return dot > slash + 1 ? location[..dot] : location;
    }

    /// <summary>A manifest from its parts (the asset build).</summary>
    public static PackageManifest Create(string packageName, string packageVersion, IEnumerable<BundleEntry> bundles, IEnumerable<(string Location, int Bundle)> assets)
    {
        var dto = new ManifestDto
        {
            Format = FormatName,
            Version = CurrentVersion,
            Package = packageName,
            PackageVersion = packageVersion,
            Bundles = bundles.Select(b => new BundleDto { Name = b.Name, File = b.FileName, Size = b.Size, Sha256 = b.Sha256, Protected = b.IsProtected, Tags = b.Tags.ToArray() }).ToList(),
            Assets = assets.Select(a => new AssetDto { Location = a.Location, Bundle = a.Bundle }).ToList(),
        };
        return FromDto(dto, "new manifest");
    }

    /// <summary>The input of <see cref="Create"/> for one bundle.</summary>
    public sealed record BundleEntry(string Name, string FileName, long Size, string Sha256, bool IsProtected, IReadOnlyList<string> Tags);

    /// <summary>Reads a manifest; anything that does not parse or fails a rule gives a <see cref="FormatException"/>.</summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> utf8, string origin)
    {
        ManifestDto? dto;
        try
        {
            dto = JsonSerializer.Deserialize(utf8, ManifestJson.Default.ManifestDto);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{origin}: not a valid package manifest ({ex.Message})", ex);
        }
        if (dto is null) throw new FormatException($"{origin}: empty package manifest");
        try
        {
            return FromDto(dto, origin);
        }
        catch (FormatException ex) when (!ex.Message.StartsWith(origin, StringComparison.Ordinal))
        {
            throw new FormatException($"{origin}: {ex.Message}", ex);
        }
    }

    /// <summary>The canonical bytes (compact JSON, fields in a fixed order): the same manifest always writes the same bytes.</summary>
    public byte[] ToBytes()
    {
        var dto = new ManifestDto
        {
            Format = FormatName,
            Version = CurrentVersion,
            Package = PackageName,
            PackageVersion = PackageVersion,
            Bundles = Bundles.Select(b => new BundleDto { Name = b.Name, File = b.FileName, Size = b.Size, Sha256 = b.Sha256, Protected = b.IsProtected, Tags = b.Tags.ToArray() }).ToList(),
            Assets = Assets.Select(a => new AssetDto { Location = a.Location, Bundle = a.Bundle.Index }).ToList(),
        };
        return JsonSerializer.SerializeToUtf8Bytes(dto, ManifestJson.Default.ManifestDto);
    }

    private static PackageManifest FromDto(ManifestDto dto, string origin)
    {
        if (dto.Format != FormatName) throw new FormatException($"{origin}: not a package manifest (format '{dto.Format}')");
        if (dto.Version != CurrentVersion) throw new FormatException($"{origin}: manifest version {dto.Version} is not supported (expected {CurrentVersion})");
        var package = PackageFileNames.Checked(dto.Package, "package name");
        var version = PackageFileNames.Checked(dto.PackageVersion, "package version");
        var list = dto.Bundles ?? throw new FormatException("manifest has no bundle list");
        var bundles = new ManifestBundle[list.Count];
        for (int i = 0; i < bundles.Length; i++)
        {
            var b = list[i] ?? throw new FormatException($"bundle {i} is null");
            var file = PackageFileNames.Checked(b.File, "bundle file name");
            if (b.Size < 0) throw new FormatException($"bundle '{file}' has a negative size");
            if (!IsSha256Hex(b.Sha256)) throw new FormatException($"bundle '{file}' has no valid SHA-256");
            var tags = b.Tags ?? [];
            foreach (var t in tags)
                if (string.IsNullOrEmpty(t)) throw new FormatException($"bundle '{file}' has an empty tag");
            bundles[i] = new ManifestBundle(i, b.Name ?? file, file, b.Size, b.Sha256!, b.Protected, tags);
        }
        var assetList = dto.Assets ?? throw new FormatException("manifest has no asset list");
        var assets = new ManifestAsset[assetList.Count];
        for (int i = 0; i < assets.Length; i++)
        {
            var a = assetList[i] ?? throw new FormatException($"asset {i} is null");
            if (string.IsNullOrEmpty(a.Location)) throw new FormatException($"asset {i} has no location");
            if ((uint)a.Bundle >= (uint)bundles.Length) throw new FormatException($"asset '{a.Location}' names bundle {a.Bundle}, which does not exist");
            assets[i] = new ManifestAsset(a.Location, bundles[a.Bundle]);
        }
        return new PackageManifest(package, version, bundles, assets);
    }

    internal static bool IsSha256Hex(string? s)
    {
        if (s is not { Length: 64 }) return false;
        foreach (var c in s)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }

    internal sealed class ManifestDto
    {
        [JsonPropertyName("format")] public string? Format { get; set; }
        [JsonPropertyName("version")] public int Version { get; set; }
        [JsonPropertyName("package")] public string? Package { get; set; }
        [JsonPropertyName("packageVersion")] public string? PackageVersion { get; set; }
        [JsonPropertyName("bundles")] public List<BundleDto>? Bundles { get; set; }
        [JsonPropertyName("assets")] public List<AssetDto>? Assets { get; set; }
    }

    internal sealed class BundleDto
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("file")] public string? File { get; set; }
        [JsonPropertyName("size")] public long Size { get; set; }
        [JsonPropertyName("sha256")] public string? Sha256 { get; set; }
        [JsonPropertyName("protected")] public bool Protected { get; set; }
        [JsonPropertyName("tags")] public string[]? Tags { get; set; }
    }

    internal sealed class AssetDto
    {
        [JsonPropertyName("location")] public string? Location { get; set; }
        [JsonPropertyName("bundle")] public int Bundle { get; set; }
    }
}

[JsonSerializable(typeof(PackageManifest.ManifestDto))]
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
internal sealed partial class ManifestJson : JsonSerializerContext;
