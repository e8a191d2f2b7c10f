using ContentServer.Files;
using ThirdParty.Packages;

namespace ContentServer.Ops;

/// <summary>
/// A package folder on the server, &lt;platform&gt;/&lt;package&gt;/HostPlay, with the version its version
/// file announces (or why it cannot be read) and whether that version's manifest and signature are there.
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
    DateTimeOffset? LastModified);

public static class HostedPackages
{
    private const int MaxVersionFileBytes = 64 * 1024;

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
            var manifest = version is not null && files.Resolve(folder + "/" + PackageFileNames.ManifestFile(name, version)) is not null;
            var signature = version is not null && files.Resolve(folder + "/" + PackageFileNames.SignatureFile(name, version)) is not null;
            found.Add(new HostedPackage(Path.GetFileName(platform.Real), name, version, problem, manifest, signature, bundles, count, bytes, newest));
        }
        return found;
    }

    private static (string? Version, string? Problem) ReadVersion(RootedFileProvider files, string folder, string package)
    {
        if (!PackageFileNames.IsSafe(package)) return (null, "folder name is not a package name");
        var relative = folder + "/" + PackageFileNames.VersionFile(package);
        if (files.Resolve(relative) is not { } path || !File.Exists(path)) return (null, $"no {PackageFileNames.VersionFile(package)}");
        try
        {
            if (new FileInfo(path).Length > MaxVersionFileBytes) return (null, "version file too large");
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
