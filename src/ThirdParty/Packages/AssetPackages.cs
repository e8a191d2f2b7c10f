using System.Collections.Concurrent;
using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// The resource package manager: packages by name, the default package, and the per-frame
/// update that delivers progress, watches time-outs and saves cache indexes. Each engine has a
/// registry of its own, shut down with the engine.
/// </summary>
public static class AssetPackages
{
    /// <summary>Folder inside the built-in resources that holds built-in bundles, one sub-folder per package.</summary>
    public const string BuiltinFolderName = "PackageFiles";

    private static Registry Current => EngineServices.Current.Get<Registry>();
    private static Dictionary<string, AssetPackage> Packages => Current.Packages;
    private static ConcurrentDictionary<Transfer, byte> Watched => Current.Watched;

    public static bool IsInitialized => Current.Context is { } context && ReferenceEquals(context, EngineContext.CurrentOrNull);

    /// <summary>Pause before a further attempt at a failed file (times the attempt number).</summary>
    public static TimeSpan RetryDelay
    {
        get => Current.RetryDelay;
        set => Current.RetryDelay = value;
    }

    /// <summary>Makes the manager ready on the running engine. Calling it again on the same engine does nothing.</summary>
    public static void Initialize()
    {
        var context = EngineContext.Current;
        var registry = Current;
        if (ReferenceEquals(registry.Context, context)) return;
        registry.Shutdown();
        registry.Context = context;
        registry.Hook = _ => Update();
        context.AddFrameHook(FramePhase.Early, registry.Hook, order: -100);
    }

    /// <summary>Stops every download and forgets every package (app exit; the engine's end does the same).</summary>
    public static void Shutdown() => Current.Shutdown();

    public static AssetPackage? TryGetPackage(string packageName)
    {
        CheckInitialized();
        return Packages.GetValueOrDefault(packageName);
    }

    public static AssetPackage GetPackage(string packageName) =>
        TryGetPackage(packageName) ?? throw new InvalidOperationException($"Package '{packageName}' does not exist.");

    public static AssetPackage CreatePackage(string packageName) => CreatePackage(packageName, DiskStorage.Instance);

    /// <summary>A package whose cache goes to <paramref name="storage"/> (a device that fails as a full or read-only one does).</summary>
    internal static AssetPackage CreatePackage(string packageName, IPackageStorage storage)
    {
        CheckInitialized();
        PackageFileNames.Checked(packageName, "package name");
        if (Packages.ContainsKey(packageName)) throw new InvalidOperationException($"Package '{packageName}' already exists.");
        var package = new AssetPackage(packageName, Current.Context!, storage);
        Packages.Add(packageName, package);
        return package;
    }

    public static void SetDefaultPackage(AssetPackage package)
    {
        CheckInitialized();
        Current.Default = package;
    }

    /// <summary>The package that asset and scene loads naming no package use.</summary>
    public static AssetPackage DefaultPackage => Current.Default ?? throw new InvalidOperationException("No default package is set.");

    internal static void Watch(Transfer transfer) => Watched.TryAdd(transfer, 0);

    internal static void Unwatch(Transfer transfer) => Watched.TryRemove(transfer, out _);

    private static void CheckInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("The package manager is not initialised; call AssetPackages.Initialize() first.");
    }

    private static void Update()
    {
        var context = Current.Context;
        if (context is null) return;
        double now = context.Time;
        foreach (var t in Watched.Keys)
        {
            if (double.IsNaN(t.StartedAt)) t.StartedAt = now;
            if (t.NotCounted is { } notCounted)
            {
                double more = notCounted() - t.LeftOut;
                t.LeftOut += more;
                t.StartedAt += more;
                t.LastChange += more;
            }
            if (t.DeadlineSeconds > 0 && now - t.StartedAt > t.DeadlineSeconds && !t.TimedOut)
            {
                t.PastDeadline = true;
                t.TimedOut = true;
                t.Cancellation.Cancel();
                continue;
            }
            // The floor is for a trickle; a transfer that went quiet is a stall, and the time-out below says so.
            if (t.Floor is { } floor && !t.TimedOut && now - t.LastChange < RateFloor.QuietSeconds)
            {
                if (t.Waiting) floor.Restart();
                else if (floor.IsBelow(now, t.Bytes))
                {
                    t.TooSlow = true;
                    t.TimedOut = true;
                    t.Cancellation.Cancel();
                    continue;
                }
            }
            long progress = t.Progress;
            if (progress != t.LastSeen)
            {
                t.LastSeen = progress;
                t.LastChange = now;
            }
            else if (now - t.LastChange > t.TimeoutSeconds && !t.TimedOut)
            {
                t.TimedOut = true;
                t.Cancellation.Cancel();
            }
            else if (t.MayMoveOn && now - t.LastChange >= Transfer.MoveOnQuietSeconds)
            {
                t.MoveOn();
            }
        }
        // A snapshot: callbacks run inside the update may create packages.
        foreach (var p in Packages.Values.ToArray()) p.Update(now);
    }

    private sealed class Registry : IDisposable
    {
        public readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
        public readonly ConcurrentDictionary<Transfer, byte> Watched = new();
        public AssetPackage? Default;
        public EngineContext? Context;
        public Action<DrawList?>? Hook;
        public TimeSpan RetryDelay = TimeSpan.FromSeconds(0.5);

        public void Shutdown()
        {
            foreach (var p in Packages.Values) p.Shutdown();
            Packages.Clear();
            Default = null;
            foreach (var t in Watched.Keys) t.Cancellation.Cancel();
            Watched.Clear();
            if (Context is not null && Hook is not null) Context.RemoveFrameHook(Hook);
            Context = null;
            Hook = null;
        }

        public void Dispose() => Shutdown();
    }
}
