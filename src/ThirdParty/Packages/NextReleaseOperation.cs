using Engine;

namespace ThirdParty.Packages;

/// <summary>The answer to <see cref="AssetPackage.PrepareNextReleaseAsync"/>: the next release to fetch ahead of its day, if any.</summary>
public sealed class NextReleaseOperation : PackageOperation
{
    internal NextReleaseOperation(EngineContext context) : base(context) { }

    /// <summary>The verified entry; null when there is nothing to fetch ahead.</summary>
    public NextReleaseEntry? Entry { get; private set; }

    /// <summary>The next release's verified manifest, kept in the cache and not active; null when there is nothing to fetch ahead.</summary>
    public PackageManifest? Manifest { get; private set; }

    internal void Start(Func<Task<(NextReleaseEntry Entry, PackageManifest Manifest)?>> work) => RunInBackground(work, result =>
    {
        Entry = result?.Entry;
        Manifest = result?.Manifest;
        Succeed();
    });
}
