using ContentServer.Files;

namespace ContentServer.Ops;

/// <summary>A package folder on the server: &lt;platform&gt;/&lt;package&gt;/HostPlay.</summary>
public sealed record HostedPackage(
    string Platform, string Package, IReadOnlyList<VersionFile> VersionFiles, int FileCount, long TotalBytes, DateTimeOffset? LastModified);

/// <summary>A version file and the version it names (first line, trimmed).</summary>
public sealed record VersionFile(string Name, string Version);

public static class HostedPackages
{
    private const int MaxVersionLength = 128;

    /// <summary>Every HostPlay folder under the root with the versions its version files name.</summary>
    public static IReadOnlyList<HostedPackage> Scan(RootedFileProvider files)
    {
        var found = new List<HostedPackage>();
        foreach (var platformDir in SafeDirectories(files, files.RealRoot, ""))
        foreach (var packageDir in SafeDirectories(files, platformDir.Real, platformDir.Relative))
        {
            var hostPlay = files.Resolve(packageDir.Relative + "/HostPlay");
            if (hostPlay is null || !Directory.Exists(hostPlay)) continue;
            var versions = new List<VersionFile>();
            int count = 0;
            long bytes = 0;
            DateTimeOffset? newest = null;
            foreach (var path in Directory.EnumerateFiles(hostPlay).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(path);
                // Read only what the server would serve: a link out of the root is neither counted nor opened.
                var real = files.Resolve(packageDir.Relative + "/HostPlay/" + name);
                if (real is null) continue;
                var info = new FileInfo(real);
                count++;
                bytes += info.Length;
                if (newest is null || info.LastWriteTimeUtc > newest) newest = info.LastWriteTimeUtc;
                if (name.EndsWith(".version", StringComparison.OrdinalIgnoreCase) && info.Length <= 4096)
                    versions.Add(new VersionFile(name, FirstLine(real)));
            }
            found.Add(new HostedPackage(Path.GetFileName(platformDir.Real), Path.GetFileName(packageDir.Real), versions, count, bytes, newest));
        }
        return found;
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

    private static string FirstLine(string path)
    {
        try
        {
            var text = File.ReadAllText(path).Trim();
            var line = text.Split('\n', 2)[0].Trim();
            return line.Length > MaxVersionLength ? line[..MaxVersionLength] + "…" : line;
        }
        catch (IOException)
        {
            return "";
        }
    }
}
