using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace ThirdParty.Packages;

/// <summary>
/// Downloads one bundle file into the cache: streamed to a ".part" file while hashing, resumed
/// with a Range request when a part is already there, checked for size and SHA-256, and only then
/// renamed into place. Memory use is one buffer, whatever the file size.
/// </summary>
internal static class BundleFetcher
{
    private const int BufferSize = 1 << 17;

    /// <param name="plan">a delta plan for this file, tried before a plain download</param>
    /// <param name="reportBytes">called with the number of bytes of this file on disk so far (for a delta: transferred so far)</param>
    public static async Task FetchAsync(ManifestBundle bundle, IReadOnlyList<string> urls, PackageCache cache, IPackageStorage storage, Transfer transfer, DeltaPlan? plan,
        Action<long> reportBytes, ServerConnections connections)
    {
        var roots = connections.Roots;
        var final = cache.BundlePath(bundle.FileName);
        var partial = cache.PartialPath(bundle.FileName);
        // A file in place but not listed (a kill after the rename): hash it rather than fetch it again.
        if (File.Exists(final) && cache.VerifyUnlisted(bundle))
        {
            reportBytes(bundle.Size);
            return;
        }
        if (plan is { Abandoned: false } && await TryDeltaAsync(plan, urls, cache, storage, transfer, reportBytes, connections).ConfigureAwait(false)) return;

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        var stream = new FileStream(storage.OpenDownload(partial, FileShare.None), FileAccess.ReadWrite, 0);
        bool keepPartial = true;
        try
        {
            long have = await HashExistingAsync(stream, bundle.Size, hash, buffer, transfer.Token).ConfigureAwait(false);
            reportBytes(have);
            string? from = null;
            var wrote = new List<string>();
            if (have < bundle.Size)
                (have, from) = await DownloadRestAsync(connections, bundle, urls, stream, have, hash, buffer, transfer, reportBytes, roots, wrote).ConfigureAwait(false);

            var actual = Sha256Value.FromBytes(hash.GetHashAndReset());
            if (actual != bundle.Hash)
            {
                keepPartial = false;
                // Every root that wrote bytes of it may have written the wrong ones: each gives way once it did so
                // again (blaming the one that finished let a root that sent bad bytes, then cut, pin it on the other).
                foreach (var url in wrote.Distinct()) roots.Report(url, worked: false);
                throw new PackageDownloadException($"SHA-256 mismatch: expected {bundle.Hash}, got {actual}", PackageFailureKind.Hash);
            }
            if (from is not null) roots.Report(from, worked: true);
            // No flush to disk here: the cache index lists the file only after the index writer has
            // flushed it, so until then a crash costs a re-hash of the file, never trust in it.
            await stream.DisposeAsync().ConfigureAwait(false);
            File.Move(partial, final, overwrite: true);
            cache.MarkVerified(bundle);
        }
        catch (PackageDownloadException ex) when (ex.DiscardPartial)
        {
            keepPartial = false;
            throw;
        }
        catch (Exception ex) when (ex is not PackageDownloadException)
        {
            throw PackageHttp.Wrap(ex, transfer);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            await stream.DisposeAsync().ConfigureAwait(false);
            if (!keepPartial)
            {
                PackageCache.TryDelete(partial);
                reportBytes(0);
            }
            // An answer refused before its first byte leaves nothing worth keeping.
            else if (File.Exists(partial) && new FileInfo(partial).Length == 0)
            {
                PackageCache.TryDelete(partial);
            }
        }
    }

    /// <summary>The delta assembly; false when only a plain download can work (Range ignored, assembly did not match).</summary>
    private static async Task<bool> TryDeltaAsync(DeltaPlan plan, IReadOnlyList<string> urls, PackageCache cache, IPackageStorage storage, Transfer transfer, Action<long> reportBytes,
        ServerConnections connections)
    {
        try
        {
            await DeltaAssembler.AssembleAsync(plan, urls, cache, storage, transfer, reportBytes, connections).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is DeltaAssembler.RangeNotHonouredException or DeltaAssembler.DeltaMismatchException or DeltaAssembler.RunMismatchException)
        {
            plan.Abandoned = true;
            PackageCache.TryDelete(cache.DeltaPath(plan.Bundle.FileName));
            Engine.Log.Warning($"Delta update of {plan.Bundle.FileName} given up ({ex.Message}); it is downloaded whole");
            return false;
        }
        catch (Exception ex) when (ex is not PackageDownloadException and not OperationCanceledException)
        {
            throw PackageHttp.Wrap(ex, transfer);
        }
    }

    /// <summary>Feeds the bytes of an earlier attempt to the hash; returns how many there are.</summary>
    private static async Task<long> HashExistingAsync(FileStream stream, long size, IncrementalHash hash, byte[] buffer, CancellationToken token)
    {
        if (stream.Length > size) stream.SetLength(0);
        stream.Position = 0;
        long have = 0;
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            hash.AppendData(buffer, 0, n);
            have += n;
        }
        return have;
    }

    /// <param name="wrote">the addresses whose bytes are in the file, as they write</param>
    /// <returns>the bytes on disk, and the address that served the last of them</returns>
    private static async Task<(long Have, string Url)> DownloadRestAsync(ServerConnections connections, ManifestBundle bundle, IReadOnlyList<string> urls, FileStream stream, long have,
        IncrementalHash hash, byte[] buffer, Transfer transfer, Action<long> reportBytes, RootPreference roots, List<string> wrote)
    {
        Exception? last = null;
        foreach (var url in urls)
        {
            transfer.BeginAddress(anotherLeft: url != urls[^1]);
            try
            {
                // Whether the root served the right bytes is known once the whole file is hashed.
                return (await DownloadFromAsync(connections, url, bundle, stream, have, hash, buffer, transfer, reportBytes, wrote).ConfigureAwait(false), url);
            }
            catch (Exception ex) when (roots.Failed(url, ex, transfer) && ex is not PackageDownloadException { DiscardPartial: true } && !transfer.TimedOut && urls.Count > 1)
            {
                last = ex;
                Engine.Log.Warning($"Download of {bundle.FileName} from {url} failed ({PackageHttp.Describe(ex, transfer)}); trying the next address");
                // The next address starts over from what is on disk.
                have = stream.Position;
            }
        }
        throw last ?? new PackageDownloadException("no address for " + bundle.FileName, PackageFailureKind.Other);
    }

    private static async Task<long> DownloadFromAsync(ServerConnections connections, string url, ManifestBundle bundle, FileStream stream, long have, IncrementalHash hash,
        byte[] buffer, Transfer transfer, Action<long> reportBytes, List<string> wrote)
    {
        if (transfer.Pace is not { } pace) return await DownloadRangeAsync(connections, url, bundle, stream, have, bundle.Size, hash, buffer, transfer, reportBytes, wrote).ConfigureAwait(false);
        // Paced: one piece at a time, each when the pace allows it, so no more than a piece is ever on its way.
        while (have < bundle.Size)
        {
            long end = Math.Min(bundle.Size, have + pace.PieceBytes);
            using (await pace.TakeAsync(end - have, transfer).ConfigureAwait(false))
                have = await DownloadRangeAsync(connections, url, bundle, stream, have, end, hash, buffer, transfer, reportBytes, wrote).ConfigureAwait(false);
        }
        return have;
    }

    /// <summary>Bytes from <paramref name="have"/> up to <paramref name="end"/> (the file's size: the rest of it); a server that ignores ranges sends the whole file.</summary>
    private static async Task<long> DownloadRangeAsync(ServerConnections connections, string url, ManifestBundle bundle, FileStream stream, long have, long end, IncrementalHash hash,
        byte[] buffer, Transfer transfer, Action<long> reportBytes, List<string> wrote)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        bool piece = end < bundle.Size;
        if (have > 0 || piece) request.Headers.Range = new RangeHeaderValue(have, piece ? end - 1 : null);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using var response = await connections.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, transfer.AddressToken).ConfigureAwait(false);
        connections.Link.Answered(watch.Elapsed);
        transfer.Tick();
        if (response.StatusCode == HttpStatusCode.PartialContent)
        {
            var range = response.Content.Headers.ContentRange;
            // Nothing of this answer is written: the bytes on disk stay for the next address.
            if ((have == 0 && !piece) || range?.From != have)
                throw new PackageDownloadException($"HTTP 206 for an unexpected range ({range})", PackageFailureKind.HttpStatus);
        }
        else if (response.StatusCode == HttpStatusCode.OK)
        {
            end = bundle.Size;
            if (have > 0)
            {
                // The server ignores ranges: start over.
                stream.SetLength(0);
                hash.GetHashAndReset();
                have = 0;
                wrote.Clear();
                reportBytes(0);
            }
        }
        else
        {
            throw PackageHttp.StatusError(response);
        }
        var length = response.Content.Headers.ContentLength;
        if (length is { } l && have + l != end)
            throw new PackageDownloadException($"size mismatch: expected {end} bytes, the server sends {have + l}", PackageFailureKind.Size);

        stream.Position = have;
        long from = have;
        var bodyStart = watch.Elapsed;
        await using var body = await response.Content.ReadAsStreamAsync(transfer.AddressToken).ConfigureAwait(false);
        int n;
        while ((n = await body.ReadAsync(buffer, transfer.AddressToken).ConfigureAwait(false)) > 0)
        {
            transfer.AddBytes(n);
            if (have + n > end)
                throw new PackageDownloadException($"size mismatch: expected {end} bytes, got more", PackageFailureKind.Size, discardPartial: true);
            hash.AppendData(buffer, 0, n);
            // Not the address's token: a write cut short by leaving the address would leave the hash ahead of the file.
            await stream.WriteAsync(buffer.AsMemory(0, n), transfer.Token).ConfigureAwait(false);
            if (have == from) wrote.Add(url);
            have += n;
            reportBytes(have);
        }
        if (have != end)
            throw new PackageDownloadException($"size mismatch: expected {end} bytes, got {have}", PackageFailureKind.Size, discardPartial: true);
        connections.Link.Received(have - from, watch.Elapsed - bodyStart);
        return have;
    }
}
