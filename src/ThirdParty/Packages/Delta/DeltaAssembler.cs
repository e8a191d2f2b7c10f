using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace ThirdParty.Packages;

/// <summary>
/// Assembles a bundle from a <see cref="DeltaPlan"/> under partial/ (*.delta): the missing chunks
/// are fetched with Range requests (neighbours in one request, several requests at once) and
/// checked against their ids, the rest is copied from the cached files, and the whole file is
/// hashed in one pass at the end. Only a file whose size and SHA-256 match is renamed into place;
/// a killed assembly leaves a partial file whose chunks the next plan checks one by one.
/// </summary>
internal static class DeltaAssembler
{
    private const int RequestsInFlight = 4;
    private const int CopyBlock = 4 << 20;

    /// <summary>The server answered a Range request with the whole file: only a plain download works there.</summary>
    public sealed class RangeNotHonouredException(string message) : Exception(message);

    /// <param name="reportBytes">called with the bytes this bundle's update has transferred so far</param>
    public static async Task AssembleAsync(DeltaPlan plan, IReadOnlyList<string> urls, PackageCache cache, IPackageStorage storage, Transfer transfer, Action<long> reportBytes)
    {
        var bundle = plan.Bundle;
        var path = cache.DeltaPath(bundle.FileName);
        var final = cache.BundlePath(bundle.FileName);
        using (var handle = storage.OpenDownload(path, FileShare.Read))
        {
            if (RandomAccess.GetLength(handle) != bundle.Size) RandomAccess.SetLength(handle, bundle.Size);
            reportBytes(plan.ListBytesFetched + Interlocked.Read(ref plan.FetchedBytes));
            await Parallel.ForEachAsync(plan.Runs, new ParallelOptions { MaxDegreeOfParallelism = RequestsInFlight, CancellationToken = transfer.Token },
                async (run, token) => await FetchRunAsync(plan, run, urls, handle, transfer, reportBytes).ConfigureAwait(false)).ConfigureAwait(false);
            var actual = CopyAndHash(plan, handle, transfer);
            if (actual != bundle.Hash)
            {
                plan.Abandoned = true;
                throw new DeltaMismatchException($"SHA-256 mismatch after delta assembly: expected {bundle.Hash}, got {actual}");
            }
        }
        File.Move(path, final, overwrite: true);
        cache.MarkVerified(bundle);
    }

    /// <summary>The assembled file did not hash right (a source changed under us, or the list lied): the caller downloads it whole.</summary>
    public sealed class DeltaMismatchException(string message) : Exception(message);

    private static async Task FetchRunAsync(DeltaPlan plan, DeltaPlan.RemoteRun run, IReadOnlyList<string> urls, SafeFileHandle handle, Transfer transfer, Action<long> reportBytes)
    {
        var list = plan.Chunks;
        // Fetched by an earlier attempt of this run.
        if (plan.SourceOf[run.First] == DeltaPlan.InPlace) return;
        int length = (int)(run.Stop - run.Start);
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            if (run.FetchEnd > run.FetchStart) await FetchRangeAsync(plan, run, urls, buffer, transfer, reportBytes).ConfigureAwait(false);
            if (run.Head > 0) CopyFromSource(plan, run.HeadSource, buffer.AsSpan(0, run.Head), run.HeadOffset);
            if (run.Tail > 0) CopyFromSource(plan, run.TailSource, buffer.AsSpan(length - run.Tail, run.Tail), run.TailOffset);
            for (int i = run.First; i < run.End; i++)
            {
                var chunk = buffer.AsSpan((int)(list.Offset(i) - run.Start), list.Length(i));
                if (ContentChunker.ChunkId(chunk) != list.Id(i))
                {
                    plan.Abandoned = true;
                    throw new DeltaMismatchException($"chunk {i} of {plan.Bundle.FileName} does not match its chunk list");
                }
            }
            await RandomAccess.WriteAsync(handle, buffer.AsMemory(0, length), run.Start, transfer.Token).ConfigureAwait(false);
            // A further attempt in this run need not fetch these again (a later run checks the partial file itself).
            for (int i = run.First; i < run.End; i++) plan.SourceOf[i] = DeltaPlan.InPlace;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>A run's range from each address in turn, as a whole download goes on to the next address; the last address's failure stands.</summary>
    private static async Task FetchRangeAsync(DeltaPlan plan, DeltaPlan.RemoteRun run, IReadOnlyList<string> urls, byte[] buffer, Transfer transfer, Action<long> reportBytes)
    {
        for (int i = 0; ; i++)
        {
            try
            {
                await FetchRangeFromAsync(plan, run, urls[i], buffer, transfer, reportBytes).ConfigureAwait(false);
                return;
            }
            catch (Exception ex) when (i + 1 < urls.Count && !transfer.TimedOut && !transfer.Token.IsCancellationRequested && ex is not DeltaMismatchException)
            {
                // What the failed address sent is not kept: the figures count it as moved, the next address sends the run again.
                Engine.Log.Warning($"Range {run.FetchStart}-{run.FetchEnd - 1} of {plan.Bundle.FileName} failed on {urls[i]} ({PackageHttp.Describe(ex, transfer)}); trying the next address");
            }
        }
    }

    private static async Task FetchRangeFromAsync(DeltaPlan plan, DeltaPlan.RemoteRun run, string url, byte[] buffer, Transfer transfer, Action<long> reportBytes)
    {
        long from = run.FetchStart, to = run.FetchEnd;
        int length = (int)(to - from);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Range = new RangeHeaderValue(from, to - 1);
        using var response = await PackageHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, transfer.Token).ConfigureAwait(false);
        transfer.Tick();
        if (response.StatusCode == HttpStatusCode.OK) throw new RangeNotHonouredException($"{url}: the server ignores Range requests");
        if (response.StatusCode != HttpStatusCode.PartialContent) throw PackageHttp.StatusError(response);
        var range = response.Content.Headers.ContentRange;
        if (range is null || range.From != from || range.To != to - 1 || (range.Length is { } total && total != plan.Bundle.Size))
            throw new RangeNotHonouredException($"{url}: HTTP 206 for an unexpected range ({range})");
        await using var body = await response.Content.ReadAsStreamAsync(transfer.Token).ConfigureAwait(false);
        int offset = run.Head, have = 0, n;
        while (have < length && (n = await body.ReadAsync(buffer.AsMemory(offset + have, length - have), transfer.Token).ConfigureAwait(false)) > 0)
        {
            have += n;
            transfer.AddBytes(n);
            reportBytes(plan.ListBytesFetched + Interlocked.Add(ref plan.FetchedBytes, n));
        }
        if (have != length) throw new PackageDownloadException($"size mismatch: expected {length} bytes of range {from}-{to - 1}, got {have}", PackageFailureKind.Size);
    }

    private static void CopyFromSource(DeltaPlan plan, int source, Span<byte> span, long offset)
    {
        var handles = new SafeFileHandle?[plan.Sources.Length];
        try { ReadSource(plan, handles, source, span, offset); }
        finally { handles[source]?.Dispose(); }
    }

    /// <summary>A cached file gone or changed since the plan (the clean-up, another process) ends the delta, not the download.</summary>
    private static void ReadSource(DeltaPlan plan, SafeFileHandle?[] sources, int source, Span<byte> span, long offset)
    {
        try
        {
            var handle = sources[source] ??= File.OpenHandle(plan.Sources[source], FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (RandomAccess.Read(handle, span, offset) == span.Length) return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DeltaMismatchException($"{plan.Sources[source]} cannot be read ({ex.Message})");
        }
        throw new DeltaMismatchException($"{plan.Sources[source]} is shorter than its chunk list");
    }

    /// <summary>Copies the local chunks into place and hashes the whole file in order, in one pass.</summary>
    private static Sha256Value CopyAndHash(DeltaPlan plan, SafeFileHandle target, Transfer transfer)
    {
        var list = plan.Chunks;
        var sources = new SafeFileHandle?[plan.Sources.Length];
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBlock);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            int i = 0;
            while (i < list.Count)
            {
                transfer.Token.ThrowIfCancellationRequested();
                // A span of chunks that lie side by side in one source (or in the target itself).
                int source = plan.SourceOf[i];
                long start = list.Offset(i);
                long sourceStart = source >= 0 ? plan.SourceOffset[i] : start;
                int length = 0;
                while (i < list.Count && length + list.Length(i) <= CopyBlock)
                {
                    int s = plan.SourceOf[i];
                    bool sameSpan = source >= 0 ? s == source && plan.SourceOffset[i] == sourceStart + length : s < 0;
                    if (!sameSpan) break;
                    length += list.Length(i++);
                }
                var span = buffer.AsSpan(0, length);
                if (source >= 0)
                {
                    ReadSource(plan, sources, source, span, sourceStart);
                    RandomAccess.Write(target, span, start);
                }
                else if (RandomAccess.Read(target, span, start) != length)
                {
                    throw new IOException("the partial file is shorter than the bundle");
                }
                hash.AppendData(span);
                // Bytes put in place count for the rate floor too: it is there to catch stalls.
                transfer.AddBytes(length);
            }
            return Sha256Value.FromBytes(hash.GetHashAndReset());
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            foreach (var h in sources) h?.Dispose();
        }
    }
}
