using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// Open bundles and the loads that hold them: a bundle is opened once and shared while handles hold
/// it, taken from the built-in folder first, then from a verified cache file, then from the server.
/// Released bundles are let go on the engine clock.
/// </summary>
/// <param name="planning">delta plans for a bundle a load has to fetch (the active manifest's), or null</param>
/// <param name="saveIndexSoon">writes the cache index in the background once a load fetched a bundle</param>
internal sealed class BundleReaders(string packageName, EngineContext context, BundleTransfers transfers, Func<DeltaPlanning?> planning, Action saveIndexSoon,
    CancellationToken shutdown)
{
    private readonly Dictionary<string, OpenBundle> _open = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _builtin = new(StringComparer.Ordinal);
    private readonly List<(string FileName, OpenBundle Bundle)> _released = new();

    private sealed class OpenBundle(Task<BundleReader> reader)
    {
        public Task<BundleReader> Reader { get; } = reader;
        public int References;
        public double ReleasedAt = double.PositiveInfinity;
    }

    public string BuiltinDir { get; set; } = "";

    public IBuiltinFileQuery? BuiltinQuery { get; set; }

    public IBundleDecryption? Decryption { get; set; }

    /// <summary>A second initialisation may bring other services: what is built in is looked up again.</summary>
    public void ForgetBuiltin() => _builtin.Clear();

    /// <summary>The bundle's reader, opened once and shared while handles hold it.</summary>
    public Task<BundleReader> Open(ManifestBundle bundle, PackageCache cache)
    {
        if (_open.TryGetValue(bundle.FileName, out var open) && !open.Reader.IsFaulted &&
            (open.References > 0 || context.Time - open.ReleasedAt <= AssetPackage.ReopenGraceSeconds)) return open.Reader;
        // Services are asked on the main thread; the work that follows runs on the pool.
        var builtinPath = IsBuiltin(bundle) ? Path.Combine(BuiltinDir, bundle.FileName) : null;
        var cachePath = cache.BundlePath(bundle.FileName);
        ulong offset = 0;
        int bufferSize = 4096;
        if (bundle.IsProtected)
        {
            var decryption = Decryption
                ?? throw new InvalidOperationException($"Bundle {bundle.FileName} is protected and package '{packageName}' has no decryption service");
            offset = decryption.LoadFromFileOffset(new BundleFileInfo(bundle.Name, builtinPath ?? cachePath));
            bufferSize = (int)Math.Clamp(decryption.GetManagedReadBufferSize(), 1u, 1u << 20);
        }
        var plans = planning();
        var task = Task.Run(async () =>
        {
            var path = builtinPath ?? cache.VerifiedPath(bundle);
            // Protected bundles carry the game's code. The index trusts size and time stamp, which
            // a local process could keep while changing the bytes, so these are hashed at every open,
            // and the bytes hashed are the bytes served: the reader keeps them in memory.
            if (path is not null && builtinPath is null && bundle.IsProtected)
            {
                if (PackageCache.ReadIfMatches(path, bundle.Size, bundle.Hash) is { } verified) return BundleArchive.Read(verified, path, offset);
                cache.Forget(bundle, deleteFile: false);
                path = null;
            }
            if (path is null && cache.VerifyUnlisted(bundle)) path = cachePath;
            if (path is null)
            {
                var error = await transfers.FetchWithAttemptsAsync(bundle, 3, 60, plans, _ => { }, null, shutdown).ConfigureAwait(false);
                saveIndexSoon();
                if (error is { } f) throw new PackageDownloadException($"Bundle {bundle.FileName} could not be downloaded: {f.Message}", f.Kind);
                path = cachePath;
            }
            return BundleArchive.Open(path, offset, bufferSize);
        }, shutdown);
        _open[bundle.FileName] = new OpenBundle(task);
        return task;
    }

    /// <summary>Whether a load holds the bundle's reader open.</summary>
    public bool IsOpen(string fileName) => _open.TryGetValue(fileName, out var open) && open.References > 0;

    /// <summary>Takes a reference on an opened bundle; the action returned gives it back (once).</summary>
    public Action Acquire(ManifestBundle bundle)
    {
        var open = _open[bundle.FileName];
        open.References++;
        bool released = false;
        return () =>
        {
            if (released) return;
            released = true;
            if (--open.References > 0) return;
            open.ReleasedAt = context.Time;
            _released.Add((bundle.FileName, open));
        };
    }

    /// <summary>
    /// Main thread, every frame: a bundle let go is kept for a moment (the next open within the grace
    /// time takes it up again), then let go for good, so a code bundle held in memory does not stay
    /// there for the rest of the run.
    /// </summary>
    public void Update(double now)
    {
        for (int i = _released.Count - 1; i >= 0; i--)
        {
            var (name, open) = _released[i];
            if (open.References > 0) _released.RemoveAt(i);
            else if (now - open.ReleasedAt > AssetPackage.ReopenGraceSeconds)
            {
                _released.RemoveAt(i);
                if (_open.TryGetValue(name, out var current) && current == open) _open.Remove(name);
            }
        }
    }

    /// <summary>Main thread: neither built in nor a verified cache file.</summary>
    public bool IsMissing(ManifestBundle bundle, PackageCache cache) => !IsBuiltin(bundle) && !cache.IsListed(bundle);

    private bool IsBuiltin(ManifestBundle bundle)
    {
        if (BuiltinQuery is not { } query || !query.QueryStreamingAssets(packageName, bundle.FileName)) return false;
        // Listed as built in: whether the file is really there is looked up once.
        if (_builtin.TryGetValue(bundle.FileName, out var known)) return known;
        return _builtin[bundle.FileName] = File.Exists(Path.Combine(BuiltinDir, bundle.FileName));
    }
}
