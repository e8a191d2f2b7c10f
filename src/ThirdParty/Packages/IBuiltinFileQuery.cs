namespace ThirdParty.Packages;

/// <summary>Tells whether a bundle file ships inside the application. Asked on the main thread.</summary>
public interface IBuiltinFileQuery
{
    bool QueryStreamingAssets(string packageName, string fileName);
}
