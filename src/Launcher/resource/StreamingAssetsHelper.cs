using Engine;
using ThirdParty.Packages;

/// <summary>Answers from the built-in list whether a bundle file ships with the application; the list is read once.</summary>
public sealed class StreamingAssetsHelper
{
    // Read once per engine: the built-in resources are the engine's.
    private static readonly EngineLocal<bool> IsInit = new();
    private static readonly EngineLocal<HashSet<string>> CacheData = new(() => new HashSet<string>(StringComparer.Ordinal));

    private static bool _isInit
    {
        get => IsInit.Value;
        set => IsInit.Value = value;
    }

    private static HashSet<string> _cacheData => CacheData.Value;

    public static void Init()
    {
        if (_isInit) return;
        // Set before loading, so a missing list is not looked for again.
        _isInit = true;
        var manifest = Load();
        if (manifest != null)
        {
            foreach (var fileName in manifest.BuildinFiles)
            {
                _cacheData.Add(fileName);
            }
        }
    }

    // Through the list's own versioned reader. A list that cannot be read counts as empty: every
    // bundle is then fetched from the server, which is slower but never wrong.
    private static BuildinFileManifest? Load()
    {
        var file = BuiltinResources.Find(BuiltinFileList.AssetName, ".asset.json");
        if (file is null) return null;
        try
        {
            return new BuildinFileManifest { BuildinFiles = BuiltinFileList.Parse(File.ReadAllBytes(file), file).ToList() };
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    public static bool FileExists(string packageName, string fileName)
    {
        if (_isInit == false) Init();
        return _cacheData.Contains(fileName);
    }
}
