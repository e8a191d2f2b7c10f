namespace ThirdParty.Packages;

/// <summary>A manifest whose signature is missing, unreadable or wrong.</summary>
public sealed class ManifestSignatureException(string message) : PackageException(message, PackageFailureKind.Untrusted);
