namespace ThirdParty.CodeRuntime;

/// <summary>Metadata of an ahead-of-time assembly that the runtime registered.</summary>
public sealed record AotMetadata(string Name, Version? Version, string PublicKeyToken, Guid Mvid, MetadataMatch Match, int TypeCount, int MethodCount);
