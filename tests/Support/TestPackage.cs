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
    public const ulong Offset = 32;

    private static ECDsa? _sampleKey;

    /// <summary>One shared test key (creating keys is slow enough to matter in many tests).</summary>
    public static ECDsa Key => _sampleKey ??= ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string PublicKey => ManifestSignature.ExportPublicKey(Key);

    public sealed record Bundle(string Name, IReadOnlyList<(string Location, byte[] Bytes)> Entries, bool Protected = false, string[]? Tags = null);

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
    public PackageManifest Manifest { get; private set; } = null!;

    /// <summary>File names of the bundles in list order.</summary>
    public List<string> FileNames { get; } = new();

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
            if (chunkLists && chunkListFor?.Invoke(b.Name) != false)
            {
                var chunkList = ChunkList.Build(new MemoryStream(bytes), ChunkingParameters.Default, Sha256Value.FromBytes(SHA256.HashData(bytes)))
                    .WithBlocks(blockSize);
                var list = chunkList.ToBytes();
                var listFile = ChunkList.SideFileName(b.Name, list);
                File.WriteAllBytes(Path.Combine(Folder, listFile), list);
                if (blockSize > 0) File.WriteAllBytes(Path.Combine(Folder, ChunkList.BlocksFileName(listFile)), chunkList.BlocksToBytes(bytes));
                chunks = new ChunkListRef(listFile, list.Length, Sha256Value.FromBytes(SHA256.HashData(list)));
            }
            entries.Add(new PackageManifest.BundleEntry(b.Name, file, bytes.Length, sha, b.Protected, b.Tags ?? ["preload"], chunks));
            FileNames.Add(file);
        }
        byte[] manifestBytes;
        if (entries.All(e => PackageFileNames.IsSafe(e.FileName)))
        {
            Manifest = PackageManifest.Create(Name, Version, entries, assets, Sequence, Expires);
            manifestBytes = Manifest.ToBytes();
            if (Manifest.ChunkIndexFile is { } index) File.WriteAllBytes(Path.Combine(Folder, index.FileName), Manifest.ChunkIndexBytes()!);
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

    /// <summary>A manifest that the model would refuse to create (unsafe names), written by hand.</summary>
    private byte[] RawManifest(List<PackageManifest.BundleEntry> entries, List<(string Location, int Bundle)> assets)
    {
        var sb = new StringBuilder($"{{\"format\":\"{PackageManifest.FormatName}\",\"version\":{PackageManifest.CurrentVersion},\"package\":\"{Name}\",\"packageVersion\":\"{Version}\",\"sequence\":{Sequence},\"expires\":\"{PackageManifest.FormatExpires(Expires)}\",\"bundles\":{entries.Count},\"assets\":{assets.Count}}}\n");
        foreach (var e in entries)
            sb.Append($"{{\"name\":\"{e.Name}\",\"file\":{System.Text.Json.JsonSerializer.Serialize(e.FileName)},\"size\":{e.Size},\"sha256\":\"{e.Sha256}\",\"protected\":{(e.IsProtected ? "true" : "false")},\"tags\":[\"preload\"]}}\n");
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
