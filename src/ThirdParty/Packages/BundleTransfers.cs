using System.Collections.Concurrent;
using System.Security.Cryptography;
using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// Everything a package moves over the network: small files (version file, manifest, side files)
/// with a whole-request deadline, byte ranges, and bundles (whole, or as a delta planned when the
/// bundle is fetched), each tried on every address the remote service names.
/// </summary>
internal sealed class BundleTransfers(IPackageStorage storage, CancellationToken shutdown)
{
    private readonly ConcurrentDictionary<string, SemaphoreSlim> _fileLocks = new(StringComparer.Ordinal);

    /// <summary>This package's client and what it knows of its servers; closed with the package.</summary>
    public ServerConnections Connections { get; } = new();

    /// <summary>Set at initialisation; a second initialisation may bring another server.</summary>
    public IRemoteAddressService? Remote { get; set; }

    public PackageCache? Cache { get; set; }

    /// <summary>Which of two server roots goes first, from how requests to each went this run.</summary>
    public RootPreference Roots => Connections.Roots;

    private PackageCache OpenCache => Cache ?? throw new InvalidOperationException("The package is not initialised.");

    public IReadOnlyList<string> UrlsFor(string fileName)
    {
        var remote = Remote ?? throw new InvalidOperationException("The package has no remote address service");
        var main = remote.GetRemoteMainURL(fileName);
        var fallback = remote.GetRemoteFallbackURL(fileName);
        return Roots.Order(main, fallback);
    }

    /// <summary>One file with its further attempts; null on success, else the last failure.</summary>
    /// <param name="planning">plans a delta for the bundle before its first attempt; null: whole files only</param>
    /// <param name="reportBytes">the bytes this file's update has transferred so far</param>
    /// <param name="reportTotal">the bytes this file's update will transfer, once its plan says so</param>
    /// <param name="pace">a background transfer's share of the link; null: as fast as it goes</param>
    public async Task<PackageFailure?> FetchWithAttemptsAsync(ManifestBundle bundle, int retryCount, int timeoutSeconds, DeltaPlanning? planning,
        Action<long> reportBytes, Action<long>? reportTotal, CancellationToken token, TransferPace? pace = null)
    {
        DeltaPlan? plan = null;
        if (planning is not null && OpenCache.VerifiedPath(bundle) is null)
        {
            try { plan = await planning.PlanAsync(bundle, timeoutSeconds, token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return PackageFailure.Cancelled; }
            if (plan is not null) reportTotal?.Invoke(TransferSize(bundle, plan));
        }
        var error = new PackageFailure(PackageFailureKind.Other, "");
        for (int attempt = 0; attempt <= retryCount; attempt++)
        {
            if (token.IsCancellationRequested) return PackageFailure.Cancelled;
            if (attempt > 0 && AssetPackages.RetryDelay > TimeSpan.Zero)
            {
                try { await Task.Delay(AssetPackages.RetryDelay * attempt, token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return PackageFailure.Cancelled; }
            }
            // The rate floor's window is the time-out: one figure says how long a download may dawdle.
            using var transfer = new Transfer(timeoutSeconds, token) { Floor = new RateFloor(RateFloor.DefaultBytesPerSecond, timeoutSeconds), Pace = pace };
            AssetPackages.Watch(transfer);
            try
            {
                // Asked at every attempt: a root that failed meanwhile may have given way to the other.
                await FetchBundleAsync(bundle, UrlsFor(bundle.FileName), transfer, plan, reportBytes).ConfigureAwait(false);
                return null;
            }
            catch (Exception ex)
            {
                error = token.IsCancellationRequested && !transfer.TimedOut ? PackageFailure.Cancelled : PackageHttp.Classify(ex, transfer);
                Log.Warning($"Download of {bundle.FileName} failed (attempt {attempt + 1} of {retryCount + 1}): {error.Message}");
            }
            finally
            {
                AssetPackages.Unwatch(transfer);
                // A plan given up on costs the whole file from here on.
                if (plan is { Abandoned: true }) reportTotal?.Invoke(TransferSize(bundle, plan));
            }
        }
        return error;
    }

    /// <summary>The bytes a download of this bundle transfers: its delta when one is planned, else the file.</summary>
    public static long TransferSize(ManifestBundle bundle, DeltaPlan? plan) =>
        plan is null ? bundle.Size
        : plan.Abandoned ? bundle.Size + plan.ListBytesFetched
        : plan.TransferBytes;

    /// <summary>One fetch per file at a time, so a load and a download never write the same part file.</summary>
    private async Task FetchBundleAsync(ManifestBundle bundle, IReadOnlyList<string> urls, Transfer transfer, DeltaPlan? plan, Action<long> reportBytes)
    {
        var gate = _fileLocks.GetOrAdd(bundle.FileName, _ => new SemaphoreSlim(1, 1));
        transfer.Waiting = true;
        while (!await gate.WaitAsync(TimeSpan.FromSeconds(0.5), transfer.Token).ConfigureAwait(false)) transfer.Tick();
        transfer.Waiting = false;
        try
        {
            var cache = OpenCache;
            if (cache.VerifiedPath(bundle) is not null)
            {
                reportBytes(bundle.Size);
                return;
            }
            await BundleFetcher.FetchAsync(bundle, urls, cache, storage, transfer, plan, reportBytes, Connections).ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// Ranges (start, exclusive end) of a side file, batched into as few requests as the server
    /// allows, all within one deadline; a range that could not be had is null (its use is given up, not the download).
    /// </summary>
    /// <param name="pace">a background transfer's share of the link: a piece per request, each when it allows; null: as fast as it goes</param>
    public async Task<byte[]?[]> FetchRangesAsync(IReadOnlyList<string> urls, IReadOnlyList<(long From, long To)> ranges, int timeout, CancellationToken token = default,
        TransferPace? pace = null)
    {
        var result = new byte[ranges.Count][];
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(shutdown, token);
        using var transfer = new Transfer(Math.Max(1, timeout), linked.Token) { DeadlineSeconds = Math.Max(1, timeout), Pace = pace, NotCounted = pace?.WaitedSince() };
        var got = new byte[]?[ranges.Count];
        AssetPackages.Watch(transfer);
        try
        {
            await RangeRequest.FetchAllAsync(urls, ranges, null, transfer, 8, 4 << 20, i => result[i] ??= new byte[ranges[i].To - ranges[i].From], i =>
            {
                got[i] = result[i];
                return Task.CompletedTask;
            }, Connections, sideFile: true).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !token.IsCancellationRequested)
        {
            Log.Warning($"Ranges of {urls[0]}: {PackageHttp.Describe(ex, transfer)}; {got.Count(g => g is null)} of {ranges.Count} not had");
        }
        finally
        {
            AssetPackages.Unwatch(transfer);
        }
        token.ThrowIfCancellationRequested();
        return got;
    }

    /// <summary>A small file, whole, from the first address that serves it; <paramref name="hash"/> is fed as the bytes arrive.</summary>
    public async Task<byte[]> FetchSmallAsync(IReadOnlyList<string> urls, long maxBytes, int timeout, IncrementalHash? hash = null, CancellationToken token = default)
    {
        Exception? last = null;
        foreach (var url in urls)
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(shutdown, token);
            // Small files get the time-out for the whole request as well as for a stall.
            using var transfer = new Transfer(Math.Max(1, timeout), linked.Token) { DeadlineSeconds = Math.Max(1, timeout) };
            transfer.BeginAddress(anotherLeft: url != urls[^1]);
            AssetPackages.Watch(transfer);
            try
            {
                var bytes = await PackageHttp.GetBytesAsync(Connections, url, maxBytes, transfer, hash).ConfigureAwait(false);
                Roots.Report(url, worked: true, smallFile: true);
                return bytes;
            }
            catch (PackageDownloadException ex)
            {
                last = ex;
                Roots.Report(url, worked: false);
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

    /// <summary>
    /// A side file for a background transfer: a piece per request, each when <paramref name="pace"/> allows
    /// it; the next address goes on from the bytes had. Its size is learned from the first answer; the
    /// caller checks the whole file against what the signed index or manifest names before using it.
    /// </summary>
    public async Task<byte[]> FetchSmallPacedAsync(IReadOnlyList<string> urls, long maxBytes, int timeout, TransferPace pace, CancellationToken token = default)
    {
        var file = new PackageHttp.PiecedFile();
        Exception? last = null;
        foreach (var url in urls)
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(shutdown, token);
            // The deadline is the whole file's, less the waits for its turn.
            using var transfer = new Transfer(Math.Max(1, timeout), linked.Token) { DeadlineSeconds = Math.Max(1, timeout), NotCounted = pace.WaitedSince() };
            transfer.BeginAddress(anotherLeft: url != urls[^1]);
            AssetPackages.Watch(transfer);
            try
            {
                while (!file.Complete)
                {
                    using (await pace.TakeAsync(file.NextPiece(pace.PieceBytes), transfer).ConfigureAwait(false))
                        await PackageHttp.GetPieceAsync(Connections, url, file, pace, maxBytes, transfer).ConfigureAwait(false);
                }
                Roots.Report(url, worked: true, smallFile: true);
                return file.Bytes!;
            }
            // A wait for its turn cut by the deadline fails this address as a request that took too long would.
            catch (Exception ex) when (ex is PackageDownloadException || (ex is OperationCanceledException && transfer.TimedOut))
            {
                last = ex as PackageDownloadException ?? PackageHttp.Wrap(ex, transfer);
                Roots.Report(url, worked: false);
            }
            finally
            {
                AssetPackages.Unwatch(transfer);
            }
        }
        throw last!;
    }
}
