namespace ThirdParty.Packages;

/// <summary>How a package finds its bundles. Only host play is built: server, built-in files and cache.</summary>
public enum PackagePlayMode
{
    EditorSimulation = 0,
    Offline = 1,
    HostPlay = 2,
}
