namespace ThirdParty.CodeRuntime;

/// <summary>How closely a metadata image must match the assembly the application carries.</summary>
public enum MetadataMatch
{
    /// <summary>Same name and public key token; the image may hold more than the carried build (another build of it).</summary>
    Superset,
    /// <summary>The very build the application carries (same module version id).</summary>
    Exact,
}
