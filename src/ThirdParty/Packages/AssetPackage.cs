using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// One resource package in host-play mode: its manifest (signed, verified before use), its
/// cache, downloads, and asset and scene loads. A small front over parts with one role each:
/// <see cref="ManifestTrust"/> (which manifest may be used), <see cref="BundleReaders"/> (open
/// bundles and their references), <see cref="BundleTransfers"/> (what crosses the network, whole
/// and delta) and <see cref="CacheCleanup"/> (the active version and what the cache keeps).
/// </summary>
public sealed partial class AssetPackage
{
    private const long MaxVersionFileBytes = 64 * 1024;

    private readonly List<ResourceDownloader> _running = new();
    private readonly List<SceneLoadHandle> _scenes = new();
    private readonly CancellationTokenSource _shutdown = new();
    private readonly TimeProvider _clock;
    private readonly ManifestTrust _trust;
    private readonly BundleReaders _readers;
    private readonly BundleTransfers _transfers;
    private readonly CacheCleanup _cleanup;
    private readonly NextReleases _next;
    private PackageCache? _cache;
    private RolloutChoice? _rollout;
    private double _lastIndexSave;
    private int _savingIndex;

    /// <summary>
    /// A bundle let go this many game seconds ago is taken up again without a new open: the code
    /// loader reads its files one after another from one bundle, which is then opened (and, being
    /// code, hashed) once instead of once per file.
    /// </summary>
    internal const double ReopenGraceSeconds = 2;

    /// <param name="storage">the disk the cache is written to</param>
    internal AssetPackage(string name, EngineContext context, IPackageStorage storage)
    {
        PackageName = name;
        Context = context;
        // Expiry, request time stamps and the age of partial files: the engine's wall clock, which tests fix.
        _clock = context.Options.WallClock;
        _transfers = new BundleTransfers(storage, _shutdown.Token);
        _trust = new ManifestTrust(name, _clock, _transfers);
        _next = new NextReleases(name, _clock, _transfers, _trust);
        _cleanup = new CacheCleanup(name, _clock, storage, _trust, _next);
        _readers = new BundleReaders(name, context, _transfers, NewPlanning, SaveIndexSoon, _shutdown.Token);
    }

    internal EngineContext Context { get; }

    public string PackageName { get; }

    public OperationState InitializeState { get; private set; }

    public bool IsInitialized => InitializeState == OperationState.Succeeded;

    /// <summary>The manifest in use; null until one was loaded from the cache or updated.</summary>
    public PackageManifest? ActiveManifest { get; private set; }

    public string? ActiveVersion => ActiveManifest?.PackageVersion;

    internal PackageCache Cache => _cache ?? throw new InvalidOperationException($"Package '{PackageName}' is not initialised.");

    internal BundleTransfers Transfers => _transfers;

    /// <summary>
    /// Host-play initialisation: opens the cache and takes its active manifest when that verifies.
    /// On a package that is already initialised it only takes the new services (a second run of
    /// the resource update may come with another server address); cache and manifest stay.
    /// </summary>
    public PackageStepOperation InitializeAsync(HostPlayOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (InitializeState == OperationState.Running)
            return PackageStepOperation.Failed(Context, PackageFailureKind.Other, $"Package '{PackageName}' is being initialised already.");
        if (options.RemoteService is null)
            return PackageStepOperation.Failed(Context, PackageFailureKind.Other, "Host play needs a remote address service.");
        TakeServices(options);
        if (InitializeState == OperationState.Succeeded)
        {
            var again = new PackageStepOperation(Context);
            again.Start(() => Task.CompletedTask);
            return again;
        }
        _readers.BuiltinDir = Path.Combine(options.ResolveBuiltinRoot(), PackageName);
        _trust.PublicKey = options.ManifestPublicKey;
        var cache = new PackageCache(options.ResolveCacheRoot(), PackageName);
        var op = new PackageStepOperation(Context);
        InitializeState = OperationState.Running;
        PackageManifest? active = null;
        op.Completed += o => InitializeState = o.State;
        op.Start(async () =>
        {
            // The cache index and the active manifest are independent reads: both at once.
            var index = Task.Run(cache.Open);
            active = _trust.LoadActive(cache);
            await index.ConfigureAwait(false);
        }, () =>
        {
            _cache = cache;
            _transfers.Cache = cache;
            ActiveManifest = active;
        });
        return op;
    }

    private void TakeServices(HostPlayOptions options)
    {
        _transfers.Remote = options.RemoteService;
        _readers.BuiltinQuery = options.BuiltinQueryService;
        _readers.Decryption = options.DecryptionService;
        _readers.ForgetBuiltin();
        _rollout = string.IsNullOrEmpty(options.DeviceIdentifier) ? null : new RolloutChoice(PackageName, options.DeviceIdentifier, _transfers);
    }

    /// <summary>
    /// Asks the server for the newest version (the version file), or, for a device with an identifier,
    /// the rollout version when the version file names a rollout and its signed record offers it this
    /// device. The time stamp keeps caches from answering.
    /// </summary>
    public VersionRequestOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        var op = new VersionRequestOperation(Context);
        if (!IsInitialized)
        {
            op.Fail(new(PackageFailureKind.NotInitialized, $"Package '{PackageName}' is not initialised."));
            return op;
        }
        var fileName = PackageFileNames.VersionFile(PackageName);
        var query = appendTimeTicks ? "?t=" + _clock.GetUtcNow().UtcTicks : "";
        var urls = _transfers.UrlsFor(fileName).Select(u => u + query).ToArray();
        var rollout = _rollout;
        var active = ActiveManifest;
        var cache = Cache;
        op.Start(async () =>
        {
            var bytes = await _transfers.FetchSmallAsync(urls, MaxVersionFileBytes, timeout).ConfigureAwait(false);
            var file = PackageVersionFile.Parse(bytes, fileName);
            if (file.PackageName != PackageName) throw new FormatException($"{fileName}: names package '{file.PackageName}'");
            _next.Announced = file.Next;
            // Only a version file that names a rollout costs a request more: without one the version file decides, as it always did.
            var chosen = rollout is null || !file.Rollout ? file.PackageVersion
                : await rollout.ChooseAsync(file.PackageVersion, _trust.PublicKey, active, query, timeout).ConfigureAwait(false);
            // A next release is never taken before its day, even when a version file names it early.
            return await _next.GateAsync(cache, chosen, active, query, timeout).ConfigureAwait(false);
        });
        return op;
    }

    /// <summary>
    /// Makes <paramref name="packageVersion"/> the package's manifest: from the cache when a verified
    /// copy is there, else from the server. The signature is checked before anything in it is used.
    /// Delta updates are planned later, by the downloader, for the bundles it fetches.
    /// </summary>
    public PackageStepOperation UpdatePackageManifestAsync(string? packageVersion, bool savePackageVersion = true, int timeout = 60)
    {
        if (!IsInitialized) return PackageStepOperation.Failed(Context, PackageFailureKind.NotInitialized, $"Package '{PackageName}' is not initialised.");
        if (string.IsNullOrEmpty(packageVersion)) return PackageStepOperation.Failed(Context, PackageFailureKind.Other, $"No version of package '{PackageName}' to update to.");
        if (!PackageFileNames.IsSafe(packageVersion)) return PackageStepOperation.Failed(Context, PackageFailureKind.Malformed, $"Refused unsafe package version '{packageVersion}'.");
        var cache = Cache;
        var current = ActiveManifest;
        PackageManifest? manifest = null;
        var op = new PackageStepOperation(Context);
        op.Start(async () =>
        {
            // The version asked for directly (a fixed version in the configuration) is held back before its day as well: the active one stays.
            var version = savePackageVersion && _next.HoldsBack(cache, packageVersion, current) is not null ? current!.PackageVersion : packageVersion;
            manifest = await _trust.SettleAsync(cache, current, version, timeout).ConfigureAwait(false);
            if (!savePackageVersion) return;
            // A release counts as accepted once it is made active; a look at a manifest that is not saved moves nothing.
            cache.RaiseHighestSequence(manifest.Sequence);
            await _cleanup.ActivateAsync(cache, version).ConfigureAwait(false);
            // Every file of this version already verified: it is complete now, and older files can go.
            if (manifest.Bundles.All(cache.IsListed)) _cleanup.CleanAfterComplete(cache, manifest, current);
        }, () => ActiveManifest = manifest);
        return op;
    }

    /// <summary>
    /// Looks for a release published ahead of its day (the signed entry beside the version file, asked
    /// for only when the last version file named one) and, when it is newer than the active release and
    /// its day has not come, fetches and verifies its manifest without making it active: the active
    /// manifest, the stored version and everything loads see stay as they are. Its bundles are then
    /// for a background transfer to fetch; the clean-up keeps them. Faults in the entry are logged and
    /// end with nothing to fetch; only a network fault fails the operation.
    /// </summary>
    public NextReleaseOperation PrepareNextReleaseAsync(int timeout = 60)
    {
        var op = new NextReleaseOperation(Context);
        if (!IsInitialized)
        {
            op.Fail(new(PackageFailureKind.NotInitialized, $"Package '{PackageName}' is not initialised."));
            return op;
        }
        var cache = Cache;
        var active = ActiveManifest;
        op.Start(() => _next.PrepareAsync(cache, active, timeout));
        return op;
    }

    /// <summary>Delta plans for bundles of the active manifest, made as each is fetched.</summary>
    private DeltaPlanning? NewPlanning() => ActiveManifest is { } m && _cache is { } c ? new DeltaPlanning(m, c, _transfers) : null;

    /// <summary>A downloader for the bundles with any of the tags that are not yet on the device.</summary>
    public ResourceDownloader CreateResourceDownloader(string tag, int downloadingMaxNumber, int failedTryAgain, int timeout = 60) =>
        CreateResourceDownloader([tag], downloadingMaxNumber, failedTryAgain, timeout);

    public ResourceDownloader CreateResourceDownloader(IReadOnlyCollection<string> tags, int downloadingMaxNumber, int failedTryAgain, int timeout = 60)
    {
        IReadOnlySet<string> tagSet = tags.ToHashSet(StringComparer.Ordinal);
        var missing = new List<ManifestBundle>();
        if (ActiveManifest is { } manifest && _cache is not null)
            foreach (var b in manifest.Bundles)
                if (b.HasAnyTag(tagSet) && IsMissing(b)) missing.Add(b);
        return new ResourceDownloader(this, missing, NewPlanning(), downloadingMaxNumber, failedTryAgain, timeout);
    }

    /// <summary>A downloader for every bundle of the manifest not yet on the device.</summary>
    public ResourceDownloader CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeout = 60)
    {
        var missing = ActiveManifest is { } m && _cache is not null ? m.Bundles.Where(IsMissing).ToList() : [];
        return new ResourceDownloader(this, missing, NewPlanning(), downloadingMaxNumber, failedTryAgain, timeout);
    }

    /// <summary>Loads an asset by location: <see cref="TextAsset"/> (raw bytes), <see cref="TextureAsset"/>, <see cref="SceneData"/> or byte[].</summary>
    public AssetLoadHandle<T> LoadAssetAsync<T>(string location) where T : class
    {
        var handle = new AssetLoadHandle<T>(Context, location);
        if (!TryStartRead(location, handle, out var bundle, out var reader)) return handle;
        var release = _readers.Acquire(bundle!);
        if (reader!.IsCompletedSuccessfully && reader.Result.IsInMemory)
        {
            // The bundle is in memory already: nothing to wait for, so the load ends now.
            handle.Complete(release, () => Convert<T>(location, reader.Result.ReadEntry(handle.EntryName)));
            return handle;
        }
        handle.Begin(release, async () =>
        {
            var r = await reader.ConfigureAwait(false);
            return Convert<T>(location, r.ReadEntry(handle.EntryName));
        });
        return handle;
    }

    /// <summary>
    /// Loads a scene file of the package and hands it to the engine's scene manager. With
    /// <paramref name="suspendLoad"/> the scene waits for <see cref="SceneLoadHandle.ActivateScene"/>.
    /// The scene is handed over as soon as its file is read; <paramref name="priority"/> is kept on the handle for callers that order their own loads.
    /// </summary>
    public SceneLoadHandle LoadSceneAsync(string location, SceneLoadMode sceneMode = SceneLoadMode.Single, bool suspendLoad = false, int priority = 100)
    {
        var handle = new SceneLoadHandle(Context, location, sceneMode, suspendLoad, priority);
        if (!TryStartRead(location, handle, out var bundle, out var reader)) return handle;
        var release = _readers.Acquire(bundle!);
        handle.Begin(release, async () =>
        {
            var r = await reader!.ConfigureAwait(false);
            return SceneData.Parse(r.ReadEntry(handle.EntryName), handle.EntryName);
        });
        _scenes.Add(handle);
        return handle;
    }

    private bool TryStartRead(string location, PackageLoadHandle handle, out ManifestBundle? bundle, out Task<BundleReader>? reader)
    {
        bundle = null;
        reader = null;
        var manifest = ActiveManifest;
        var asset = manifest?.FindAsset(location);
        if (asset is null)
        {
            var error = manifest is null
                ? $"Package '{PackageName}' has no manifest; cannot load '{location}'"
                : $"Package '{PackageName}' version {manifest.PackageVersion} has no asset '{location}'";
            Log.Error(error);
            handle.Fail(error);
            return false;
        }
        handle.EntryName = asset.Location;
        bundle = asset.Bundle;
        try
        {
            reader = _readers.Open(bundle, Cache);
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException)
        {
            Log.Error(ex.Message);
            handle.Fail(ex.Message);
            return false;
        }
    }

    private static T Convert<T>(string location, byte[] bytes) where T : class
    {
        object value = typeof(T) == typeof(TextAsset) ? new TextAsset(location, bytes)
            : typeof(T) == typeof(TextureAsset) ? new TextureAsset(location, bytes)
            : typeof(T) == typeof(SceneData) ? SceneData.Parse(bytes, location)
            : typeof(T) == typeof(byte[]) ? bytes
            : throw new NotSupportedException($"Assets of type {typeof(T).Name} cannot be loaded from a package");
        return (T)value;
    }

    /// <summary>Whether a load holds the bundle's reader open (tests of the reference count).</summary>
    internal bool IsBundleOpen(string fileName) => _readers.IsOpen(fileName);

    /// <summary>Main thread: a bundle that is neither built in nor a verified cache file.</summary>
    internal bool IsMissing(ManifestBundle bundle) => _readers.IsMissing(bundle, Cache);

    /// <summary>
    /// Removes from the cache what neither the active, the previous nor the next release fetched
    /// ahead of its day names (and partial files older than a day). Runs by itself once the active version's downloads are complete.
    /// </summary>
    public PackageStepOperation ClearUnusedCacheFilesAsync()
    {
        if (!IsInitialized) return PackageStepOperation.Failed(Context, PackageFailureKind.NotInitialized, $"Package '{PackageName}' is not initialised.");
        var op = new PackageStepOperation(Context);
        var cache = Cache;
        var active = ActiveManifest;
        op.Start(() => Task.Run(() => _cleanup.Clean(cache, requested: true, active)));
        return op;
    }

    /// <summary>The clean-up that follows a complete download, before it reports success.</summary>
    internal void CleanCacheNow()
    {
        if (_cache is { } cache) _cleanup.CleanAfterComplete(cache, ActiveManifest);
    }

    internal void AddRunning(ResourceDownloader downloader) => _running.Add(downloader);

    internal void RemoveRunning(ResourceDownloader downloader) => _running.Remove(downloader);

    internal void Update(double now)
    {
        foreach (var d in _running.ToArray()) d.ReportProgress();
        UpdatePreDownloads(now);
        if (_scenes.Count > 0) _scenes.RemoveAll(s => s.IsDone);
        _readers.Update(now);
        // Downloads list verified files in memory as they land; a background save every few seconds
        // keeps a crash from costing more than a re-hash of the last few files.
        if (now - _lastIndexSave >= 2)
        {
            _lastIndexSave = now;
            SaveIndexSoon();
        }
    }

    /// <summary>Writes the cache index in the background (flushing new files first); one writer at a time.</summary>
    internal void SaveIndexSoon()
    {
        var cache = _cache;
        if (cache is null || Interlocked.CompareExchange(ref _savingIndex, 1, 0) != 0) return;
        Task.Run(() =>
        {
            try { cache.SaveIndexIfDirty(); }
            finally { Volatile.Write(ref _savingIndex, 0); }
        });
    }

    internal void Shutdown()
    {
        _shutdown.Cancel();
        foreach (var d in _running.ToArray()) d.Cancel();
        CancelPreDownloads();
        _cache?.SaveIndexIfDirty();
    }
}
