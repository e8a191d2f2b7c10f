using System.Security.Cryptography;

namespace ThirdParty.Packages;

/// <summary>
/// The side files a server holds for delta updates, written the one way every writer (the asset
/// build, test and benchmark packages) writes them: a bundle's chunk list under its own hash (what
/// version 1 chunk indexes name) and under the bundle's name (version 2), the block ids beside it,
/// and the version's chunk indexes beside the manifest. Files already there with the same bytes are
/// left alone, so an unchanged build changes nothing a CDN has cached.
/// </summary>
public static class ChunkSideFiles
{
    /// <summary>Writes one bundle's list and block ids.</summary>
    /// <param name="previous">the previous release's bundle of the same name: the edge block ids are taken against it</param>
    /// <param name="blockSize">block size of the block ids (0: none)</param>
    /// <param name="write">writes a file (the asset build writes atomically)</param>
    /// <returns>the list for the manifest entry, and its edge block ids</returns>
    public static (ChunkListRef List, byte[]? EdgeHints) WriteBundle(string folder, string bundleName, string bundleFileName, byte[] bytes, byte[]? previous,
        Action<string, byte[]> write, int blockSize = ChunkingParameters.DefaultBlockSize)
    {
        var chunks = ChunkList.Build(new MemoryStream(bytes, writable: false), ChunkingParameters.Default, Sha256Value.FromBytes(SHA256.HashData(bytes))).WithBlocks(blockSize);
        var list = chunks.ToBytes();
        var fileName = ChunkList.SideFileName(bundleName, list);
        if (!Same(Path.Combine(folder, fileName), list))
        {
            // The block ids first: a list on the server always has its blocks beside it.
            if (blockSize > 0) write(Path.Combine(folder, ChunkList.BlocksFileName(fileName)), chunks.BlocksToBytes(bytes));
            write(Path.Combine(folder, fileName), list);
        }
        if (ChunkList.BundleSideFileName(bundleFileName) is { } byBundle && !Same(Path.Combine(folder, byBundle), list)) write(Path.Combine(folder, byBundle), list);
        var hints = previous is null ? null : chunks.EdgeBlockHints(previous, bytes);
        return (new ChunkListRef(fileName, list.Length, Sha256Value.FromBytes(SHA256.HashData(list))), hints);
    }

    /// <summary>Writes the chunk indexes the manifest names (before the manifest itself, which names them); a manifest read back from the folder names the ones already there.</summary>
    public static void WriteIndexes(string folder, PackageManifest manifest, Action<string, byte[]> write)
    {
        if (manifest.ChunkIndexFile is null || !manifest.ChunkListsKnown) return;
        foreach (var (name, bytes) in manifest.ChunkIndexSideFiles())
            if (!Same(Path.Combine(folder, name), bytes)) write(Path.Combine(folder, name), bytes);
    }

    private static bool Same(string path, byte[] bytes) =>
        File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
}
