using Engine;

/// <summary>The built-in data asset "BuildinFileManifest": names of the bundle files that ship with the application.</summary>
public class BuildinFileManifest : DataAsset
{
    public List<string> BuildinFiles = new List<string>();
}
