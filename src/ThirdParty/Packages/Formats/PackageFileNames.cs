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

    /// <summary>The suffix of a download in progress beside its bundle's name; bundle file names leave room for it.</summary>
    public const string PartialSuffix = ".part";

    /// <summary>The longest name <see cref="IsSafe(string?)"/> accepts.</summary>
    public const int MaxLength = 128;

    /// <summary>The longest bundle file name: with <see cref="PartialSuffix"/> it must still be a safe name.</summary>
    public static int MaxBundleFileNameLength => MaxLength - PartialSuffix.Length;

    // Names Windows keeps for devices, with or without an extension ("nul.bundle" opens the null device).
    private static readonly byte[][] DeviceNames = new[] { "CON", "PRN", "AUX", "NUL" }
        .Concat(Enumerable.Range(0, 10).SelectMany(i => new[] { $"COM{i}", $"LPT{i}" }))
        .Select(System.Text.Encoding.ASCII.GetBytes).ToArray();

    /// <summary>
    /// True for a plain file name that stays inside any folder it is joined to and that every
    /// desktop file system stores under that name: letters, digits, '.', '_' and '-', not
    /// starting or ending with '.', at most <see cref="MaxLength"/> characters, no device name.
    /// No separators, no "..", nothing rooted, no drive letters.
    /// </summary>
    public static bool IsSafe(string? name) => name is not null && Problem(System.Text.Encoding.UTF8.GetBytes(name)) is null;

    /// <summary>The same rule over UTF-8 bytes (manifests keep file names as bytes).</summary>
    public static bool IsSafe(ReadOnlySpan<byte> name) => Problem(name) is null;

    /// <summary>Why a name is not safe, or null when it is.</summary>
    private static string? Problem(ReadOnlySpan<byte> name)
    {
        if (name.Length == 0) return "the name is empty";
        if (name.Length > MaxLength) return $"longer than {MaxLength} characters";
        if (name[0] == '.') return "starts with '.'";
        // Windows drops a trailing dot, so "a." would be stored as "a".
        if (name[^1] == '.') return "ends with '.'";
        for (int i = 0; i < name.Length; i++)
        {
            byte c = name[i];
            if (char.IsAsciiLetterOrDigit((char)c) || c is (byte)'_' or (byte)'-') continue;
            if (c != '.') return "only letters, digits, '.', '_' and '-' are allowed";
            if (name[i - 1] == '.') return "'..' is not allowed";
        }
        int dot = name.IndexOf((byte)'.');
        var stem = dot < 0 ? name : name[..dot];
        if (stem.Length is 3 or 4)
            foreach (var device in DeviceNames)
                if (System.Text.Ascii.EqualsIgnoreCase(stem, device)) return "a device name on Windows";
        return null;
    }

    /// <summary>The name itself when it is safe; otherwise a <see cref="FormatException"/> that says why.</summary>
    public static string Checked(string? name, string what = "name")
    {
        var problem = name is null ? "the name is missing" : Problem(System.Text.Encoding.UTF8.GetBytes(name));
        return problem is null ? name! : throw new FormatException($"unsafe {what} '{name}': {problem}");
    }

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
