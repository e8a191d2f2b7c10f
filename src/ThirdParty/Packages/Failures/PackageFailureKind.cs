namespace ThirdParty.Packages;

/// <summary>
/// Why a package step or a download failed. Callers branch on this, never on the error text,
/// which is for the log and may change.
/// </summary>
public enum PackageFailureKind
{
    /// <summary>Nothing failed.</summary>
    None = 0,

    /// <summary>No connection, or the connection broke (refused, reset, lost, name not found).</summary>
    Network,

    /// <summary>The server answered with an error status.</summary>
    HttpStatus,

    /// <summary>The server sent more or fewer bytes than expected.</summary>
    Size,

    /// <summary>A file's SHA-256 differs from the manifest's.</summary>
    Hash,

    /// <summary>The device has no room left for the cache.</summary>
    StorageFull,

    /// <summary>The cache cannot be written for another reason (a file in the way, no permission).</summary>
    StorageUnwritable,

    /// <summary>No data came within the time-out.</summary>
    Timeout,

    /// <summary>The download was stopped (shutdown or cancel).</summary>
    Cancelled,

    /// <summary>The manifest's signature is missing or wrong, or no trusted key is configured.</summary>
    Untrusted,

    /// <summary>A signed manifest older than the newest release already accepted.</summary>
    Rollback,

    /// <summary>A signed manifest past its expiry time.</summary>
    Expired,

    /// <summary>A version file or manifest that does not parse or breaks a rule of its format.</summary>
    Malformed,

    /// <summary>The package was used before its initialisation succeeded.</summary>
    NotInitialized,

    /// <summary>Anything else.</summary>
    Other,
}
