using ThirdParty.Packages;

/// <summary>The folder inside the built-in data folder under which the package manager keeps built-in bundles.</summary>
public static class StreamingAssetsDefine
{
    // The package manager owns the layout of the built-in folder; this is its name for it.
    public const string RootFolderName = AssetPackages.BuiltinFolderName;
}
