using Engine;

namespace ThirdParty.Packages;

/// <summary>The answer to a remote version request.</summary>
public sealed class VersionRequestOperation : PackageOperation
{
    internal VersionRequestOperation(EngineContext context) : base(context) { }

    /// <summary>The newest version the server announces; empty until the request succeeded.</summary>
    public string PackageVersion { get; private set; } = "";

    internal void Start(Func<Task<string>> work) => RunInBackground(work, version =>
    {
        PackageVersion = version;
        Succeed();
    });
}
