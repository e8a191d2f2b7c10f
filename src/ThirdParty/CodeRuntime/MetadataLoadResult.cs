namespace ThirdParty.CodeRuntime;

/// <summary>Outcome of handing a metadata image to the runtime.</summary>
public enum MetadataLoadResult
{
    /// <summary>The image was checked and registered.</summary>
    Ok,
    /// <summary>The bytes are not a readable assembly image.</summary>
    InvalidImage,
    /// <summary>The application carries no assembly of that name.</summary>
    NotCarried,
    /// <summary>An assembly of that name is carried, but with another public key token.</summary>
    IdentityMismatch,
    /// <summary>In exact mode: the image is another build than the carried assembly.</summary>
    NotIdentical,
    /// <summary>Metadata for that assembly was registered before; the first image stays.</summary>
    AlreadyLoaded,
}
