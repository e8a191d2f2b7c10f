namespace ThirdParty.Packages;

/// <summary>
/// Names of the files of a package version folder, and the rule every name read from a
/// version file or manifest must pass before it is joined to a folder path.
/// </summary>
public static class PackageFileNames
{
    /// <summary>The file that announces the newest version: "GameLogic.version".</summary>
    public static string VersionFile(string packageName) => $"{Checked(packageName)}.version";

    /// <summary>The manifest of one version: "GameLogic_1a2b.manifest".</summary>
    public static string ManifestFile(string packageName, string packageVersion) => $"{Checked(packageName)}_{Checked(packageVersion)}.manifest";

    /// <summary>The signature beside a manifest: "GameLogic_1a2b.manifest.sig".</summary>
    public static string SignatureFile(string packageName, string packageVersion) => ManifestFile(packageName, packageVersion) + ".sig";

    public const string BundleExtension = ".bundle";

    /// <summary>
    /// True for a plain file name that stays inside any folder it is joined to: letters,
    /// digits, '.', '_' and '-', not starting with '.', at most 128 characters. No separators,
    /// no "..", nothing rooted, no drive letters, no device names with colons.
    /// </summary>
    public static bool IsSafe(string? name)
    {
        if (name is not { Length: > 0 and <= 128 } || name[0] == '.') return false;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsAsciiLetterOrDigit(c) || c is '_' or '-') continue;
            if (c != '.' || name[i - 1] == '.') return false;
        }
        return true;
    }

    /// <summary>The same rule over UTF-8 bytes (manifests keep file names as bytes).</summary>
    public static bool IsSafe(ReadOnlySpan<byte> name)
    {
        if (name.Length is 0 or > 128 || name[0] == '.') return false;
        for (int i = 0; i < name.Length; i++)
        {
            byte c = name[i];
            if (char.IsAsciiLetterOrDigit((char)c) || c is (byte)'_' or (byte)'-') continue;
            if (c != '.' || name[i - 1] == '.') return false;
        }
        return true;
    }

    /// <summary>The name itself when it is safe; otherwise a <see cref="FormatException"/>.</summary>
    public static string Checked(string? name, string what = "name") =>
        IsSafe(name) ? name! : throw new FormatException($"unsafe {what} '{name}': only letters, digits, '.', '_' and '-' are allowed, without '..'");

    /// <summary>Joins a safe name to a folder and makes sure the result did not leave it.</summary>
    public static string Inside(string folder, string name)
    {
        Checked(name, "file name");
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!string.Equals(Path.GetDirectoryName(full), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            throw new FormatException($"file name '{name}' leaves its folder");
        return full;
    }
}
