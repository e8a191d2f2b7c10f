using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// Keeps the cache to the active and the previous version, and the next release fetched ahead of its
/// day: bundles, chunk lists and manifests that none of them names are deleted, and partial files older than a day. The index forgets the files
/// first and is saved, and only then are they deleted, so a kill at any point leaves every file
/// the active version needs in place and listed.
/// </summary>
internal static class CacheCleaner
{
    /// <summary>Partial files this old are given up: the download they belonged to is not coming back.</summary>
    public static readonly TimeSpan PartialMaxAge = TimeSpan.FromDays(1);

    /// <returns>the number of files deleted</returns>
    public static int Clean(PackageCache cache, PackageManifest active, PackageManifest? previous, DateTime nowUtc, IPackageStorage storage, PackageManifest? next = null)
    {
        var versions = new[] { active, previous, next }.OfType<PackageManifest>().ToArray();
        var bundles = versions.SelectMany(m => m.Bundles).Select(b => b.FileName).ToHashSet(StringComparer.Ordinal);
        var chunks = versions.SelectMany(m => m.Bundles).Where(b => b.Chunks is not null).Select(b => b.Chunks!.FileName).ToHashSet(StringComparer.Ordinal);
        foreach (var m in versions)
        {
            if (m.ChunkIndexFile is not { } index) continue;
            chunks.Add(index.FileName);
            // An index not read in this run: the lists it names stay if it is in the cache.
            if (!m.ChunkListsKnown) KeepListsOfCachedIndex(cache, m, chunks);
        }
        var manifests = versions.SelectMany(m => new[]
        {
            PackageFileNames.ManifestFile(m.PackageName, m.PackageVersion), PackageFileNames.SignatureFile(m.PackageName, m.PackageVersion),
        }).ToHashSet(StringComparer.Ordinal);

        if (cache.ForgetAllBut(bundles).Count > 0) cache.SaveIndexIfDirty();
        int deleted = 0;
        void Delete(string path)
        {
            storage.Delete(path);
            deleted++;
        }
        foreach (var (dir, keep) in new[] { (cache.BundlesDir, bundles), (cache.ChunksDir, chunks), (cache.ManifestsDir, manifests) })
            foreach (var path in Files(dir))
                if (!keep.Contains(Path.GetFileName(path))) Delete(path);
        foreach (var path in Files(cache.PartialDir))
            if (nowUtc - File.GetLastWriteTimeUtc(path) > PartialMaxAge) Delete(path);
        if (deleted > 0) Log.Info($"Cache of package '{active.PackageName}': {deleted} files of older versions removed (kept {active.PackageVersion}{(previous is null ? "" : " and " + previous.PackageVersion)}{(next is null ? "" : ", next " + next.PackageVersion)})");
        return deleted;
    }

    private static void KeepListsOfCachedIndex(PackageCache cache, PackageManifest manifest, HashSet<string> chunks)
    {
        var path = cache.ChunkListPath(manifest.ChunkIndexFile!.FileName);
        if (!File.Exists(path)) return;
        try
        {
            manifest.LoadChunkIndex(File.ReadAllBytes(path), manifest.ChunkIndexFile.FileName);
            foreach (var b in manifest.Bundles)
                if (b.Chunks is { } c) chunks.Add(c.FileName);
        }
        catch (Exception ex) when (ex is FormatException or IOException)
        {
            // Damaged: it goes with the lists no other kept version names; a later delta fetches it again.
            chunks.Remove(manifest.ChunkIndexFile.FileName);
        }
    }

    private static string[] Files(string dir)
    {
        try { return Directory.GetFiles(dir); }
        catch (DirectoryNotFoundException) { return []; }
    }
}
