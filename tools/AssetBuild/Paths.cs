namespace AssetBuild;

internal static class Paths
{
    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> itself or below it (after resolving "..").</summary>
    public static bool IsInside(string path, string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        return full.Equals(root, comparison) || full.StartsWith(root + Path.DirectorySeparatorChar, comparison);
    }
}

/// <summary>A build refused before it wrote anything: one line for the studio, exit code 2.</summary>
public sealed class BuildRefusedException(string message) : Exception(message);
