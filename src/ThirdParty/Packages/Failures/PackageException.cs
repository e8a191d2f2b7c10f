namespace ThirdParty.Packages;

/// <summary>A failure of the package manager with its <see cref="Kind"/>; the message is fit for the log.</summary>
public class PackageException(string message, PackageFailureKind kind) : Exception(message)
{
    public PackageFailureKind Kind { get; } = kind;
}
