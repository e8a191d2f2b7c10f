namespace ThirdParty.Packages;

// The background fetch of a release that is not active: its files into the cache, nothing else.
public sealed partial class AssetPackage
{
    private readonly List<PreDownload> _preDownloads = new();

    /// <summary>
    /// Starts fetching the bundles of <paramref name="manifest"/> that the device lacks, in the background
    /// (see <see cref="PreDownload"/>). The manifest must be a verified one of this package kept in the
    /// cache (as <see cref="PrepareNextReleaseAsync"/> leaves it) and not the active one; the active
    /// manifest and everything loads see stay as they are. Asked again for a version already being
    /// fetched, it returns that pre-download. Main thread.
    /// </summary>
    public PreDownload StartPreDownload(PackageManifest manifest, PreDownloadOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        if (_preDownloads.Find(p => p.Manifest.PackageVersion == manifest.PackageVersion) is { } running) return running;
        PackageFailure? refused = !IsInitialized ? new(PackageFailureKind.NotInitialized, $"Package '{PackageName}' is not initialised.")
            : manifest.PackageName != PackageName ? new(PackageFailureKind.Other, $"The manifest is of package '{manifest.PackageName}', not '{PackageName}'.")
            : manifest.PackageVersion == ActiveVersion ? new(PackageFailureKind.Other, $"{PackageName} {manifest.PackageVersion} is the active version; its downloader fetches its files.")
            : null;
        var missing = refused is null ? manifest.Bundles.Where(IsMissing).ToList() : [];
        var op = new PreDownload(this, manifest, missing, options ?? new PreDownloadOptions());
        if (refused is { } failure)
        {
            op.Fail(failure);
            return op;
        }
        var cache = Cache;
        _preDownloads.Add(op);
        // What is fetched is what the kept, signed copy names: a manifest object that did not come
        // through the trust check moves no file into the cache.
        op.Start(() => Task.Run(() =>
        {
            if (_trust.LoadCached(cache, manifest.PackageVersion) is not { } kept || kept.Sequence != manifest.Sequence) return ((PackageManifest, ManifestBundle[])?)null;
            var byHash = new Dictionary<(Sha256Value, string), ManifestBundle>();
            foreach (var b in kept.Bundles) byHash.TryAdd((b.Hash, b.FileName), b);
            var files = new ManifestBundle[missing.Count];
            for (int i = 0; i < files.Length; i++)
            {
                if (!byHash.TryGetValue((missing[i].Hash, missing[i].FileName), out var b) || b.Size != missing[i].Size) return null;
                files[i] = b;
            }
            return (kept, files);
        }));
        return op;
    }

    /// <summary>Main thread: a download of the active release runs (a pre-download gives way to it).</summary>
    internal bool DownloadsRunning => _running.Count > 0;

    internal void RemovePreDownload(PreDownload preDownload) => _preDownloads.Remove(preDownload);

    private void UpdatePreDownloads(double now)
    {
        foreach (var p in _preDownloads) p.Update(now);
    }

    private void CancelPreDownloads()
    {
        foreach (var p in _preDownloads.ToArray()) p.Cancel();
    }
}
