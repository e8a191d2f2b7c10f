using System.Collections.Concurrent;
using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// The resource package manager: packages by name, the default package, and the per-frame
/// update that delivers progress, watches time-outs and saves cache indexes.
/// </summary>
public static class AssetPackages
{
    /// <summary>Folder inside the built-in resources that holds built-in bundles, one sub-folder per package.</summary>
    public const string BuiltinFolderName = "PackageFiles";

    private static readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Transfer, byte> Watched = new();
    private static AssetPackage? _default;
    private static EngineContext? _context;
    private static Action<DrawList?>? _hook;

    public static bool IsInitialized => _context is not null && ReferenceEquals(_context, EngineContext.CurrentOrNull);

    /// <summary>Pause before a further attempt at a failed file (times the attempt number).</summary>
    public static TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Makes the manager ready on the running engine. Calling it again on the same engine does nothing.</summary>
    public static void Initialize()
    {
        var context = EngineContext.Current;
        if (ReferenceEquals(_context, context)) return;
        Shutdown();
        _context = context;
        _hook = _ => Update();
        context.AddFrameHook(FramePhase.Early, _hook, order: -100);
    }

    /// <summary>Stops every download and forgets every package (app exit, tests).</summary>
    public static void Shutdown()
    {
        foreach (var p in Packages.Values) p.Shutdown();
        Packages.Clear();
        _default = null;
        foreach (var t in Watched.Keys) t.Cancellation.Cancel();
        Watched.Clear();
        if (_context is not null && _hook is not null) _context.RemoveFrameHook(_hook);
        _context = null;
        _hook = null;
    }

    public static AssetPackage? TryGetPackage(string packageName)
    {
        CheckInitialized();
        return Packages.GetValueOrDefault(packageName);
    }

    public static AssetPackage GetPackage(string packageName) =>
        TryGetPackage(packageName) ?? throw new InvalidOperationException($"Package '{packageName}' does not exist.");

    public static AssetPackage CreatePackage(string packageName)
    {
        CheckInitialized();
        PackageFileNames.Checked(packageName, "package name");
        if (Packages.ContainsKey(packageName)) throw new InvalidOperationException($"Package '{packageName}' already exists.");
        var package = new AssetPackage(packageName, _context!);
        Packages.Add(packageName, package);
        return package;
    }

    public static void SetDefaultPackage(AssetPackage package)
    {
        CheckInitialized();
        _default = package;
    }

    /// <summary>The package that asset and scene loads naming no package use.</summary>
    public static AssetPackage DefaultPackage => _default ?? throw new InvalidOperationException("No default package is set.");

    internal static void Watch(Transfer transfer) => Watched.TryAdd(transfer, 0);

    internal static void Unwatch(Transfer transfer) => Watched.TryRemove(transfer, out _);

    private static void CheckInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("The package manager is not initialised; call AssetPackages.Initialize() first.");
    }

    private static void Update()
    {
        var context = _context;
        if (context is null) return;
        double now = context.Time;
        foreach (var t in Watched.Keys)
        {
            if (double.IsNaN(t.StartedAt)) t.StartedAt = now;
            if (t.DeadlineSeconds > 0 && now - t.StartedAt > t.DeadlineSeconds && !t.TimedOut)
            {
                t.PastDeadline = true;
                t.TimedOut = true;
                t.Cancellation.Cancel();
                continue;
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
        }
        // A snapshot: callbacks run inside the update may create packages.
        foreach (var p in Packages.Values.ToArray()) p.Update(now);
    }
}
