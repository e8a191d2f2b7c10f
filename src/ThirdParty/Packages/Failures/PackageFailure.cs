namespace ThirdParty.Packages;

/// <summary>A failure as operations keep it: the kind to branch on and the text for the log.</summary>
public readonly record struct PackageFailure(PackageFailureKind Kind, string Message)
{
    public static PackageFailure Cancelled => new(PackageFailureKind.Cancelled, "cancelled");
}
