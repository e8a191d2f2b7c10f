using Engine;

namespace ThirdParty.Ui;

/// <summary>The loaded UI packages of a stage, by resource path and by name.</summary>
public sealed class UiPackages
{
    /// <summary>File name ending of a package among the built-in resources.</summary>
    public const string FileSuffix = ".uipackage.json";

    private readonly List<UiPackage> _loaded = new();

    public IReadOnlyList<UiPackage> Loaded => _loaded;

    /// <summary>
    /// Adds the package at a built-in resource path (such as "UI/Launcher/Launcher", the file
    /// "UI/Launcher/Launcher.uipackage.json"). Adding a path again returns the loaded package.
    /// A missing or broken package is logged as an error and gives null.
    /// </summary>
    public UiPackage? Add(string path)
    {
        if (GetByPath(path) is { } loaded) return loaded;
        var file = BuiltinResources.Find(path, FileSuffix);
        if (file is null)
        {
            Log.Error($"UI package '{path}' was not found among the built-in resources");
            return null;
        }
        try
        {
            var data = UiPackageData.Parse(File.ReadAllBytes(file), path);
            if (GetByName(data.Name) is { } sameName)
            {
                Log.Error($"UI package '{path}' is named '{data.Name}' like the loaded '{sameName.Path}'; not added");
                return null;
            }
            var package = new UiPackage(path, data, ImageLoader(path));
            _loaded.Add(package);
            return package;
        }
        catch (Exception ex) when (ex is FormatException or IOException)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Has the images of the package at <paramref name="path"/> made ready to draw ahead (see
    /// <see cref="TextureAsset.Prepare"/>), without adding it; a later <see cref="Add"/> draws the same textures.
    /// </summary>
    public void PrepareImages(string path)
    {
        var file = BuiltinResources.Find(path, FileSuffix);
        if (file is null) return;
        try
        {
            var load = ImageLoader(path);
            foreach (var image in UiPackageData.Parse(File.ReadAllBytes(file), path).Images)
                load(Path.GetFileNameWithoutExtension(image.File))?.Prepare();
        }
        // Only a head start: what is wrong with the package is reported when it is added.
        catch (Exception ex) when (ex is FormatException or IOException) { }
    }

    // Images sit next to the package file; the built-in resources' cache makes one texture per file.
    private static Func<string, TextureAsset?> ImageLoader(string path)
    {
        var dir = Path.GetDirectoryName(path.Replace('\\', '/'))?.Replace('\\', '/') ?? "";
        return image => BuiltinResources.Load<TextureAsset>(dir.Length > 0 ? dir + "/" + image : image);
    }

    /// <summary>Removes the package added from that path; objects already created stay usable.</summary>
    public bool Remove(string path) => GetByPath(path) is { } p && _loaded.Remove(p);

    public UiPackage? GetByPath(string path) => _loaded.FirstOrDefault(p => p.Path == path);

    public UiPackage? GetByName(string name) => _loaded.FirstOrDefault(p => p.Name == name);

    /// <summary>A new instance of component <paramref name="resName"/> of the loaded package <paramref name="packageName"/>, or null (logged).</summary>
    public UiObject? CreateObject(string packageName, string resName)
    {
        var package = GetByName(packageName);
        if (package is null)
        {
            Log.Warning($"UI package '{packageName}' is not loaded; cannot create '{resName}'");
            return null;
        }
        var obj = package.CreateObject(resName);
        if (obj is null) Log.Warning($"UI package '{packageName}' has no component '{resName}'");
        return obj;
    }

    /// <summary>The image of "ui://" + package id + item id, or "ui://PackageName/itemName".</summary>
    public (TextureAsset? Texture, float[]? Grid) ResolveImage(string url)
    {
        if (!url.StartsWith("ui://", StringComparison.Ordinal)) return (null, null);
        var rest = url[5..];
        int slash = rest.IndexOf('/');
        if (slash > 0) return GetByName(rest[..slash])?.FindImage(rest[(slash + 1)..]) ?? (null, null);
        foreach (var p in _loaded)
            if (rest.StartsWith(p.Id, StringComparison.Ordinal) && p.FindImage(rest[p.Id.Length..]) is ({ }, _) hit) return hit;
        return (null, null);
    }
}
