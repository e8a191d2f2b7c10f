using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// The switch of the active version and the clean-up after it, under one lock: the versions a
/// clean-up keeps are the ones on disk for the whole clean-up, whatever request started it and when.
/// </summary>
internal sealed class CacheCleanup(string packageName, TimeProvider clock, IPackageStorage storage, ManifestTrust trust, NextReleases? nextReleases = null)
{
    private readonly SemaphoreSlim _versionGate = new(1, 1);

    /// <summary>Writes the active version; the one it replaces becomes the previous version, whose bundles the cache keeps for delta updates.</summary>
    public async Task ActivateAsync(PackageCache cache, string packageVersion)
    {
        await _versionGate.WaitAsync().ConfigureAwait(false);
        try
        {
            string? before = null;
            var active = new PackageVersionFile(packageName, packageVersion).ToBytes();
            try
            {
                if (File.Exists(cache.ActivePath))
                {
                    var stored = File.ReadAllBytes(cache.ActivePath);
                    // Already active (every start of a cached device): nothing to write, so a full disk stops nothing.
                    if (stored.AsSpan().SequenceEqual(active)) return;
                    before = PackageVersionFile.Parse(stored, cache.ActivePath).PackageVersion;
                }
            }
            catch (FormatException)
            {
                // An unreadable active file names no version to keep.
            }
            // Previous first: a kill in between leaves the old version both active and previous, which keeps everything.
            if (before is not null && before != packageVersion) AtomicFile.WriteAllBytes(cache.PreviousPath, new PackageVersionFile(packageName, before).ToBytes());
            AtomicFile.WriteAllBytes(cache.ActivePath, active);
        }
        finally
        {
            _versionGate.Release();
        }
    }

    /// <summary>
    /// The clean-up that follows a complete version (all its files verified), run on the caller's
    /// thread before it reports success, so nothing changes in the cache after that. It never fails the caller.
    /// </summary>
    /// <param name="known">manifests already verified in this run (the active one in memory, one just settled)</param>
    public void CleanAfterComplete(PackageCache cache, params PackageManifest?[] known)
    {
        try { Clean(cache, requested: false, known); }
        catch (Exception ex) { Log.Warning($"Cache clean-up of package '{packageName}' stopped: {ex.Message}"); }
    }

    /// <summary>
    /// Removes what neither the active, the previous nor the kept next release names. One started by itself is
    /// done once per pair of versions and skipped while another runs; one that was asked for waits and always runs.
    /// </summary>
    public void Clean(PackageCache cache, bool requested, params PackageManifest?[] known)
    {
        if (!_versionGate.Wait(requested ? Timeout.Infinite : 0)) return;
        try
        {
            var activeVersion = ReadVersion(cache.ActivePath);
            var previousVersion = ReadVersion(cache.PreviousPath);
            PackageManifest? Load(string version) => known.FirstOrDefault(m => m?.PackageVersion == version) ?? trust.LoadCached(cache, version);
            // Without a verified active manifest nothing can tell what is needed: delete nothing.
            if (activeVersion is null || Load(activeVersion) is not { } active) return;
            var next = NextToKeep(cache, active, Load);
            // A third line only with a next release, so a cache cleaned before next releases existed is not cleaned again for nothing.
            var done = $"{activeVersion}\n{previousVersion}\n" + (next is null ? "" : next.PackageVersion + "\n");
            if (!requested && File.Exists(cache.CleanedPath) && File.ReadAllText(cache.CleanedPath) == done) return;
            var previous = previousVersion is null || previousVersion == activeVersion ? null : Load(previousVersion);
            CacheCleaner.Clean(cache, active, previous, clock.GetUtcNow().UtcDateTime, storage, next);
            AtomicFile.WriteAllText(cache.CleanedPath, done);
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
        {
            Log.Warning($"Cache clean-up of package '{packageName}' stopped: {ex.Message}");
        }
        finally
        {
            _versionGate.Release();
        }
    }

    /// <summary>The manifest of the kept next release while it is still ahead of the active one; an entry that is not is forgotten.</summary>
    private PackageManifest? NextToKeep(PackageCache cache, PackageManifest active, Func<string, PackageManifest?> load)
    {
        if (nextReleases?.Stored(cache) is not { } entry) return null;
        if (entry.Withdrawn || entry.Sequence <= active.Sequence)
        {
            NextReleases.Forget(cache);
            return null;
        }
        return load(entry.PackageVersion) is { } next && next.Sequence == entry.Sequence ? next : null;
    }

    private string? ReadVersion(string path)
    {
        if (!File.Exists(path)) return null;
        var file = PackageVersionFile.Parse(File.ReadAllBytes(path), path);
        return file.PackageName == packageName ? file.PackageVersion : null;
    }
}
