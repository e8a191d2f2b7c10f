using ThirdParty.Packages;

/// <summary>The package manager's built-in file query, answered from the built-in list.</summary>
public class GameQueryServices : IBuiltinFileQuery
{
    public bool QueryStreamingAssets(string packageName, string fileName)
    {
        return StreamingAssetsHelper.FileExists(packageName, fileName);
    }
}
