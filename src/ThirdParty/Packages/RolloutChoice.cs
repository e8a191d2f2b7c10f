using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// Which version a device takes when the version file says a rollout record lies beside it. The
/// record counts only when its signature verifies with the trusted key; anything wrong with it
/// leaves the version file's version, as without a record. A halt beside it (unsigned) can only
/// take the share to 0 for the rollout it names, so it is asked for only by a device that would
/// otherwise take the rollout version.
/// </summary>
internal sealed class RolloutChoice(string packageName, string deviceId, BundleTransfers transfers)
{
    private const long MaxRecordBytes = 16 * 1024;

    /// <summary>The version for this device; <paramref name="query"/> keeps caches from answering.</summary>
    public async Task<string> ChooseAsync(string versionFileVersion, string? publicKey, PackageManifest? active, string query, int timeout)
    {
        var recordBytes = FetchAsync(RolloutRecord.FileName(packageName), query, timeout);
        var signature = FetchAsync(RolloutRecord.SignatureFileName(packageName), query, timeout);
        var record = Verified(await recordBytes.ConfigureAwait(false), await signature.ConfigureAwait(false), publicKey);
        var choice = Choose(versionFileVersion, record, active);
        if (choice != Choice.ByBucket) return choice == Choice.Rollout ? record!.PackageVersion : versionFileVersion;
        if (Halt(await FetchAsync(RolloutHalt.FileName(packageName), query, timeout).ConfigureAwait(false)) is { } halt && halt.Applies(record!))
        {
            Log.Info($"Rollout of {record!.PackageVersion} halted at {RolloutRecord.FormatTime(halt.HaltedAt)} ({halt.Reason}): this device stays on {versionFileVersion}");
            return versionFileVersion;
        }
        Log.Info($"Rollout of {record!.PackageVersion} to {RolloutRecord.ShareText(record.ShareBasisPoints)}: this device (bucket {RolloutRecord.Bucket(packageName, deviceId)}) takes it");
        return record.PackageVersion;
    }

    internal enum Choice { VersionFile, Rollout, ByBucket }

    /// <summary>
    /// The version file's version, the rollout version (the device runs it already: once taken, kept,
    /// whatever the share or a halt say now), or the rollout version unless a halt stops it. A record
    /// older than the device's release is never taken, so the sequence rule never has to refuse it.
    /// </summary>
    internal Choice Choose(string versionFileVersion, RolloutRecord? record, PackageManifest? active)
    {
        if (record is null || record.PackageVersion == versionFileVersion) return Choice.VersionFile;
        if (active?.PackageVersion == record.PackageVersion)
        {
            Log.Info($"Rollout of {record.PackageVersion}: this device runs it already and keeps it");
            return Choice.Rollout;
        }
        if (active is not null && active.Sequence > record.Sequence) return Choice.VersionFile;
        return RolloutRecord.Bucket(packageName, deviceId) < record.EffectiveShare ? Choice.ByBucket : Choice.VersionFile;
    }

    private async Task<byte[]?> FetchAsync(string fileName, string query, int timeout)
    {
        var urls = transfers.UrlsFor(fileName).Select(u => u + query).ToArray();
        try
        {
            return await transfers.FetchSmallAsync(urls, MaxRecordBytes, timeout).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Not there or not reachable: the version file decides, and a side file never fails the version request.
            return null;
        }
    }

    private RolloutRecord? Verified(byte[]? bytes, byte[]? signature, string? publicKey)
    {
        var origin = RolloutRecord.FileName(packageName);
        try
        {
            if (bytes is null) throw new FormatException($"{origin}: the version file names a rollout, but its record could not be fetched");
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
}
