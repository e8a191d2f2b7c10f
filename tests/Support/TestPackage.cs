using System.Security.Cryptography;
using System.Text;
using ThirdParty.Packages;

namespace TestSupport;

/// <summary>
/// Writes a package version folder for tests and benchmarks straight from the formats: bundles
/// of given contents, the manifest, its signature and the version file.
/// </summary>
public sealed class TestPackage
{
    public const string Name = "GameLogic";
    /// <summary>
    /// Length of the array Write passes to BundleArchive for a protected bundle; an unprotected one
    /// gets an empty array.
    /// </summary>
    public const ulong Offset = 32;

    private static ECDsa? _sampleKey;

    /// <summary>One shared test key (creating keys is slow enough to matter in many tests).</summary>
    public static ECDsa Key => _sampleKey ??= ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// A package written with another signingKey does not verify against this key.
    /// </summary>
    public static string PublicKey => ManifestSignature.ExportPublicKey(Key);

    /// <summary>
    /// Null Tags become "preload" in Write.
    /// </summary>
    public sealed record Bundle(string Name, IReadOnlyList<(string Location, byte[] Bytes)> Entries, bool Protected = false, string[]? Tags = null);

    /// <summary>
    /// Packages with the same root and platform share one folder. Their manifests are named by
    /// version, but the version file is not, so the package written last becomes the current one.
    /// </summary>
    public TestPackage(string serverRoot, string platform = "PC", string version = "v1")
    {
        Version = version;
        Folder = Path.Combine(serverRoot, platform, Name, "HostPlay");
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }
    public string Version { get; }

    /// <summary>The release sequence the manifest carries.</summary>
    public long Sequence { get; init; } = 1;

    /// <summary>When the manifest expires; by default never.</summary>
    public DateTimeOffset Expires { get; init; } = PackageManifest.NeverExpires;
    /// <summary>
    /// Null until Write has run with safe file names only; the hand-built manifest does not set it.
    /// </summary>
    public PackageManifest Manifest { get; private set; } = null!;

    /// <summary>File names of the bundles in list order.</summary>
    public List<string> FileNames { get; } = new();

    /// <summary>Write the delta side files as builds before chunk index version 2 did: that index only, lists only under their own hash.</summary>
    public bool FirstIndexForm { get; init; }

    /// <summary>The release before this one, as a build finds it in its output: the edge block ids of the chunk index are taken against its bundles.</summary>
    public TestPackage? Previous { get; init; }

    private readonly Dictionary<string, byte[]> _bundleBytes = new(StringComparer.Ordinal);

    private byte[]? BytesOf(string bundleName) => _bundleBytes.GetValueOrDefault(bundleName);

    /// <param name="chunkLists">also write each bundle's chunk list and name it in the manifest (delta updates)</param>
    /// <param name="chunkListFor">with <paramref name="chunkLists"/>: which bundles (by name) get one; null: all</param>
    /// <param name="blockSize">the block ids' block size beside each chunk list; 0: no block ids</param>
    public TestPackage Write(IEnumerable<Bundle> bundles, ECDsa? signingKey = null, bool sign = true, Func<string, string>? fileNameOf = null, bool chunkLists = false,
        Func<string, bool>? chunkListFor = null, int blockSize = ChunkingParameters.DefaultBlockSize)
    {
        var entries = new List<PackageManifest.BundleEntry>();
        var assets = new List<(string, int)>();
        foreach (var b in bundles)
        {
            var body = new MemoryStream();
            BundleArchive.Write(body, b.Entries, b.Protected ? new byte[Offset] : []);
            var bytes = body.ToArray();
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var file = fileNameOf?.Invoke(b.Name) ?? $"{b.Name}_{sha[..16]}.bundle";
            if (PackageFileNames.IsSafe(file)) File.WriteAllBytes(Path.Combine(Folder, file), bytes);
            foreach (var e in b.Entries) assets.Add((e.Location, entries.Count));
            ChunkListRef? chunks = null;
            byte[]? hints = null;
            if (chunkLists && chunkListFor?.Invoke(b.Name) != false)
                (chunks, hints) = ChunkSideFiles.WriteBundle(Folder, b.Name, file, bytes, Previous?.BytesOf(b.Name), File.WriteAllBytes, blockSize);
            _bundleBytes[b.Name] = bytes;
            entries.Add(new PackageManifest.BundleEntry(b.Name, file, bytes.Length, sha, b.Protected, b.Tags ?? ["preload"], chunks, hints));
            FileNames.Add(file);
        }
        byte[] manifestBytes;
        if (entries.All(e => PackageFileNames.IsSafe(e.FileName)))
        {
            Manifest = PackageManifest.Create(Name, Version, entries, assets, Sequence, Expires);
            manifestBytes = Manifest.ToBytes();
            ChunkSideFiles.WriteIndexes(Folder, Manifest, File.WriteAllBytes);
            if (FirstIndexForm && Manifest.ChunkIndexFile is not null) manifestBytes = InFirstIndexForm(manifestBytes);
        }
        else
        {
            manifestBytes = RawManifest(entries, assets);
        }
        File.WriteAllBytes(Path.Combine(Folder, PackageFileNames.ManifestFile(Name, Version)), manifestBytes);
        if (sign) File.WriteAllBytes(Path.Combine(Folder, PackageFileNames.SignatureFile(Name, Version)), ManifestSignature.Sign(manifestBytes, signingKey ?? Key));
        File.WriteAllBytes(Path.Combine(Folder, PackageFileNames.VersionFile(Name)), new PackageVersionFile(Name, Version).ToBytes());
        return this;
    }

    /// <summary>The manifest without its version 2 index, the lists only under their own hash; <see cref="Manifest"/> then reads the version 1 index.</summary>
    private byte[] InFirstIndexForm(byte[] manifestBytes)
    {
        var second = Manifest.ChunkIndexFile!.FileName;
        var first = Manifest.ChunkIndexSideFiles().Single(f => f.FileName != second);
        File.Delete(Path.Combine(Folder, second));
        foreach (var b in Manifest.Bundles)
            if (b.Chunks is not null) File.Delete(Path.Combine(Folder, ChunkList.BundleSideFileName(b.FileName)!));
        var text = System.Text.RegularExpressions.Regex.Replace(Encoding.UTF8.GetString(manifestBytes), ",\"chunkIndex2Size\":\\d+,\"chunkIndex2Sha256\":\"[0-9a-f]+\"", "");
        var bytes = Encoding.UTF8.GetBytes(text);
        Manifest = PackageManifest.Parse(bytes, "first form");
        Manifest.LoadChunkIndex(first.Bytes, first.FileName);
        return bytes;
    }

    /// <summary>A manifest that the model would refuse to create (unsafe names), written by hand.</summary>
    private byte[] RawManifest(List<PackageManifest.BundleEntry> entries, List<(string Location, int Bundle)> assets)
    {
        // One JSON object per line: this header, then the bundles, then the assets. Only the file
        // name is escaped, so other names must hold no quotes or backslashes.
        var sb = new StringBuilder($"{{\"format\":\"{PackageManifest.FormatName}\",\"version\":{PackageManifest.CurrentVersion},\"package\":\"{Name}\",\"packageVersion\":\"{Version}\",\"sequence\":{Sequence},\"expires\":\"{PackageManifest.FormatExpires(Expires)}\",\"bundles\":{entries.Count},\"assets\":{assets.Count}}}\n");
        foreach (var e in entries)
            sb.Append($"{{\"name\":\"{e.Name}\",\"file\":{System.Text.Json.JsonSerializer.Serialize(e.FileName)},\"size\":{e.Size},\"sha256\":\"{e.Sha256}\",\"protected\":{(e.IsProtected ? "true" : "false")},\"tags\":[\"preload\"]}}\n");
        // The number is the zero-based position among the bundle lines above.
        foreach (var a in assets) sb.Append($"{{\"location\":\"{a.Location}\",\"bundle\":{a.Bundle}}}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>Deterministic pseudo-random bytes.</summary>
    public static byte[] Bytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>N bundles of one text entry each, named b00, b01...</summary>
    public static IEnumerable<Bundle> Simple(int count, int size = 1000) =>
        Enumerable.Range(0, count).Select(i => new Bundle($"b{i:00}", [($"Assets/ResIn/Data/f{i:00}.bytes", Bytes(size, i))]));
}
