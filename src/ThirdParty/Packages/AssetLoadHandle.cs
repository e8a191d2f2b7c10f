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

    /// <summary>Ends the load at once with what <paramref name="read"/> gives (a bundle already in memory).</summary>
    internal void Complete(Action release, Func<T> read)
    {
        try
        {
            Hold(release);
            Asset = read();
            Succeed();
        }
        catch (Exception ex) when (ex is FormatException or IOException or NotSupportedException or InvalidDataException)
        {
            Fail(PackageHttp.Describe(ex));
        }
    }

    private protected override void OnReleased() => Asset = null;
}
