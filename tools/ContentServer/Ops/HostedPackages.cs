using ContentServer.Files;
using ThirdParty.Packages;

namespace ContentServer.Ops;

/// <summary>
/// A package folder on the server, &lt;platform&gt;/&lt;package&gt;/HostPlay, with the version its version
/// file announces (or why it cannot be read), whether that version's manifest and signature are there,
/// and the release sequence and expiry the manifest carries (read, not verified: the server holds no key).
/// </summary>
public sealed record HostedPackage(
    string Platform,
    string Package,
    string? Version,
    string? VersionProblem,
    bool ManifestPresent,
    bool SignaturePresent,
    int BundleCount,
    int FileCount,
    long TotalBytes,
    DateTimeOffset? LastModified,
    long? Sequence = null,
    DateTimeOffset? Expires = null,
    string? ManifestProblem = null)
{
    /// <summary>The served release expires within this many days: the operator is warned.</summary>
    public const int ExpiryWarningDays = 30;

    /// <summary>Whole days from <paramref name="now"/> until the release expires (negative once expired); null when it never does.</summary>
    public int? DaysLeft(DateTimeOffset now) =>
        Expires is { } at && at < PackageManifest.NeverExpires ? (int)Math.Floor((at - now).TotalDays) : null;

    /// <summary>A warning line when the served release has expired or expires within <see cref="ExpiryWarningDays"/>; else null.</summary>
    public string? ExpiryWarning(DateTimeOffset now) => DaysLeft(now) is { } days && days < ExpiryWarningDays
        ? days < 0
            ? $"{Platform}/{Package} {Version} (sequence {Sequence}) expired on {PackageManifest.FormatExpires(Expires!.Value)}: launchers refuse it; re-sign it or publish a new release"
            : $"{Platform}/{Package} {Version} (sequence {Sequence}) expires on {PackageManifest.FormatExpires(Expires!.Value)}, in {days} days; re-sign it or publish a new release before then"
        : null;
}

public static class HostedPackages
{
    private const int MaxVersionFileBytes = 64 * 1024;
    private const long MaxManifestBytes = 64L * 1024 * 1024;

    // Manifests by path, read again only when their size or time changes: the page scans on every request.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long Length, DateTime Written, long? Sequence, DateTimeOffset? Expires, string? Problem)>
        Manifests = new(StringComparer.Ordinal);

    /// <summary>Every HostPlay folder under the root, as the server would serve it (links out of the root are skipped).</summary>
    public static IReadOnlyList<HostedPackage> Scan(RootedFileProvider files)
    {
        var found = new List<HostedPackage>();
        foreach (var platform in SafeDirectories(files, files.RealRoot, ""))
        foreach (var package in SafeDirectories(files, platform.Real, platform.Relative))
        {
            var folder = package.Relative + "/" + PackageLayout.HostPlayFolder;
            var hostPlay = files.Resolve(folder);
            if (hostPlay is null || !Directory.Exists(hostPlay)) continue;
            var name = Path.GetFileName(package.Real);

            int count = 0, bundles = 0;
            long bytes = 0;
            DateTimeOffset? newest = null;
            foreach (var path in Directory.EnumerateFiles(hostPlay))
            {
                if (files.Resolve(folder + "/" + Path.GetFileName(path)) is not { } real) continue;
                var info = new FileInfo(real);
                count++;
                bytes += info.Length;
                if (real.EndsWith(PackageFileNames.BundleExtension, StringComparison.Ordinal)) bundles++;
                if (newest is null || info.LastWriteTimeUtc > newest) newest = info.LastWriteTimeUtc;
            }

            var (version, problem) = ReadVersion(files, folder, name);
            var manifestPath = version is not null ? files.Resolve(folder + "/" + PackageFileNames.ManifestFile(name, version)) : null;
            var manifest = manifestPath is not null && File.Exists(manifestPath);
            var signature = version is not null && files.Resolve(folder + "/" + PackageFileNames.SignatureFile(name, version)) is not null;
            var release = manifest ? ReadRelease(manifestPath!) : default;
            found.Add(new HostedPackage(Path.GetFileName(platform.Real), name, version, problem, manifest, signature, bundles, count, bytes, newest,
                release.Sequence, release.Expires, release.Problem));
        }
        return found;
    }

    private static (long? Sequence, DateTimeOffset? Expires, string? Problem) ReadRelease(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (Manifests.TryGetValue(path, out var known) && known.Length == info.Length && known.Written == info.LastWriteTimeUtc)
                return (known.Sequence, known.Expires, known.Problem);
            (long? Sequence, DateTimeOffset? Expires, string? Problem) read;
            // Size 0 is no manifest, and a pipe or device (which reports 0) would block the read.
            if (info.Length == 0) read = (null, null, "manifest empty, or not a regular file");
            else if (info.Length > MaxManifestBytes) read = (null, null, "manifest too large to read here");
            else
            {
                try
                {
                    var manifest = PackageManifest.Parse(File.ReadAllBytes(path), Path.GetFileName(path));
                    read = (manifest.Sequence, manifest.Expires, null);
                }
                catch (FormatException ex)
                {
                    read = (null, null, ex.Message);
                }
            }
            Manifests[path] = (info.Length, info.LastWriteTimeUtc, read.Sequence, read.Expires, read.Problem);
            return read;
        }
        catch (IOException ex)
        {
            return (null, null, ex.Message);
        }
    }

    private static (string? Version, string? Problem) ReadVersion(RootedFileProvider files, string folder, string package)
    {
        if (!PackageFileNames.IsSafe(package)) return (null, "folder name is not a package name");
        var relative = folder + "/" + PackageFileNames.VersionFile(package);
        if (files.Resolve(relative) is not { } path || !File.Exists(path)) return (null, $"no {PackageFileNames.VersionFile(package)}");
        try
        {
            var length = new FileInfo(path).Length;
            if (length == 0) return (null, "version file empty, or not a regular file");
            if (length > MaxVersionFileBytes) return (null, "version file too large");
            var file = PackageVersionFile.Parse(File.ReadAllBytes(path), relative);
            return file.PackageName == package ? (file.PackageVersion, null) : (file.PackageVersion, $"names package {file.PackageName}");
        }
        catch (FormatException ex)
        {
            return (null, ex.Message);
        }
        catch (IOException ex)
        {
            return (null, ex.Message);
        }
    }

    /// <summary>
    /// Pairs each folder's real path, for disk access, with its path below the root, which Resolve
    /// expects; ordinal order keeps the list stable between calls.
    /// </summary>
    private static IEnumerable<(string Real, string Relative)> SafeDirectories(RootedFileProvider files, string dir, string relative)
    {
        foreach (var sub in Directory.EnumerateDirectories(dir).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(sub);
            if (!RootedFileProvider.IsPlainSegment(name)) continue;
            var rel = relative.Length == 0 ? name : relative + "/" + name;
            if (files.Resolve(rel) is { } real && Directory.Exists(real)) yield return (real, rel);
        }
    }
}
