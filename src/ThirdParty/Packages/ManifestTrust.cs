using System.Security.Cryptography;
using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// Which manifest a package may use: the signature over its exact bytes with the one trusted key,
/// then its release sequence and expiry against this device's record and the wall clock. A kept
/// copy in the cache is checked the same way at every use.
/// </summary>
internal sealed class ManifestTrust(string packageName, TimeProvider clock, BundleTransfers transfers)
{
    private const long MaxSignatureBytes = 64 * 1024;
    private const long MaxManifestBytes = 256L * 1024 * 1024;

    /// <summary>Base64 SubjectPublicKeyInfo manifests must be signed with; null trusts none.</summary>
    public string? PublicKey { get; set; }

    /// <summary>
    /// The verified manifest of <paramref name="packageVersion"/>: the one in use, a kept copy, or
    /// one fetched from the server (then written to the cache). Refused releases leave the cache as it was.
    /// </summary>
    public async Task<PackageManifest> SettleAsync(PackageCache cache, PackageManifest? current, string packageVersion, int timeout)
    {
        var manifest = current?.PackageVersion == packageVersion ? current : LoadCached(cache, packageVersion);
        // A kept copy may have expired while the server holds the same version signed again.
        if (manifest is not null && manifest.Expires <= clock.GetUtcNow()) manifest = null;
        byte[]? bytes = null, signature = null;
        var manifestName = PackageFileNames.ManifestFile(packageName, packageVersion);
        var signatureName = PackageFileNames.SignatureFile(packageName, packageVersion);
        if (manifest is null)
        {
            // Signature and manifest at once (one round trip, not two); without a signature the
            // manifest is not worth having and its request is cut off. The manifest is hashed as it
            // arrives, so its bytes are checked before a parser sees them.
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            using var noSignature = new CancellationTokenSource();
            var manifestFetch = transfers.FetchSmallAsync(transfers.UrlsFor(manifestName), MaxManifestBytes, timeout, hash, noSignature.Token);
            try
            {
                signature = await transfers.FetchSmallAsync(transfers.UrlsFor(signatureName), MaxSignatureBytes, timeout).ConfigureAwait(false);
            }
            catch (PackageDownloadException ex)
            {
                noSignature.Cancel();
                try { await manifestFetch.ConfigureAwait(false); } catch (Exception) { /* given up on */ }
                // A signature that could not be transferred is a network fault, not a refused release.
                if (ex.Kind is PackageFailureKind.Network or PackageFailureKind.Timeout or PackageFailureKind.Cancelled) throw;
                throw Refused(manifestName, new ManifestSignatureException($"{manifestName}: the manifest has no signature ({ex.Message})"));
            }
            bytes = await manifestFetch.ConfigureAwait(false);
            manifest = Trust(bytes, hash.GetHashAndReset(), signature, packageVersion, manifestName);
        }
        // Checked before anything is written, so a refused release leaves the cache as it was.
        CheckRelease(manifest, cache.HighestSequence, manifestName);
        if (bytes is not null)
        {
            AtomicFile.WriteAllBytes(cache.ManifestPath(signatureName), signature!);
            AtomicFile.WriteAllBytes(cache.ManifestPath(manifestName), bytes);
        }
        return manifest;
    }

    /// <summary>Checks the signature over the manifest's SHA-256, and only then parses it: no parser meets unsigned bytes.</summary>
    private PackageManifest Trust(byte[] manifestBytes, byte[] manifestSha256, byte[] signature, string packageVersion, string origin)
    {
        try
        {
            ManifestSignature.VerifyHash(manifestSha256, signature, PublicKey, origin);
        }
        catch (ManifestSignatureException ex)
        {
            throw Refused(origin, ex);
        }
        var manifest = PackageManifest.Parse(manifestBytes, origin);
        if (manifest.PackageName != packageName || manifest.PackageVersion != packageVersion)
            throw new FormatException($"{origin}: is the manifest of {manifest.PackageName} version {manifest.PackageVersion}");
        return manifest;
    }

    private static T Refused<T>(string origin, T ex) where T : Exception
    {
        Log.Error($"Manifest {origin} refused: {ex.Message}");
        return ex;
    }

    /// <summary>
    /// Rollback and freeze: a signed manifest is still refused when its release is older than the
    /// newest this device accepted, or when it has expired, whatever version was asked for.
    /// </summary>
    private void CheckRelease(PackageManifest manifest, long highestAccepted, string origin)
    {
        var now = clock.GetUtcNow();
        if (manifest.Sequence < highestAccepted)
            throw Refused(origin, new PackageException(
                $"{origin}: release sequence {manifest.Sequence} is older than release {highestAccepted}, the newest this device accepted", PackageFailureKind.Rollback));
        if (manifest.Expires <= now)
            throw Refused(origin, new PackageException(
                $"{origin}: the manifest expired at {manifest.ExpiresText} (now {PackageManifest.FormatExpires(now)})", PackageFailureKind.Expired));
    }

    /// <summary>The kept manifest of a version when it still verifies; a damaged copy is deleted so the server's is fetched.</summary>
    public PackageManifest? LoadCached(PackageCache cache, string packageVersion)
    {
        var manifestPath = cache.ManifestPath(PackageFileNames.ManifestFile(packageName, packageVersion));
        var signaturePath = cache.ManifestPath(PackageFileNames.SignatureFile(packageName, packageVersion));
        if (!File.Exists(manifestPath) || !File.Exists(signaturePath)) return null;
        try
        {
            var bytes = File.ReadAllBytes(manifestPath);
            return Trust(bytes, SHA256.HashData(bytes), File.ReadAllBytes(signaturePath), packageVersion, Path.GetFileName(manifestPath));
        }
        catch (Exception ex) when (ex is ManifestSignatureException or FormatException or IOException)
        {
            Log.Warning($"Cached manifest {Path.GetFileName(manifestPath)} is not usable ({ex.Message}); it is fetched again");
            PackageCache.TryDelete(manifestPath);
            PackageCache.TryDelete(signaturePath);
            return null;
        }
    }

    /// <summary>The manifest of the cache's active version, when it verifies.</summary>
    public PackageManifest? LoadActive(PackageCache cache)
    {
        if (!File.Exists(cache.ActivePath)) return null;
        try
        {
            var active = PackageVersionFile.Parse(File.ReadAllBytes(cache.ActivePath), cache.ActivePath);
            return active.PackageName == packageName ? LoadCached(cache, active.PackageVersion) : null;
        }
        catch (Exception ex) when (ex is FormatException or IOException)
        {
            Log.Warning($"Active version of package '{packageName}' is unreadable: {ex.Message}");
            return null;
        }
    }
}
