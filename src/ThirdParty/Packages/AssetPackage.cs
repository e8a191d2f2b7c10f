using System.Collections.Concurrent;
using System.Security.Cryptography;
using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// One resource package in host-play mode: its manifest (signed, verified before use), its
/// cache, downloads, and asset and scene loads. A bundle is taken from the built-in folder
/// first, then from a verified cache file, then from the server.
/// </summary>
public sealed class AssetPackage
{
    private const long MaxVersionFileBytes = 64 * 1024;
    private const long MaxManifestBytes = 256L * 1024 * 1024;

    private readonly ConcurrentDictionary<string, SemaphoreSlim> _fileLocks = new(StringComparer.Ordinal);
    private readonly List<ResourceDownloader> _running = new();
    private readonly List<SceneLoadHandle> _scenes = new();
    private readonly Dictionary<string, OpenBundle> _open = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _builtin = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _shutdown = new();
    private HostPlayOptions? _options;
    private string _builtinDir = "";
    private string? _publicKey;
    private PackageCache? _cache;
    // Delta plans of the active manifest, made when it was settled; read by downloads on the thread pool.
    private volatile Dictionary<Sha256Value, DeltaPlan> _deltaPlans = new();
    private double _lastIndexSave;
    private int _savingIndex;
    // Held while the active version changes and while the cache is cleaned.
    private readonly SemaphoreSlim _versionGate = new(1, 1);

    /// <summary>
    /// A bundle let go this many game seconds ago is taken up again without a new open: the code
    /// loader reads its files one after another from one bundle, which is then opened (and, being
    /// code, hashed) once instead of once per file.
    /// </summary>
    internal const double ReopenGraceSeconds = 2;

    private sealed class OpenBundle(Task<BundleReader> reader)
    {
        public Task<BundleReader> Reader { get; } = reader;
        public int References;
        public double ReleasedAt = double.PositiveInfinity;
    }

    internal AssetPackage(string name, EngineContext context)
    {
        PackageName = name;
        Context = context;
    }

    internal EngineContext Context { get; }

    public string PackageName { get; }

    public OperationState InitializeState { get; private set; }

    public bool IsInitialized => InitializeState == OperationState.Succeeded;

    /// <summary>The manifest in use; null until one was loaded from the cache or updated.</summary>
    public PackageManifest? ActiveManifest { get; private set; }

    public string? ActiveVersion => ActiveManifest?.PackageVersion;

    internal PackageCache Cache => _cache ?? throw new InvalidOperationException($"Package '{PackageName}' is not initialised.");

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
        if (InitializeState == OperationState.Succeeded)
        {
            _options = options;
            _builtin.Clear();
            var again = new PackageStepOperation(Context);
            again.Start(() => Task.CompletedTask);
            return again;
        }
        _options = options;
        _builtinDir = Path.Combine(options.ResolveBuiltinRoot(), PackageName);
        _publicKey = options.ManifestPublicKey;
        var cache = new PackageCache(options.ResolveCacheRoot(), PackageName);
        var op = new PackageStepOperation(Context);
        InitializeState = OperationState.Running;
        PackageManifest? active = null;
        op.Completed += o => InitializeState = o.State;
        op.Start(async () =>
        {
            // The cache index and the active manifest are independent reads: both at once.
            var index = Task.Run(cache.Open);
            active = LoadActiveManifest(cache);
            await index.ConfigureAwait(false);
        }, () =>
        {
            _cache = cache;
            ActiveManifest = active;
        });
        return op;
    }

    /// <summary>Asks the server for the newest version (the version file). The time stamp keeps caches from answering.</summary>
    public VersionRequestOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        var op = new VersionRequestOperation(Context);
        if (!IsInitialized)
        {
            op.Fail(new(PackageFailureKind.NotInitialized, $"Package '{PackageName}' is not initialised."));
            return op;
        }
        var fileName = PackageFileNames.VersionFile(PackageName);
        var query = appendTimeTicks ? "?t=" + DateTime.UtcNow.Ticks : "";
        var urls = UrlsFor(fileName).Select(u => u + query).ToArray();
        op.Start(async () =>
        {
            var bytes = await FetchSmallAsync(urls, MaxVersionFileBytes, timeout).ConfigureAwait(false);
            var file = PackageVersionFile.Parse(bytes, fileName);
            if (file.PackageName != PackageName) throw new FormatException($"{fileName}: names package '{file.PackageName}'");
            return file.PackageVersion;
        });
        return op;
    }

    /// <summary>
    /// Makes <paramref name="packageVersion"/> the package's manifest: from the cache when a verified
    /// copy is there, else from the server. The signature is checked before anything in it is used.
    /// </summary>
    public PackageStepOperation UpdatePackageManifestAsync(string? packageVersion, bool savePackageVersion = true, int timeout = 60)
    {
        if (!IsInitialized) return PackageStepOperation.Failed(Context, PackageFailureKind.NotInitialized, $"Package '{PackageName}' is not initialised.");
        if (string.IsNullOrEmpty(packageVersion)) return PackageStepOperation.Failed(Context, PackageFailureKind.Other, $"No version of package '{PackageName}' to update to.");
        if (!PackageFileNames.IsSafe(packageVersion)) return PackageStepOperation.Failed(Context, PackageFailureKind.Malformed, $"Refused unsafe package version '{packageVersion}'.");
        var cache = Cache;
        var current = ActiveManifest;
        var clock = _options?.Clock ?? TimeProvider.System;
        PackageManifest? manifest = null;
        Dictionary<Sha256Value, DeltaPlan> plans = new();
        var op = new PackageStepOperation(Context);
        op.Start(async () =>
        {
            manifest = current?.PackageVersion == packageVersion ? current : LoadCachedManifest(cache, packageVersion);
            // A kept copy may have expired while the server holds the same version signed again.
            if (manifest is not null && manifest.Expires <= clock.GetUtcNow()) manifest = null;
            byte[]? bytes = null, signature = null;
            var manifestName = PackageFileNames.ManifestFile(PackageName, packageVersion);
            var signatureName = PackageFileNames.SignatureFile(PackageName, packageVersion);
            if (manifest is null)
            {
                // The small signature first: without one the manifest is not worth fetching. The
                // manifest is then hashed as it arrives, so its bytes are checked before a parser sees them.
                try
                {
                    signature = await FetchSmallAsync(UrlsFor(signatureName), MaxVersionFileBytes, timeout).ConfigureAwait(false);
                }
                catch (PackageDownloadException ex)
                {
                    throw Refused(manifestName, new ManifestSignatureException($"{manifestName}: the manifest has no signature ({ex.Message})"));
                }
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                bytes = await FetchSmallAsync(UrlsFor(manifestName), MaxManifestBytes, timeout, hash).ConfigureAwait(false);
                manifest = Trust(bytes, hash.GetHashAndReset(), signature, packageVersion, manifestName);
            }
            // Checked before anything is written, so a refused release leaves the cache as it was.
            CheckRelease(manifest, cache.HighestSequence, clock.GetUtcNow(), manifestName);
            if (bytes is not null)
            {
                AtomicFile.WriteAllBytes(cache.ManifestPath(signatureName), signature!);
                AtomicFile.WriteAllBytes(cache.ManifestPath(manifestName), bytes);
            }
            if (savePackageVersion)
            {
                // A release counts as accepted once it is made active; a look at a manifest that is not saved moves nothing.
                cache.RaiseHighestSequence(manifest.Sequence);
                await _versionGate.WaitAsync().ConfigureAwait(false);
                try { Activate(cache, packageVersion); }
                finally { _versionGate.Release(); }
            }
            // Every file of this version already verified: it is complete now, and older files can go.
            if (savePackageVersion && manifest.Bundles.All(cache.IsListed)) CleanCacheNow(manifest);
            plans = await DeltaPlanner.PlanAllAsync(manifest, cache, (name, size) => FetchSmallAsync(UrlsFor(name), size, timeout),
                (name, from, length) => FetchRangeAsync(UrlsFor(name)[0], from, length, timeout)).ConfigureAwait(false);
        }, () =>
        {
            ActiveManifest = manifest;
            _deltaPlans = plans;
        });
        return op;
    }

    /// <summary>Writes the active version; the one it replaces becomes the previous version, whose bundles the cache keeps for delta updates.</summary>
    private void Activate(PackageCache cache, string packageVersion)
    {
        string? before = null;
        try
        {
            if (File.Exists(cache.ActivePath)) before = PackageVersionFile.Parse(File.ReadAllBytes(cache.ActivePath), cache.ActivePath).PackageVersion;
        }
        catch (FormatException)
        {
            // An unreadable active file names no version to keep.
        }
        // Previous first: a kill in between leaves the old version both active and previous, which keeps everything.
        if (before is not null && before != packageVersion) AtomicFile.WriteAllBytes(cache.PreviousPath, new PackageVersionFile(PackageName, before).ToBytes());
        AtomicFile.WriteAllBytes(cache.ActivePath, new PackageVersionFile(PackageName, packageVersion).ToBytes());
    }

    /// <summary>The bytes a download of this bundle really transfers: its delta when one is planned, else the file.</summary>
    internal long TransferSize(ManifestBundle bundle) =>
        !_deltaPlans.TryGetValue(bundle.Hash, out var plan) ? bundle.Size
        : plan.Abandoned ? bundle.Size + plan.ListBytesFetched
        : plan.TransferBytes;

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
        return new ResourceDownloader(this, missing, downloadingMaxNumber, failedTryAgain, timeout);
    }

    /// <summary>A downloader for every bundle of the manifest not yet on the device.</summary>
    public ResourceDownloader CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeout = 60)
    {
        var missing = ActiveManifest is { } m && _cache is not null ? m.Bundles.Where(IsMissing).ToList() : [];
        return new ResourceDownloader(this, missing, downloadingMaxNumber, failedTryAgain, timeout);
    }

    /// <summary>Loads an asset by location: <see cref="TextAsset"/> (raw bytes), <see cref="TextureAsset"/>, <see cref="SceneData"/> or byte[].</summary>
    public AssetLoadHandle<T> LoadAssetAsync<T>(string location) where T : class
    {
        var handle = new AssetLoadHandle<T>(Context, location);
        if (!TryStartRead(location, handle, out var bundle, out var reader)) return handle;
        var release = Acquire(bundle!);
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
        var release = Acquire(bundle!);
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
            reader = OpenReader(bundle);
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException)
        {
            Log.Error(ex.Message);
            handle.Fail(ex.Message);
            return false;
        }
    }

    /// <summary>The bundle's reader, opened once and shared while handles hold it.</summary>
    private Task<BundleReader> OpenReader(ManifestBundle bundle)
    {
        if (_open.TryGetValue(bundle.FileName, out var open) && !open.Reader.IsFaulted &&
            (open.References > 0 || Context.Time - open.ReleasedAt <= ReopenGraceSeconds)) return open.Reader;
        // Services are asked on the main thread; the work that follows runs on the pool.
        var builtinPath = IsBuiltin(bundle) ? Path.Combine(_builtinDir, bundle.FileName) : null;
        var cachePath = Cache.BundlePath(bundle.FileName);
        ulong offset = 0;
        int bufferSize = 4096;
        if (bundle.IsProtected)
        {
            var decryption = _options?.DecryptionService
                ?? throw new InvalidOperationException($"Bundle {bundle.FileName} is protected and package '{PackageName}' has no decryption service");
            offset = decryption.LoadFromFileOffset(new BundleFileInfo(bundle.Name, builtinPath ?? cachePath));
            bufferSize = (int)Math.Clamp(decryption.GetManagedReadBufferSize(), 1u, 1u << 20);
        }
        var token = _shutdown.Token;
        var task = Task.Run(async () =>
        {
            var path = builtinPath ?? Cache.VerifiedPath(bundle);
            // Protected bundles carry the game's code. The index trusts size and time stamp, which
            // a local process could keep while changing the bytes, so these are hashed at every open,
            // and the bytes hashed are the bytes served: the reader keeps them in memory.
            if (path is not null && builtinPath is null && bundle.IsProtected)
            {
                if (PackageCache.ReadIfMatches(path, bundle.Size, bundle.Hash) is { } verified) return BundleArchive.Read(verified, path, offset);
                Cache.Forget(bundle, deleteFile: false);
                path = null;
            }
            if (path is null && Cache.VerifyUnlisted(bundle)) path = cachePath;
            if (path is null)
            {
                var error = await ResourceDownloader.FetchWithAttemptsAsync(this, bundle, 3, 60, _ => { }, token).ConfigureAwait(false);
                SaveIndexSoon();
                if (error is { } f) throw new PackageDownloadException($"Bundle {bundle.FileName} could not be downloaded: {f.Message}", f.Kind);
                path = cachePath;
            }
            return BundleArchive.Open(path, offset, bufferSize);
        }, token);
        _open[bundle.FileName] = new OpenBundle(task);
        return task;
    }

    /// <summary>Whether a load holds the bundle's reader open (tests of the reference count).</summary>
    internal bool IsBundleOpen(string fileName) => _open.TryGetValue(fileName, out var open) && open.References > 0;

    private Action Acquire(ManifestBundle bundle)
    {
        var open = _open[bundle.FileName];
        open.References++;
        bool released = false;
        return () =>
        {
            if (released) return;
            released = true;
            if (--open.References > 0) return;
            // Kept for a moment (the next open after the grace time replaces it), then let go for
            // good, so a code bundle held in memory does not stay there for the rest of the run.
            open.ReleasedAt = Context.Time;
            _ = Task.Delay(TimeSpan.FromSeconds(ReopenGraceSeconds)).ContinueWith(_ => Context.Post(() =>
            {
                if (open.References == 0 && _open.TryGetValue(bundle.FileName, out var now) && now == open) _open.Remove(bundle.FileName);
            }), TaskScheduler.Default);
        };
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

    /// <summary>Main thread: a bundle that is neither built in nor a verified cache file.</summary>
    internal bool IsMissing(ManifestBundle bundle) => !IsBuiltin(bundle) && !Cache.IsListed(bundle);

    private bool IsBuiltin(ManifestBundle bundle)
    {
        var query = _options?.BuiltinQueryService;
        if (query is null || !query.QueryStreamingAssets(PackageName, bundle.FileName)) return false;
        // Listed as built in: whether the file is really there is looked up once.
        if (_builtin.TryGetValue(bundle.FileName, out var known)) return known;
        return _builtin[bundle.FileName] = File.Exists(Path.Combine(_builtinDir, bundle.FileName));
    }

    internal IReadOnlyList<string> UrlsFor(string fileName)
    {
        var remote = _options?.RemoteService ?? throw new InvalidOperationException($"Package '{PackageName}' has no remote address service");
        var main = remote.GetRemoteMainURL(fileName);
        var fallback = remote.GetRemoteFallbackURL(fileName);
        return string.IsNullOrEmpty(fallback) || fallback == main ? [main] : [main, fallback];
    }

    /// <summary>One fetch per file at a time, so a load and a download never write the same part file.</summary>
    /// <summary>Test seam: an exception to fail a bundle's write with, as the storage would (null: write normally).</summary>
    internal Func<ManifestBundle, Exception?>? StorageFaultForTests { get; set; }

    internal async Task FetchBundleAsync(ManifestBundle bundle, IReadOnlyList<string> urls, Transfer transfer, Action<long> reportBytes)
    {
        var gate = _fileLocks.GetOrAdd(bundle.FileName, _ => new SemaphoreSlim(1, 1));
        transfer.Waiting = true;
        while (!await gate.WaitAsync(TimeSpan.FromSeconds(0.5), transfer.Token).ConfigureAwait(false)) transfer.Tick();
        transfer.Waiting = false;
        try
        {
            if (Cache.VerifiedPath(bundle) is not null)
            {
                reportBytes(bundle.Size);
                return;
            }
            // A device whose storage fails (full, read-only) cannot be had in a test without root: the fault comes in here.
            if (StorageFaultForTests?.Invoke(bundle) is { } fault) throw fault;
            await BundleFetcher.FetchAsync(bundle, urls, Cache, transfer, _deltaPlans.GetValueOrDefault(bundle.Hash), reportBytes).ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Bytes of a file by a Range request, with the deadline of small files; a server that ignores Range fails it.</summary>
    private async Task<byte[]> FetchRangeAsync(string url, long from, int length, int timeout)
    {
        using var transfer = new Transfer(Math.Max(1, timeout), _shutdown.Token) { DeadlineSeconds = Math.Max(1, timeout) };
        AssetPackages.Watch(transfer);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(from, from + length - 1);
            using var response = await PackageHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, transfer.Token).ConfigureAwait(false);
            var range = response.Content.Headers.ContentRange;
            if (response.StatusCode != System.Net.HttpStatusCode.PartialContent || range?.From != from || range.To != from + length - 1)
                throw new PackageDownloadException($"{url}: no range {from}-{from + length - 1} (HTTP {(int)response.StatusCode})", PackageFailureKind.HttpStatus);
            var bytes = new byte[length];
            await using var body = await response.Content.ReadAsStreamAsync(transfer.Token).ConfigureAwait(false);
            int have = 0, n;
            while (have < length && (n = await body.ReadAsync(bytes.AsMemory(have), transfer.Token).ConfigureAwait(false)) > 0)
            {
                have += n;
                transfer.Tick();
            }
            if (have != length) throw new PackageDownloadException($"{url}: range {from}-{from + length - 1} cut short", PackageFailureKind.Size);
            return bytes;
        }
        finally
        {
            AssetPackages.Unwatch(transfer);
        }
    }

    private async Task<byte[]> FetchSmallAsync(IReadOnlyList<string> urls, long maxBytes, int timeout, IncrementalHash? hash = null)
    {
        Exception? last = null;
        foreach (var url in urls)
        {
            // Small files get the time-out for the whole request as well as for a stall.
            using var transfer = new Transfer(Math.Max(1, timeout), _shutdown.Token) { DeadlineSeconds = Math.Max(1, timeout) };
            AssetPackages.Watch(transfer);
            try
            {
                return await PackageHttp.GetBytesAsync(url, maxBytes, transfer, hash).ConfigureAwait(false);
            }
            catch (PackageDownloadException ex)
            {
                last = ex;
                // The next address starts from the first byte again.
                hash?.GetHashAndReset();
            }
            finally
            {
                AssetPackages.Unwatch(transfer);
            }
        }
        throw last!;
    }

    /// <summary>Checks the signature over the manifest's SHA-256, and only then parses it: no parser meets unsigned bytes.</summary>
    private PackageManifest Trust(byte[] manifestBytes, byte[] manifestSha256, byte[] signature, string packageVersion, string origin)
    {
        try
        {
            ManifestSignature.VerifyHash(manifestSha256, signature, _publicKey, origin);
        }
        catch (ManifestSignatureException ex)
        {
            throw Refused(origin, ex);
        }
        var manifest = PackageManifest.Parse(manifestBytes, origin);
        if (manifest.PackageName != PackageName || manifest.PackageVersion != packageVersion)
            throw new FormatException($"{origin}: is the manifest of {manifest.PackageName} version {manifest.PackageVersion}");
        return manifest;
    }

    private static T Refused<T>(string origin, T ex) where T : Exception
    {
        Log.Error($"Manifest {origin} refused: {ex.Message}");
        return ex;
    }

    /// <summary>
    /// Rollback and freeze: a signed manifest is still refused when its release is older than the
    /// newest this device accepted, or when it has expired, whatever version was asked for.
    /// </summary>
    private static void CheckRelease(PackageManifest manifest, long highestAccepted, DateTimeOffset now, string origin)
    {
        if (manifest.Sequence < highestAccepted)
            throw Refused(origin, new PackageException(
                $"{origin}: release sequence {manifest.Sequence} is older than release {highestAccepted}, the newest this device accepted", PackageFailureKind.Rollback));
        if (manifest.Expires <= now)
            throw Refused(origin, new PackageException(
                $"{origin}: the manifest expired at {manifest.ExpiresText} (now {PackageManifest.FormatExpires(now)})", PackageFailureKind.Expired));
    }

    private PackageManifest? LoadCachedManifest(PackageCache cache, string packageVersion)
    {
        var manifestPath = cache.ManifestPath(PackageFileNames.ManifestFile(PackageName, packageVersion));
        var signaturePath = cache.ManifestPath(PackageFileNames.SignatureFile(PackageName, packageVersion));
        if (!File.Exists(manifestPath) || !File.Exists(signaturePath)) return null;
        try
        {
            var bytes = File.ReadAllBytes(manifestPath);
            return Trust(bytes, SHA256.HashData(bytes), File.ReadAllBytes(signaturePath), packageVersion, Path.GetFileName(manifestPath));
        }
        catch (Exception ex) when (ex is ManifestSignatureException or FormatException or IOException)
        {
            Log.Warning($"Cached manifest {Path.GetFileName(manifestPath)} is not usable ({ex.Message}); it is fetched again");
            PackageCache.TryDelete(manifestPath);
            PackageCache.TryDelete(signaturePath);
            return null;
        }
    }

    private PackageManifest? LoadActiveManifest(PackageCache cache)
    {
        if (!File.Exists(cache.ActivePath)) return null;
        try
        {
            var active = PackageVersionFile.Parse(File.ReadAllBytes(cache.ActivePath), cache.ActivePath);
            return active.PackageName == PackageName ? LoadCachedManifest(cache, active.PackageVersion) : null;
        }
        catch (Exception ex) when (ex is FormatException or IOException)
        {
            Log.Warning($"Active version of package '{PackageName}' is unreadable: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Removes from the cache what neither the active nor the previous version names (and partial
    /// files older than a day). Runs by itself once the active version's downloads are complete.
    /// </summary>
    public PackageStepOperation ClearUnusedCacheFilesAsync()
    {
        if (!IsInitialized) return PackageStepOperation.Failed(Context, PackageFailureKind.NotInitialized, $"Package '{PackageName}' is not initialised.");
        var op = new PackageStepOperation(Context);
        var cache = Cache;
        op.Start(() => Task.Run(() => CleanCache(cache, wait: true)));
        return op;
    }

    /// <summary>Test seam: called with each path the clean-up is about to delete.</summary>
    internal Action<string>? BeforeCacheDelete;

    /// <summary>
    /// The clean-up that follows a complete version (all its files verified), run on the caller's
    /// thread before it reports success, so nothing changes in the cache after that. It never fails the caller.
    /// </summary>
    internal void CleanCacheNow(PackageManifest? known = null)
    {
        if (_cache is not { } cache) return;
        try { CleanCache(cache, wait: false, known); }
        catch (Exception ex) { Log.Warning($"Cache clean-up of package '{PackageName}' stopped: {ex.Message}"); }
    }

    /// <summary>
    /// Under the same lock as the switch of the active version, so the versions it keeps are the
    /// ones on disk for the whole clean-up, whatever request started it and when.
    /// </summary>
    private void CleanCache(PackageCache cache, bool wait, PackageManifest? known = null)
    {
        // One at a time; one started by itself while another runs has nothing left to do.
        if (!_versionGate.Wait(wait ? Timeout.Infinite : 0)) return;
        try
        {
            var activeVersion = ReadVersion(cache.ActivePath);
            var previousVersion = ReadVersion(cache.PreviousPath);
            var inMemory = ActiveManifest;
            PackageManifest? Load(string version) =>
                known?.PackageVersion == version ? known : inMemory?.PackageVersion == version ? inMemory : LoadCachedManifest(cache, version);
            // Without a verified active manifest nothing can tell what is needed: delete nothing.
            if (activeVersion is null || Load(activeVersion) is not { } active) return;
            // A clean-up that started by itself is done once per pair of versions; only one that was asked for runs again.
            var done = $"{activeVersion}\n{previousVersion}\n";
            if (!wait && File.Exists(cache.CleanedPath) && File.ReadAllText(cache.CleanedPath) == done) return;
            var previous = previousVersion is null || previousVersion == activeVersion ? null : Load(previousVersion);
            CacheCleaner.Clean(cache, active, previous, DateTime.UtcNow, BeforeCacheDelete);
            AtomicFile.WriteAllText(cache.CleanedPath, done);
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
        {
            Log.Warning($"Cache clean-up of package '{PackageName}' stopped: {ex.Message}");
        }
        finally
        {
            _versionGate.Release();
        }
    }

    private string? ReadVersion(string path)
    {
        if (!File.Exists(path)) return null;
        var file = PackageVersionFile.Parse(File.ReadAllBytes(path), path);
        return file.PackageName == PackageName ? file.PackageVersion : null;
    }

    internal void AddRunning(ResourceDownloader downloader) => _running.Add(downloader);

    internal void RemoveRunning(ResourceDownloader downloader) => _running.Remove(downloader);

    internal void Update(double now)
    {
        foreach (var d in _running.ToArray()) d.ReportProgress();
        if (_scenes.Count > 0) _scenes.RemoveAll(s => s.IsDone);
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
        _cache?.SaveIndexIfDirty();
    }
}
