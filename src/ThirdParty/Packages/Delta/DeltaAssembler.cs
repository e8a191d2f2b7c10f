using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace ThirdParty.Packages;

/// <summary>
/// Assembles a bundle from a <see cref="DeltaPlan"/> under partial/ (*.delta): the missing chunks
/// are fetched with Range requests (neighbours as one range, many ranges per request, several
/// requests at once) and checked against their ids, the rest is copied from the cached files (over
/// a link while the ranges are on their way), and the whole file is hashed in one pass at the end.
/// Only a file whose size and SHA-256 match is renamed into place;
/// a killed assembly leaves a partial file whose chunks the next plan checks one by one.
/// </summary>
internal static class DeltaAssembler
{
    private const int RequestsInFlight = 8;
    private const int CopyBlock = 4 << 20;

    // Ranges of one request: enough that a typical update is one round trip, few enough that several requests share a large one.
    private const long BatchBytes = 4 << 20;

    /// <summary>The server answered a Range request with the whole file: only a plain download works there.</summary>
    public sealed class RangeNotHonouredException(string message) : Exception(message);

    /// <param name="reportBytes">called with the bytes this bundle's update has transferred so far</param>
    public static async Task AssembleAsync(DeltaPlan plan, IReadOnlyList<string> urls, PackageCache cache, IPackageStorage storage, Transfer transfer, Action<long> reportBytes,
        ServerConnections connections)
    {
        var bundle = plan.Bundle;
        var path = cache.DeltaPath(bundle.FileName);
        var final = cache.BundlePath(bundle.FileName);
        using (var handle = storage.OpenDownload(path, FileShare.Read))
        {
            if (RandomAccess.GetLength(handle) != bundle.Size) RandomAccess.SetLength(handle, bundle.Size);
            reportBytes(plan.ListBytesFetched + Interlocked.Read(ref plan.FetchedBytes));
            Sha256Value actual;
            if (connections.Link.RoundTripsCount)
            {
                // Over a link the ranges take a round trip: time enough to put the device's own chunks in place.
                var copying = Task.Run(() => CopyLocal(plan, handle, transfer));
                try
                {
                    await FetchRunsAsync(plan, urls, handle, transfer, reportBytes, connections).ConfigureAwait(false);
                }
                catch
                {
                    await copying.ContinueWith(_ => { }, TaskScheduler.Default).ConfigureAwait(false);
                    throw;
                }
                await copying.ConfigureAwait(false);
                actual = Hash(handle, bundle.Size, transfer);
            }
            else
            {
                // Near the server the ranges are in at once: copying and hashing in one pass reads the file once.
                await FetchRunsAsync(plan, urls, handle, transfer, reportBytes, connections).ConfigureAwait(false);
                actual = CopyAndHash(plan, handle, transfer);
            }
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

    /// <summary>A fetched run whose chunks do not match their ids: that server's bytes are wrong (or the old bytes at its edges), so the run is asked of the next address.</summary>
    public sealed class RunMismatchException(string message) : Exception(message);

    /// <summary>The runs not yet in place: those that need no byte from the server at once, the others by batched range requests.</summary>
    private static async Task FetchRunsAsync(DeltaPlan plan, IReadOnlyList<string> urls, SafeFileHandle handle, Transfer transfer, Action<long> reportBytes,
        ServerConnections connections)
    {
        // Fetched by an earlier attempt of this run.
        var runs = plan.Runs.Where(r => plan.SourceOf[r.First] != DeltaPlan.InPlace).ToList();
        foreach (var run in runs.Where(r => r.FetchEnd <= r.FetchStart))
        {
            var whole = ArrayPool<byte>.Shared.Rent((int)(run.Stop - run.Start));
            try { await PlaceRunAsync(plan, run, whole, handle, transfer).ConfigureAwait(false); }
            finally { ArrayPool<byte>.Shared.Return(whole); }
        }
        var fetched = runs.Where(r => r.FetchEnd > r.FetchStart).ToList();
        if (fetched.Count == 0) return;
        var buffers = new byte[fetched.Count][];
        await RangeRequest.FetchAllAsync(urls, fetched.Select(r => (r.FetchStart, r.FetchEnd)).ToList(), plan.Bundle.Size, transfer,
            RequestsInFlight, BatchBytes,
            i =>
            {
                var run = fetched[i];
                buffers[i] ??= ArrayPool<byte>.Shared.Rent((int)(run.Stop - run.Start));
                return buffers[i].AsMemory(run.Head, (int)(run.FetchEnd - run.FetchStart));
            },
            async i =>
            {
                var run = fetched[i];
                var buffer = buffers[i];
                buffers[i] = null!;
                try
                {
                    await PlaceRunAsync(plan, run, buffer, handle, transfer).ConfigureAwait(false);
                    // Counted once in place: a run refused and fetched again counts once.
                    reportBytes(plan.ListBytesFetched + Interlocked.Add(ref plan.FetchedBytes, run.FetchEnd - run.FetchStart));
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }, connections).ConfigureAwait(false);
    }

    /// <summary>A run whose fetched middle is in <paramref name="buffer"/> (at its head's end): the old bytes at its edges added, every chunk checked, written into place.</summary>
    private static async Task PlaceRunAsync(DeltaPlan plan, DeltaPlan.RemoteRun run, byte[] buffer, SafeFileHandle handle, Transfer transfer)
    {
        var list = plan.Chunks;
        int length = (int)(run.Stop - run.Start);
        if (run.Head > 0) CopyFromSource(plan, run.HeadSource, buffer.AsSpan(0, run.Head), run.HeadOffset);
        if (run.Tail > 0) CopyFromSource(plan, run.TailSource, buffer.AsSpan(length - run.Tail, run.Tail), run.TailOffset);
        for (int i = run.First; i < run.End; i++)
        {
            var chunk = buffer.AsSpan((int)(list.Offset(i) - run.Start), list.Length(i));
            if (ContentChunker.ChunkId(chunk) != list.Id(i))
                throw new RunMismatchException($"chunk {i} of {plan.Bundle.FileName} does not match its chunk list");
        }
        await RandomAccess.WriteAsync(handle, buffer.AsMemory(0, length), run.Start, transfer.Token).ConfigureAwait(false);
        // A further attempt in this run need not fetch these again (a later run checks the partial file itself).
        for (int i = run.First; i < run.End; i++) plan.SourceOf[i] = DeltaPlan.InPlace;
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

    /// <summary>Copies the chunks taken from cached files into place, spans of neighbours at a time.</summary>
    private static void CopyLocal(DeltaPlan plan, SafeFileHandle target, Transfer transfer)
    {
        var list = plan.Chunks;
        var sources = new SafeFileHandle?[plan.Sources.Length];
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBlock);
        try
        {
            int i = 0;
            while (i < list.Count)
            {
                transfer.Token.ThrowIfCancellationRequested();
                int source = plan.SourceOf[i];
                if (source < 0)
                {
                    i++;
                    continue;
                }
                // A span of chunks that lie side by side in one source.
                long start = list.Offset(i);
                long sourceStart = plan.SourceOffset[i];
                int length = 0;
                while (i < list.Count && length + list.Length(i) <= CopyBlock && plan.SourceOf[i] == source && plan.SourceOffset[i] == sourceStart + length)
                    length += list.Length(i++);
                var span = buffer.AsSpan(0, length);
                ReadSource(plan, sources, source, span, sourceStart);
                RandomAccess.Write(target, span, start);
                // Bytes put in place count for the rate floor too: it is there to catch stalls.
                transfer.AddBytes(length);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            foreach (var h in sources) h?.Dispose();
        }
    }

    /// <summary>The SHA-256 of the assembled file, read in order.</summary>
    private static Sha256Value Hash(SafeFileHandle target, long size, Transfer transfer)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBlock);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            for (long at = 0; at < size;)
            {
                transfer.Token.ThrowIfCancellationRequested();
                var span = buffer.AsSpan(0, (int)Math.Min(CopyBlock, size - at));
                if (RandomAccess.Read(target, span, at) != span.Length) throw new IOException("the partial file is shorter than the bundle");
                hash.AppendData(span);
                transfer.Tick();
                at += span.Length;
            }
            return Sha256Value.FromBytes(hash.GetHashAndReset());
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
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
