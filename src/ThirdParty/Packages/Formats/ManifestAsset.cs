namespace ThirdParty.Packages;

/// <summary>One asset of a package: its location (content path) and the bundle it lives in.</summary>
public sealed record ManifestAsset(string Location, ManifestBundle Bundle);
