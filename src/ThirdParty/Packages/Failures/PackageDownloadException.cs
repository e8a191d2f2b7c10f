namespace ThirdParty.Packages;

/// <summary>A failed transfer; <see cref="DiscardPartial"/> when the bytes received so far are worthless.</summary>
public sealed class PackageDownloadException(string message, PackageFailureKind kind, bool discardPartial = false) : PackageException(message, kind)
{
    public bool DiscardPartial { get; } = discardPartial;
}
