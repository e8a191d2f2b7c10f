namespace TamselApp.Automation;

/// <summary>
/// The one folder automation screenshots are written to. A screenshot's name is a plain file name
/// ending in ".png": no folders (none are made), nothing outside, and an existing file is never replaced.
/// </summary>
public sealed class ScreenshotFolder
{
    private const int MaxNameLength = 128;

    public ScreenshotFolder(string dir) => Dir = Path.GetFullPath(dir);

    /// <summary>The folder, as a full path.</summary>
    public string Dir { get; }

    /// <summary>
    /// Writes the screenshot named <paramref name="name"/> through <paramref name="write"/> (which saves
    /// a PNG to the path it is given and returns an error text or null) and gives the file's path or the error.
    /// </summary>
    public (string? Path, string? Error) Save(string? name, Func<string, string?> write)
    {
        if (CheckName(name) is { } problem) return (null, problem);
        var path = Path.Combine(Dir, name!);
        var part = Path.Combine(Dir, $".{Guid.NewGuid():N}.part.png");
        try
        {
            // The folder itself is made on first use; the name cannot ask for any other.
            Directory.CreateDirectory(Dir);
            if (Path.Exists(path)) return (null, Exists(name!));
            if (write(part) is { } error) return (null, error);
            // Moved without replacing: a file that appeared meanwhile is kept as well.
            File.Move(part, path, overwrite: false);
            return (path, null);
        }
        catch (IOException) when (Path.Exists(path))
        {
            return (null, Exists(name!));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, $"the screenshot folder {Dir} cannot be written: {ex.Message}");
        }
        finally
        {
            if (File.Exists(part)) File.Delete(part);
        }
    }

    /// <summary>Null for a usable name, else why it is not one.</summary>
    public string? CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name) || !name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return "screenshot needs a \"path\": a file name ending in .png";
        if (name.Length > MaxNameLength || name.StartsWith('.') || name.IndexOfAny(['/', '\\', ':']) >= 0 ||
            name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Any(char.IsControl))
            return $"a screenshot \"path\" is a plain file name (up to {MaxNameLength} characters, no folders) in {Dir}: {name}";
        return null;
    }

    private string Exists(string name) => $"{name} exists already in {Dir}; a screenshot never replaces a file";
}
