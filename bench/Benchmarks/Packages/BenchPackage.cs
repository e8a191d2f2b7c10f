using System.Security.Cryptography;
using ThirdParty.Packages;

namespace Benchmarks.Packages;

/// <summary>Writes package version folders for the benchmarks without holding files in memory.</summary>
internal static class BenchPackage
{
    public const string Name = "GameLogic";
    /// <summary>
    /// Made anew in each process, so a manifest left on disk by an earlier process does not verify
    /// against the current PublicKey.
    /// </summary>
    public static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    public static string PublicKey => ManifestSignature.ExportPublicKey(Key);

    public static string Folder(string root) => Path.Combine(root, "PC", Name, "HostPlay");

    /// <summary>Random files of the given sizes (reused when already there), a signed manifest and the version file.</summary>
    /// <param name="chunkLists">name a chunk list for every bundle, as the asset build does for bundles of 64 KiB and more (the chunk index; no list files)</param>
    /// <param name="seed">the files' random bytes: another seed, other files</param>
    public static PackageManifest Write(string root, string version, IReadOnlyList<long> sizes, bool writeFiles = true, bool chunkLists = false, long sequence = 1, int seed = 7)
    {
        var folder = Folder(root);
        Directory.CreateDirectory(folder);
        var buffer = new byte[1 << 20];
        var random = new Random(seed);
        var bundles = new List<PackageManifest.BundleEntry>(sizes.Count);
        var assets = new List<(string, int)>(sizes.Count);
        for (int i = 0; i < sizes.Count; i++)
        {
            string sha;
            if (writeFiles)
            {
                var temp = Path.Combine(folder, $"tmp{i}");
                using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
                using (var file = File.Create(temp))
                {
                    for (long left = sizes[i]; left > 0;)
                    {
                        int n = (int)Math.Min(buffer.Length, left);
                        random.NextBytes(buffer.AsSpan(0, n));
                        file.Write(buffer, 0, n);
                        hash.AppendData(buffer, 0, n);
                        left -= n;
                    }
                    sha = Convert.ToHexStringLower(hash.GetHashAndReset());
                }
                File.Move(temp, Path.Combine(folder, $"b{i:00000}_{sha[..32]}.bundle"), overwrite: true);
            }
            else
            {
                sha = Convert.ToHexStringLower(SHA256.HashData(BitConverter.GetBytes(i)));
            }
            var listHash = Sha256Value.FromBytes(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(sha)));
            var chunks = chunkLists ? new ChunkListRef(ChunkList.SideFileName($"b{i:00000}", listHash), sizes[i] / 1500, listHash) : null;
            bundles.Add(new PackageManifest.BundleEntry($"b{i:00000}", $"b{i:00000}_{sha[..32]}.bundle", sizes[i], sha, false, ["preload"], chunks));
            assets.Add(($"Assets/ResIn/Data/f{i:00000}.bytes", i));
        }
        var manifest = PackageManifest.Create(Name, version, bundles, assets, sequence);
        var bytes = manifest.ToBytes();
        ChunkSideFiles.WriteIndexes(folder, manifest, File.WriteAllBytes);
        File.WriteAllBytes(Path.Combine(folder, PackageFileNames.ManifestFile(Name, version)), bytes);
        File.WriteAllBytes(Path.Combine(folder, PackageFileNames.SignatureFile(Name, version)), ManifestSignature.Sign(bytes, Key));
        File.WriteAllBytes(Path.Combine(folder, PackageFileNames.VersionFile(Name)), new PackageVersionFile(Name, version).ToBytes());
        return manifest;
    }

    public sealed class Remote(string baseUrl) : IRemoteAddressService
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + fileName;
        public string GetRemoteFallbackURL(string fileName) => baseUrl + fileName;
    }
}
