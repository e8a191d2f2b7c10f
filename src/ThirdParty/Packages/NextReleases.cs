using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// The next release a package knows of: the signed entry beside the version file, fetched only when
/// the version file names one, and the copy kept in the cache ("next.release" and its signature,
/// verified again at every use). The kept copy holds a device back from the version before its day,
/// whatever a version file says, and tells the clean-up which files to keep for it.
/// </summary>
internal sealed class NextReleases(string packageName, TimeProvider clock, BundleTransfers transfers, ManifestTrust trust)
{
    private const long MaxEntryBytes = 16 * 1024;

    /// <summary>Set by each version request: the version file says an entry lies beside it.</summary>
    public volatile bool Announced;

    public static string EntryPath(PackageCache cache) => Path.Combine(cache.Root, "next.release");

    public static string SignaturePath(PackageCache cache) => EntryPath(cache) + ".sig";

    private DateTimeOffset Now => clock.GetUtcNow();

    /// <summary>
    /// The version this device takes when the server names <paramref name="chosen"/>: the active one
    /// instead while the next release entry holds <paramref name="chosen"/> back (its day has not come).
    /// A device with nothing active has nothing to stay on and takes what the server names.
    /// </summary>
    public async Task<string> GateAsync(PackageCache cache, string chosen, PackageManifest? active, string query, int timeout)
    {
        if (active is null || active.PackageVersion == chosen) return chosen;
        // A switch is coming: the entry beside the version file is asked for only now, when the version file
        // names one, or when the kept one would hold the switch back (the studio may have signed an earlier day since).
        if (Announced || Holding(cache, chosen) is not null) await FetchAsync(cache, query, timeout).ConfigureAwait(false);
        return HoldsBack(cache, chosen, active) is null ? chosen : active.PackageVersion;
    }

    /// <summary>The kept entry when it holds <paramref name="version"/> back from a device that has <paramref name="active"/>; null otherwise.</summary>
    public NextReleaseEntry? HoldsBack(PackageCache cache, string version, PackageManifest? active)
    {
        if (active is null || active.PackageVersion == version || Holding(cache, version) is not { } entry) return null;
        Log.Info($"Next release {entry.PackageVersion} is not before {RolloutRecord.FormatTime(entry.NotBefore)}: this device stays on {active.PackageVersion} until then");
        return entry;
    }

    private NextReleaseEntry? Holding(PackageCache cache, string version) =>
        Stored(cache) is { Withdrawn: false } entry && entry.PackageVersion == version && !entry.IsDue(Now) ? entry : null;

    /// <summary>
    /// The verified manifest of the next release to fetch ahead of its day, or null when there is none:
    /// no entry, one withdrawn, one not newer than <paramref name="active"/>, or one whose day has come
    /// (then the version file decides at the next start). The manifest is kept in the cache, not made active.
    /// </summary>
    public async Task<(NextReleaseEntry Entry, PackageManifest Manifest)?> PrepareAsync(PackageCache cache, PackageManifest? active, int timeout)
    {
        var announced = Announced;
        var entry = (announced ? await FetchAsync(cache, "?t=" + Now.UtcTicks, timeout).ConfigureAwait(false) : null) ?? Stored(cache);
        if (entry is null) return null;
        string? drop = entry.Withdrawn ? "withdrawn"
            : active is not null && entry.Sequence <= active.Sequence ? $"not newer than the active {active.PackageVersion} (release {active.Sequence})"
            : !announced && entry.IsDue(Now) ? "its day has come and the server no longer names it"
            : null;
        if (drop is not null)
        {
            Log.Info($"Next release {entry.PackageVersion} given up: {drop}");
            Forget(cache);
            return null;
        }
        if (entry.IsDue(Now)) return null;
        PackageManifest manifest;
        try
        {
            manifest = await trust.SettleAsync(cache, null, entry.PackageVersion, timeout).ConfigureAwait(false);
            if (manifest.Sequence != entry.Sequence)
                throw new FormatException($"the manifest of {entry.PackageVersion} is release {manifest.Sequence}, the entry names release {entry.Sequence}");
        }
        // A refused manifest is given up; a network fault is only this run's, and the entry stays for the next.
        catch (Exception ex) when (ex is FormatException or ManifestSignatureException
            or PackageException { Kind: PackageFailureKind.Untrusted or PackageFailureKind.Rollback or PackageFailureKind.Expired or PackageFailureKind.Malformed })
        {
            Log.Warning($"Next release {entry.PackageVersion} given up: {ex.Message}");
            Forget(cache);
            return null;
        }
        Log.Info($"Next release {entry.PackageVersion} (release {entry.Sequence}) is not before {RolloutRecord.FormatTime(entry.NotBefore)}: its files are fetched ahead, it stays inactive until then");
        return (entry, manifest);
    }

    /// <summary>The kept entry when it still verifies; a damaged or foreign copy is deleted.</summary>
    public NextReleaseEntry? Stored(PackageCache cache)
    {
        var path = EntryPath(cache);
        if (!File.Exists(path)) return null;
        try
        {
            return Verified(File.ReadAllBytes(path), File.Exists(SignaturePath(cache)) ? File.ReadAllBytes(SignaturePath(cache)) : null, path);
        }
        catch (Exception ex) when (ex is FormatException or ManifestSignatureException or IOException)
        {
            Log.Warning($"Kept next release entry ignored: {ex.Message}");
            Forget(cache);
            return null;
        }
    }

    public static void Forget(PackageCache cache)
    {
        PackageCache.TryDelete(EntryPath(cache));
        PackageCache.TryDelete(SignaturePath(cache));
    }

    /// <summary>Entry and signature beside the version file, verified, and kept in the cache; null (and one warning) when anything is wrong with them.</summary>
    private async Task<NextReleaseEntry?> FetchAsync(PackageCache cache, string query, int timeout)
    {
        var origin = NextReleaseEntry.FileName(packageName);
        var bytes = FetchOrNull(origin, query, timeout);
        var signature = FetchOrNull(NextReleaseEntry.SignatureFileName(packageName), query, timeout);
        try
        {
            var b = await bytes.ConfigureAwait(false) ?? throw new FormatException($"{origin}: the version file names a next release, but its entry could not be fetched");
            var s = await signature.ConfigureAwait(false) ?? throw new ManifestSignatureException($"{origin}: the next release entry has no signature");
            var entry = Verified(b, s, origin);
            // Signature first: a kept entry never lies without the signature that goes with it.
            AtomicFile.WriteAllBytes(SignaturePath(cache), s);
            AtomicFile.WriteAllBytes(EntryPath(cache), b);
            return entry;
        }
        catch (Exception ex) when (ex is FormatException or ManifestSignatureException)
        {
            Log.Warning($"Next release entry ignored: {ex.Message}");
            return null;
        }
    }

    private NextReleaseEntry Verified(byte[] bytes, byte[]? signature, string origin)
    {
        if (signature is null) throw new ManifestSignatureException($"{origin}: the next release entry has no signature");
        ManifestSignature.Verify(bytes, signature, trust.PublicKey, origin);
        var entry = NextReleaseEntry.Parse(bytes, origin);
        return entry.PackageName == packageName ? entry : throw new FormatException($"{origin}: names package '{entry.PackageName}'");
    }

    private async Task<byte[]?> FetchOrNull(string fileName, string query, int timeout)
    {
        var urls = transfers.UrlsFor(fileName).Select(u => u + query).ToArray();
        try
        {
            return await transfers.FetchSmallAsync(urls, MaxEntryBytes, timeout).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Not there or not reachable: no next release this time; it never fails the version request.
            return null;
        }
    }
}
