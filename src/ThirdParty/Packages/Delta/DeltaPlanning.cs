using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// The delta plans of one download, made for each bundle when it is fetched: the cache's sources
/// are read once, the version's chunk index is loaded once (by the first bundle that has something
/// to take from), and a plan, once made, serves every further attempt.
/// </summary>
/// <param name="pace">a background transfer's share of the link: side files and block ids go a piece per request within it</param>
internal sealed class DeltaPlanning(PackageManifest manifest, PackageCache cache, BundleTransfers transfers, TransferPace? pace = null)
{
    private readonly object _gate = new();
    private readonly Dictionary<Sha256Value, DeltaPlan?> _plans = new();
    private Lazy<DeltaPlanner.Sources>? _sources;
    private Task<long>? _index;
    private bool _indexFailed;
    private int _toldWhole;

    /// <summary>The bundle's plan, or null: it comes whole. Planning never fails the download.</summary>
    public async Task<DeltaPlan?> PlanAsync(ManifestBundle bundle, int timeout, CancellationToken token)
    {
        lock (_gate)
        {
            if (_plans.TryGetValue(bundle.Hash, out var known)) return known;
            if (_indexFailed || !DeltaPlanner.MayPlan(manifest, bundle, cache)) return null;
            _sources ??= new Lazy<DeltaPlanner.Sources>(() => new DeltaPlanner.Sources(cache));
        }
        // On a link of long round trips a small bundle comes sooner whole than through the round trips
        // of a plan (index, chunk list, ranges; the list beside the index where the index is of version 2): none of them is spent on it.
        int roundTrips = manifest.ChunkListsKnown || manifest.ListsByBundleName ? 2 : 3;
        if (transfers.Connections.Link.WholeIsCheaper(bundle.Size, roundTrips))
        {
            var (rtt, rate) = transfers.Connections.Link.Current;
            if (Interlocked.Exchange(ref _toldWhole, 1) == 0)
                Log.Info($"Bundles of {manifest.PackageName} up to {rate * rtt * (roundTrips - 1) / 1e6:0.0} MB come whole: at {rtt * 1000:0} ms a round trip and {rate / 1e6:0.0} MB/s that is sooner than a delta");
            lock (_gate) _plans[bundle.Hash] = null;
            return null;
        }
        DeltaPlan? plan = null;
        // One budget for the whole plan, side files and block ids together, on the engine clock: a
        // server that trickles them holds the bundle this long at most, then it comes whole.
        // Paced, the waits for its turn (the pace, the game's requests) are not the server's and do not count.
        using var budget = new Transfer(timeout, token) { DeadlineSeconds = timeout, NotCounted = pace?.WaitedSince() };
        var within = budget.Token;
        AssetPackages.Watch(budget);
        try
        {
            plan = await DeltaPlanner.PlanAsync(manifest, bundle, cache, _sources.Value, () => LoadIndexAsync(timeout, within),
                (name, size) => SideFileAsync(name, size, timeout, within),
                (name, ranges) => transfers.FetchRangesAsync(transfers.UrlsFor(name), ranges, timeout, within, pace),
                transfers.Connections.Link).ConfigureAwait(false);
        }
        catch (IndexUnusableException)
        {
            return null;
        }
        catch (Exception ex) when (budget.TimedOut && !token.IsCancellationRequested)
        {
            Log.Warning($"No delta update for {bundle.FileName}: not planned within {timeout} s ({ex.GetType().Name}); it is downloaded whole");
        }
        // Whatever else goes wrong (the game's address service throwing for a side file) costs the delta too:
        // let out, it would end the downloader's worker and leave the download running for ever.
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            if (token.IsCancellationRequested) return null;
            Log.Warning($"No delta update for {bundle.FileName}: {ex.Message}; it is downloaded whole");
        }
        finally
        {
            AssetPackages.Unwatch(budget);
        }
        lock (_gate) _plans[bundle.Hash] = plan;
        return plan;
    }

    private sealed class IndexUnusableException : Exception;

    // Paced, a side file comes a piece at a time like the bundle's own bytes.
    private Task<byte[]> SideFileAsync(string name, long size, int timeout, CancellationToken token) =>
        pace is null ? transfers.FetchSmallAsync(transfers.UrlsFor(name), size, timeout, token: token)
            : transfers.FetchSmallPacedAsync(transfers.UrlsFor(name), size, timeout, pace, token);

    /// <summary>The chunk index, once for the whole download; the bundle that fetched it counts its bytes, the others 0.</summary>
    private async Task<long> LoadIndexAsync(int timeout, CancellationToken token)
    {
        Task<long> load;
        bool mine = false;
        lock (_gate)
        {
            if (_index is null)
            {
                _index = DeltaPlanner.LoadIndexAsync(manifest, cache, (name, size) => SideFileAsync(name, size, timeout, token));
                mine = true;
            }
            load = _index;
        }
        try
        {
            long fetched = await load.ConfigureAwait(false);
            return mine ? fetched : 0;
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            lock (_gate) _indexFailed = true;
            if (mine) Log.Warning($"No delta updates for {manifest.PackageName} {manifest.PackageVersion}: chunk index {manifest.ChunkIndexFile!.FileName}: {ex.Message}; bundles are downloaded whole");
            throw new IndexUnusableException();
        }
    }
}
