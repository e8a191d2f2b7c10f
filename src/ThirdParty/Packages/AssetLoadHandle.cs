using Engine;

namespace ThirdParty.Packages;

/// <summary>An asset load. <see cref="Asset"/> is set once it succeeded; <see cref="PackageLoadHandle.Release"/> when done with it.</summary>
public sealed class AssetLoadHandle<T> : PackageLoadHandle where T : class
{
    internal AssetLoadHandle(EngineContext context, string location) : base(context, location) { }

    public T? Asset { get; private set; }

    /// <summary>The asset as an object (null until loaded or after release).</summary>
    public object? AssetObject => Asset;

    internal void Begin(Action release, Func<Task<T>> work) => Begin(release, work, asset =>
    {
        Asset = asset;
        Succeed();
    }, keepBundle: true);

    private protected override void OnReleased() => Asset = null;
}
