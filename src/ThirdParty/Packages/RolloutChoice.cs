using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// Which version a device takes when the server offers a rollout beside the version file. The
/// record counts only when its signature verifies with the trusted key; anything wrong with it
/// leaves the version file's version, as without a record. A halt beside it (unsigned) can only
/// take the share to 0 for the rollout it names.
/// </summary>
internal sealed class RolloutChoice(string packageName, string deviceId, BundleTransfers transfers)
{
    private const long MaxRecordBytes = 16 * 1024;

    /// <summary>Starts fetching record, signature and halt, so they travel beside the version file.</summary>
    public Func<string, string?, PackageManifest?, Task<string>> Start(string query, int timeout)
    {
        var record = Fetch(RolloutRecord.FileName(packageName), query, timeout);
        var signature = Fetch(RolloutRecord.SignatureFileName(packageName), query, timeout);
        var halt = Fetch(RolloutHalt.FileName(packageName), query, timeout);
        return async (versionFileVersion, publicKey, active) =>
        {
            await Task.WhenAll(record, signature, halt).ConfigureAwait(false);
            return Choose(versionFileVersion, Verified(record.Result, signature.Result, publicKey), Halt(halt.Result), active);
        };
    }

    private Task<byte[]?> Fetch(string fileName, string query, int timeout)
    {
        var urls = transfers.UrlsFor(fileName).Select(u => u + query).ToArray();
        return Task.Run(async () =>
        {
            try
            {
                return await transfers.FetchSmallAsync(urls, MaxRecordBytes, timeout).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // No record (404 on a server that serves none), none reachable, or a fault of its own:
                // the version file decides, and the record never fails the version request.
                return null;
            }
        });
    }

    private RolloutRecord? Verified(byte[]? bytes, byte[]? signature, string? publicKey)
    {
        if (bytes is null) return null;
        var origin = RolloutRecord.FileName(packageName);
        try
        {
            if (signature is null) throw new ManifestSignatureException($"{origin}: the rollout record has no signature");
            ManifestSignature.Verify(bytes, signature, publicKey, origin);
            var record = RolloutRecord.Parse(bytes, origin);
            if (record.PackageName != packageName) throw new FormatException($"{origin}: names package '{record.PackageName}'");
            return record;
        }
        catch (Exception ex) when (ex is ManifestSignatureException or FormatException)
        {
            Log.Warning($"Rollout record ignored, the version file decides: {ex.Message}");
            return null;
        }
    }

    private RolloutHalt? Halt(byte[]? bytes)
    {
        if (bytes is null) return null;
        try
        {
            return RolloutHalt.Parse(bytes, RolloutHalt.FileName(packageName));
        }
        catch (FormatException ex)
        {
            // A halt that does not parse halts nothing: it could only have narrowed.
            Log.Warning($"Rollout halt ignored: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The version for this device: the rollout version when it runs it already, or when its bucket is
    /// below the share in force; otherwise the version file's. A record older than the device's
    /// release is never taken, so the sequence rule never has to refuse what the choice picked.
    /// </summary>
    internal string Choose(string versionFileVersion, RolloutRecord? record, RolloutHalt? halt, PackageManifest? active)
    {
        if (record is null || record.PackageVersion == versionFileVersion) return versionFileVersion;
        if (active is not null && active.PackageVersion != record.PackageVersion && active.Sequence > record.Sequence) return versionFileVersion;
        if (active?.PackageVersion == record.PackageVersion)
        {
            // Once taken, kept: a halt or a narrower share stops new devices only.
            Log.Info($"Rollout of {record.PackageVersion}: this device runs it already and keeps it");
            return record.PackageVersion;
        }
        var share = halt is not null && halt.Applies(record) ? 0 : record.EffectiveShare;
        var bucket = RolloutRecord.Bucket(packageName, deviceId);
        if (bucket >= share) return versionFileVersion;
        Log.Info($"Rollout of {record.PackageVersion} to {RolloutRecord.ShareText(share)}: this device (bucket {bucket}) takes it");
        return record.PackageVersion;
    }
}
