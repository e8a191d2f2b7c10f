using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace ThirdParty.Packages;

/// <summary>
/// Several byte ranges of one file in one request (<c>Range: bytes=a-b,c-d</c>), so a delta costs
/// one round trip per batch instead of one per range. A server that answers with
/// <c>multipart/byteranges</c> (nginx, the content server) delivers every range; its parts are
/// read strictly: each must be exactly one range asked for, once, framed by the boundary. A server
/// that answers several ranges with one of them, or with the whole file, is asked one range per
/// request from then on.
/// </summary>
internal static class RangeRequest
{
    /// <summary>Ranges asked for in one request; the header stays far below the common 8 KiB line limit.</summary>
    public const int MaxRangesPerRequest = 64;

    private const int MaxLine = 1024;

    // Header lines of one part: nginx writes two; a part whose headers never end is refused, not read for ever.
    private const int MaxPartHeaderLines = 16;

    /// <summary>A request for several ranges answered with the whole file: the server serves single ranges only.</summary>
    private sealed class SeveralRefusedException : Exception;

    /// <summary>
    /// Every range, in requests of up to <see cref="MaxRangesPerRequest"/> ranges and about
    /// <paramref name="batchBytes"/> bytes, <paramref name="inFlight"/> requests at once; what an
    /// address did not deliver is asked of the next. Against a server that answers one range per
    /// request, the rest go one per request.
    /// </summary>
    /// <param name="connections">the client, and the servers seen to answer one range per request (a 200 or a single range to several), asked one at a time from then on</param>
    /// <param name="sideFile">ranges of a side file: counted for the root's preference as a small file</param>
    public static async Task FetchAllAsync(IReadOnlyList<string> urls, IReadOnlyList<(long From, long To)> ranges, long? fileSize, Transfer transfer,
        int inFlight, long batchBytes, Func<int, Memory<byte>> target, Func<int, Task> received, ServerConnections connections, bool sideFile = false)
    {
        var done = new bool[ranges.Count];
        // Paced: the bytes of a long range had so far, kept from one address to the next.
        var had = transfer.Pace is null ? null : new long[ranges.Count];
        Exception? last = null;
        foreach (var url in urls)
        {
            var missing = Enumerable.Range(0, ranges.Count).Where(i => !Volatile.Read(ref done[i])).ToList();
            if (missing.Count == 0) return;
            transfer.BeginAddress(anotherLeft: url != urls[^1]);
            try
            {
                await FetchFromAsync(url, missing, ranges, fileSize, transfer, inFlight, batchBytes, target, received, done, had, connections).ConfigureAwait(false);
                connections.Roots.Report(url, worked: true, smallFile: sideFile);
                return;
            }
            // A range whose bytes did not match its chunk ids is asked of the next address, as a failed one.
            catch (Exception ex) when (connections.Roots.Failed(url, ex, transfer)
                && ex is not DeltaAssembler.DeltaMismatchException && !transfer.TimedOut && !transfer.Token.IsCancellationRequested && url != urls[^1])
            {
                last = ex;
                Engine.Log.Warning($"Ranges of {url} failed ({PackageHttp.Describe(ex, transfer)}); trying the next address");
            }
            catch (Exception ex) when (last is not null && !IsRefusal(last) && IsRefusal(ex))
            {
                // The last root refused the ranges while an earlier one only failed (cut off, quiet, down): one
                // root's answers do not cost the delta and the ranges it has; the attempt fails, the next asks again.
                Engine.Log.Warning($"Ranges of {url} refused ({ex.Message}); the delta is kept for the next attempt");
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(last);
            }
        }
        if (done.Any(d => !d)) throw last ?? new PackageDownloadException("no address", PackageFailureKind.Other);
    }

    // Answers that say ranges cannot be had from that server: the delta is given up when every root gives one.
    private static bool IsRefusal(Exception ex) => ex is DeltaAssembler.RangeNotHonouredException or DeltaAssembler.RunMismatchException;

    private static async Task FetchFromAsync(string url, List<int> indices, IReadOnlyList<(long From, long To)> ranges, long? fileSize, Transfer transfer,
        int inFlight, long batchBytes, Func<int, Memory<byte>> target, Func<int, Task> received, bool[] done, long[]? had, ServerConnections connections)
    {
        var pace = transfer.Pace;
        if (pace is not null)
        {
            // Paced: one request at a time, none above a piece; a longer range goes as pieces of itself.
            inFlight = 1;
            batchBytes = pace.PieceBytes;
            foreach (var i in indices.Where(i => ranges[i].To - ranges[i].From > pace.PieceBytes).ToList())
            {
                await FetchInPiecesAsync(connections.Client, url, i, ranges[i], fileSize, transfer, pace, target, received, had!).ConfigureAwait(false);
                Volatile.Write(ref done[i], true);
                indices.Remove(i);
            }
        }
        var batches = new List<List<int>>();
        foreach (var i in indices)
        {
            bool full = batches.Count == 0 || batches[^1].Count >= MaxRangesPerRequest;
            if (!full)
            {
                long sum = batches[^1].Sum(b => ranges[b].To - ranges[b].From);
                // Paced, a batch never grows past a piece; else it closes once it reaches about the batch's bytes.
                full = sum >= batchBytes || (pace is not null && sum + ranges[i].To - ranges[i].From > batchBytes);
            }
            if (full) batches.Add(new());
            batches[^1].Add(i);
        }
        var server = new Uri(url).GetLeftPart(UriPartial.Authority);
        bool oneAtATime = connections.OneRangeServers.ContainsKey(server);
        await Parallel.ForEachAsync(batches, new ParallelOptions { MaxDegreeOfParallelism = inFlight, CancellationToken = transfer.AddressToken }, async (batch, _) =>
        {
            var remaining = batch;
            while (remaining.Count > 0)
            {
                var take = Volatile.Read(ref oneAtATime) ? remaining.GetRange(0, 1) : remaining;
                using var turn = pace is null ? null : await pace.TakeAsync(take.Sum(i => ranges[i].To - ranges[i].From), transfer).ConfigureAwait(false);
                bool[] got;
                try
                {
                    got = await FetchAsync(connections.Client, url, take.Select(i => ranges[i]).ToList(), fileSize, transfer, k => target(take[k]), async k =>
                    {
                        // Done once taken: a range whose bytes were refused is asked of the next address.
                        await received(take[k]).ConfigureAwait(false);
                        Volatile.Write(ref done[take[k]], true);
                    }).ConfigureAwait(false);
                }
                catch (SeveralRefusedException)
                {
                    connections.OneRangeServers[server] = true;
                    Volatile.Write(ref oneAtATime, true);
                    continue;
                }
                int delivered = got.Count(g => g);
                if (delivered == 0) throw Broken(url, "none of the ranges asked for");
                if (take.Count > 1 && delivered == 1)
                {
                    connections.OneRangeServers[server] = true;
                    Volatile.Write(ref oneAtATime, true);
                }
                remaining = remaining.Where(i => !Volatile.Read(ref done[i])).ToList();
            }
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// One range longer than a piece, a piece per request, each when the pace allows it; what an earlier
    /// address delivered (<paramref name="had"/>) is not asked again. Received once whole.
    /// </summary>
    private static async Task FetchInPiecesAsync(HttpClient client, string url, int index, (long From, long To) range, long? fileSize, Transfer transfer, TransferPace pace,
        Func<int, Memory<byte>> target, Func<int, Task> received, long[] had)
    {
        var into = target(index);
        long length = range.To - range.From;
        while (had[index] < length)
        {
            long at = had[index], end = Math.Min(length, at + pace.PieceBytes);
            using (await pace.TakeAsync(end - at, transfer).ConfigureAwait(false))
            {
                var got = await FetchAsync(client, url, [(range.From + at, range.From + end)], fileSize, transfer,
                    _ => into[(int)at..(int)end], _ => Task.CompletedTask).ConfigureAwait(false);
                if (!got[0]) throw Broken(url, "none of the ranges asked for");
            }
            had[index] = end;
        }
        // Whatever its use makes of the bytes (a run that does not match its chunk ids), the next address is asked for all of them.
        had[index] = 0;
        await received(index).ConfigureAwait(false);
    }

    /// <summary>
    /// Fetches <paramref name="ranges"/> (start, exclusive end) of <paramref name="url"/>; each range's
    /// bytes go into <paramref name="target"/>(i), then <paramref name="received"/>(i) runs.
    /// Returns which ranges arrived; a multipart answer that breaks its framing throws.
    /// </summary>
    /// <param name="fileSize">the whole file's size, checked against what the server names; null when not known</param>
    public static async Task<bool[]> FetchAsync(HttpClient client, string url, IReadOnlyList<(long From, long To)> ranges, long? fileSize, Transfer transfer,
        Func<int, Memory<byte>> target, Func<int, Task> received)
    {
        var got = new bool[ranges.Count];
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        var header = new RangeHeaderValue();
        foreach (var (from, to) in ranges) header.Ranges.Add(new RangeItemHeaderValue(from, to - 1));
        request.Headers.Range = header;
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, transfer.AddressToken).ConfigureAwait(false);
        transfer.Tick();
        if (response.StatusCode == HttpStatusCode.OK)
        {
            // The whole file is not read: the connection goes with the response.
            if (ranges.Count > 1) throw new SeveralRefusedException();
            throw new DeltaAssembler.RangeNotHonouredException($"{url}: the server ignores Range requests");
        }
        if (response.StatusCode != HttpStatusCode.PartialContent) throw PackageHttp.StatusError(response);
        await using var body = await response.Content.ReadAsStreamAsync(transfer.AddressToken).ConfigureAwait(false);
        var type = response.Content.Headers.ContentType;
        if (type?.MediaType is not null && type.MediaType.Equals("multipart/byteranges", StringComparison.OrdinalIgnoreCase))
        {
            var boundary = type.Parameters.FirstOrDefault(p => p.Name.Equals("boundary", StringComparison.OrdinalIgnoreCase))?.Value?.Trim('"');
            if (string.IsNullOrEmpty(boundary) || boundary.Length > 70) throw Broken(url, "no usable boundary");
            await ReadPartsAsync(url, new PartReader(body, transfer), boundary, ranges, fileSize, target, received, got).ConfigureAwait(false);
            return got;
        }
        // One range only: the server took one of them (or only ever serves one).
        var range = response.Content.Headers.ContentRange;
        int index = Match(range, ranges, fileSize);
        if (index < 0) throw Broken(url, $"HTTP 206 for a range not asked for ({range})");
        await ReadBodyAsync(body, target(index), transfer, url).ConfigureAwait(false);
        got[index] = true;
        await received(index).ConfigureAwait(false);
        return got;
    }

    private static async Task ReadPartsAsync(string url, PartReader reader, string boundary, IReadOnlyList<(long From, long To)> ranges, long? fileSize,
        Func<int, Memory<byte>> target, Func<int, Task> received, bool[] got)
    {
        var delimiter = "--" + boundary;
        // Before the first delimiter: nothing but empty lines.
        string line;
        int blank = 0;
        while ((line = await reader.ReadLineAsync(url).ConfigureAwait(false)) != delimiter)
            if (line.Length > 0 || ++blank > 2) throw Broken(url, "text before the first part");
        while (true)
        {
            ContentRangeHeaderValue? range = null;
            int headerLines = 0;
            while ((line = await reader.ReadLineAsync(url).ConfigureAwait(false)).Length > 0)
            {
                if (++headerLines > MaxPartHeaderLines) throw Broken(url, "a part whose header lines do not end");
                int colon = line.IndexOf(':');
                if (colon <= 0) throw Broken(url, $"part header '{line}'");
                if (line.AsSpan(0, colon).Trim().Equals("Content-Range", StringComparison.OrdinalIgnoreCase)
                    && (range is not null || !ContentRangeHeaderValue.TryParse(line[(colon + 1)..].Trim(), out range)))
                    throw Broken(url, $"part header '{line}'");
            }
            int index = Match(range, ranges, fileSize);
            if (index < 0 || got[index]) throw Broken(url, $"a part for a range not asked for, or twice ({range})");
            await reader.ReadExactAsync(target(index), url).ConfigureAwait(false);
            got[index] = true;
            await received(index).ConfigureAwait(false);
            if (await reader.ReadLineAsync(url).ConfigureAwait(false) != "") throw Broken(url, "a part longer than its range");
            line = await reader.ReadLineAsync(url).ConfigureAwait(false);
            if (line == delimiter + "--") return;
            if (line != delimiter) throw Broken(url, "a part not followed by the boundary");
        }
    }

    /// <summary>The requested range a Content-Range names exactly; -1 for none.</summary>
    private static int Match(ContentRangeHeaderValue? range, IReadOnlyList<(long From, long To)> ranges, long? fileSize)
    {
        if (range is not { From: { } from, To: { } to } || range.Unit != "bytes") return -1;
        if (fileSize is { } size && range.Length is { } length && length != size) return -1;
        for (int i = 0; i < ranges.Count; i++)
            if (ranges[i].From == from && ranges[i].To == to + 1) return i;
        return -1;
    }

    private static async Task ReadBodyAsync(Stream body, Memory<byte> into, Transfer transfer, string url)
    {
        int have = 0, n;
        while (have < into.Length && (n = await body.ReadAsync(into[have..], transfer.AddressToken).ConfigureAwait(false)) > 0)
        {
            have += n;
            transfer.AddBytes(n);
        }
        if (have != into.Length) throw new PackageDownloadException($"{url}: a range cut short ({have} of {into.Length} bytes)", PackageFailureKind.Size);
    }

    // Ranges this server answers so cannot be used: the file comes whole instead.
    private static DeltaAssembler.RangeNotHonouredException Broken(string url, string what) => new($"{url}: ranges not usable: {what}");

    /// <summary>Lines and exact lengths out of a response body, through one small buffer.</summary>
    private sealed class PartReader(Stream body, Transfer transfer)
    {
        private readonly byte[] _buffer = new byte[16 * 1024];
        private int _start, _end;

        private async Task<bool> FillAsync()
        {
            if (_start > 0)
            {
                Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                _end -= _start;
                _start = 0;
            }
            int n = await body.ReadAsync(_buffer.AsMemory(_end), transfer.AddressToken).ConfigureAwait(false);
            _end += n;
            if (n > 0) transfer.AddBytes(n);
            return n > 0;
        }

        /// <summary>A line ended by CRLF, without it; a line too long or an early end of the body throws.</summary>
        public async Task<string> ReadLineAsync(string url)
        {
            while (true)
            {
                int at = _buffer.AsSpan(_start, _end - _start).IndexOf("\r\n"u8);
                if (at >= 0)
                {
                    var line = Encoding.ASCII.GetString(_buffer, _start, at);
                    _start += at + 2;
                    return line;
                }
                if (_end - _start > MaxLine) throw Broken(url, "a line without end");
                if (!await FillAsync().ConfigureAwait(false)) throw new PackageDownloadException($"{url}: the multipart answer ends early", PackageFailureKind.Size);
            }
        }

        public async Task ReadExactAsync(Memory<byte> into, string url)
        {
            int have = Math.Min(into.Length, _end - _start);
            _buffer.AsMemory(_start, have).CopyTo(into);
            _start += have;
            int n;
            while (have < into.Length && (n = await body.ReadAsync(into[have..], transfer.AddressToken).ConfigureAwait(false)) > 0)
            {
                have += n;
                transfer.AddBytes(n);
            }
            if (have != into.Length) throw new PackageDownloadException($"{url}: a part cut short ({have} of {into.Length} bytes)", PackageFailureKind.Size);
        }
    }
}
