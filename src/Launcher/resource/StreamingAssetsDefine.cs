/// <summary>The folder inside the built-in data folder under which the package manager keeps built-in bundles.</summary>
public static class StreamingAssetsDefine
{
    // Agreed with the asset build and the package manager (ThirdParty.Packages.AssetPackages.BuiltinFolderName).
    public const string RootFolderName = "PackageFiles";
}
