namespace ThirdParty.Packages;

/// <summary>The bundle a read service is asked about.</summary>
public readonly record struct BundleFileInfo(string BundleName, string FileLoadPath);
