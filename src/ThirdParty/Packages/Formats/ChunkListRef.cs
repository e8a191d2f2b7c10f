namespace ThirdParty.Packages;

/// <summary>A side file named by the manifest: its file name, size and SHA-256.</summary>
public sealed record ChunkListRef(string FileName, long Size, Sha256Value Hash);
