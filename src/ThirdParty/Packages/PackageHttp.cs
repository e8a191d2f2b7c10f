using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace ThirdParty.Packages;

/// <summary>
/// One watched request. The worker ticks <see cref="Progress"/> whenever bytes arrive; the
/// package manager's frame update cancels a request that made no progress for the time-out,
/// or that is still running at its <see cref="DeadlineSeconds"/>, both measured on the engine
/// clock (so tests move a manual clock instead of waiting).
/// </summary>
internal sealed class Transfer : IDisposable
{
    private long _progress;

    public Transfer(double timeoutSeconds, CancellationToken outer)
    {
        TimeoutSeconds = timeoutSeconds;
        Cancellation = CancellationTokenSource.CreateLinkedTokenSource(outer);
    }

    public double TimeoutSeconds { get; }

    /// <summary>Time allowed for the whole request, however steadily bytes arrive; 0 for none.
    /// A server that trickles a small file would otherwise hold it for ever.</summary>
    public double DeadlineSeconds { get; init; }

    public CancellationTokenSource Cancellation { get; }
    public CancellationToken Token => Cancellation.Token;
    public volatile bool TimedOut;

    /// <summary>Set with <see cref="TimedOut"/> when the deadline, not a stall, ended the request.</summary>
    public volatile bool PastDeadline;

    // Main-thread watchdog state.
    internal long LastSeen = -1;
    internal double LastChange;
    internal double StartedAt = double.NaN;

    public long Progress => Interlocked.Read(ref _progress);

    /// <summary>
    /// Quiet this long on one address while another is left to try: that address is given up and the
    /// next one asked for what is still missing. A root that stopped without closing its connections
    /// (a host gone from the network) would otherwise hold the transfer for its whole time-out; a root
    /// that was only slow costs a request to the other, which goes on from the bytes already had.
    /// </summary>
    public const double MoveOnQuietSeconds = 2;

    private CancellationTokenSource? _address;
    private volatile bool _anotherLeft;

    /// <summary>The current address's requests: cancelled with the transfer, or alone when that address went quiet.</summary>
    public CancellationToken AddressToken => _address?.Token ?? Token;

    /// <summary>Starts the requests to one address; <paramref name="anotherLeft"/>: a quiet one may be given up for the next.</summary>
    public void BeginAddress(bool anotherLeft)
    {
        var previous = _address;
        _address = CancellationTokenSource.CreateLinkedTokenSource(Token);
        previous?.Dispose();
        _anotherLeft = anotherLeft;
        // The quiet is counted from here, not from the last byte of the address before.
        Tick();
    }

    /// <summary>Whether the current address was given up for its quiet (the transfer itself goes on).</summary>
    public bool MovedOn => _address is { IsCancellationRequested: true } && !Token.IsCancellationRequested;

    /// <summary>Whether the watchdog may give up the current address for the next one.</summary>
    internal bool MayMoveOn => _anotherLeft && !TimedOut && !Waiting;

    /// <summary>Gives up the current address (main thread, the watchdog).</summary>
    internal void MoveOn()
    {
        _anotherLeft = false;
        try { _address?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Tick() => Interlocked.Increment(ref _progress);

    private long _bytes;

    /// <summary>The minimum rate this transfer must keep (bundle downloads); null for none.</summary>
    public RateFloor? Floor { get; init; }

    /// <summary>A background transfer's share of the link: its requests go one piece at a time, each when this allows; null: as fast as the link goes.</summary>
    public TransferPace? Pace { get; init; }

    /// <summary>Engine seconds so far that count neither for the deadline nor as quiet (a paced transfer's waits for its turn); null: none.</summary>
    public Func<double>? NotCounted { get; init; }

    // Main-thread watchdog state: what of NotCounted it has already left out.
    internal double LeftOut;

    /// <summary>Set with <see cref="TimedOut"/> when the rate stayed below <see cref="Floor"/>.</summary>
    public volatile bool TooSlow;

    /// <summary>True while the transfer waits for another fetch of the same file: no rate is expected then.</summary>
    public volatile bool Waiting;

    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>Counts bytes received (or copied into place) and ticks progress.</summary>
    public void AddBytes(long count)
    {
        Interlocked.Add(ref _bytes, count);
        Tick();
    }

    public void Dispose()
    {
        _address?.Dispose();
        Cancellation.Dispose();
    }
}

/// <summary>
/// How a package reaches its servers: the client every package request goes through, and what this
/// package's answers have shown of the link and of each server.
/// </summary>
internal sealed class ServerConnections
{
    /// <summary>
    /// One client for the process, as .NET advises: its pooled connections stay open from one
    /// package, engine or retry to the next (a new client per package opened every connection
    /// again, one handshake each). No automatic decompression (sizes and hashes are of the bytes on
    /// the wire); time-outs of our own.
    /// </summary>
    private static readonly HttpClient SharedClient = new(new SameServerRedirects(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = 64,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = false,
        // A response given up on (time-out, bad size) is dropped with its connection, not drained from a stalled server.
        MaxResponseDrainSize = 0,
        ResponseDrainTimeout = TimeSpan.Zero,
        ConnectCallback = ConnectAsync,
    }))
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Redirects followed within the server asked (scheme, host and port) only. A package's files are
    /// asked of its roots; over plain http anyone on the path can answer with a redirect, which would
    /// otherwise send the launcher's requests to any host (one of the player's network, a service on
    /// the machine) and credit that host's answers to the root. A redirect elsewhere comes back as it
    /// is: an answer that is no file, a failure of that root.
    /// </summary>
    private sealed class SameServerRedirects(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        private const int MaxRedirects = 5;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            var response = await base.SendAsync(request, token).ConfigureAwait(false);
            for (int hops = 0; hops < MaxRedirects && IsRedirect(response.StatusCode) && response.Headers.Location is { } location; hops++)
            {
                var target = location.IsAbsoluteUri ? location : new Uri(request.RequestUri!, location);
                if (Uri.Compare(target, request.RequestUri, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0) return response;
                response.Dispose();
                // Every package request is a GET; its Range goes along.
                var next = new HttpRequestMessage(HttpMethod.Get, target);
                foreach (var header in request.Headers) next.Headers.TryAddWithoutValidation(header.Key, header.Value);
                request = next;
                response = await base.SendAsync(request, token).ConfigureAwait(false);
            }
            return response;
        }

        private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;
    }

    /// <summary>
    /// Our own sockets: no delay for what we send, and on Linux an acknowledgement for every read.
    /// nginx with its common sendfile and tcp_nopush holds back the last part of a short answer
    /// (a multi-range one especially) until the client acknowledges; the kernel's delayed
    /// acknowledgement then adds about 40 ms to every such request.
    /// </summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
            return OperatingSystem.IsLinux() ? new QuickAckStream(socket) : new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private sealed class QuickAckStream(Socket socket) : NetworkStream(socket, ownsSocket: true)
    {
        // IPPROTO_TCP, TCP_QUICKACK: the kernel clears it again after a while, so it is set before each read.
        private static readonly byte[] On = BitConverter.GetBytes(1);

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            QuickAck();
            return base.ReadAsync(buffer, cancellationToken);
        }

        public override int Read(Span<byte> buffer)
        {
            QuickAck();
            return base.Read(buffer);
        }

        private void QuickAck()
        {
            try { Socket.SetRawSocketOption(6, 12, On); }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }
    }

    public HttpClient Client => SharedClient;

    /// <summary>What the answers so far tell of the link to the servers.</summary>
    public LinkEstimate Link { get; } = new();

    /// <summary>Which of two server roots goes first, from how requests to each went this run.</summary>
    public RootPreference Roots { get; } = new();

    /// <summary>Servers (scheme, host, port) that answer one range per request.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, bool> OneRangeServers { get; } = new(StringComparer.OrdinalIgnoreCase);

}

/// <summary>
/// The round trip and rate this package's requests have seen: the shortest wait for an answer's
/// headers (a round trip, plus the server's time) and the best rate of a body. Both err towards a
/// delta: a small body's rate is below the link's, a first answer's wait above the round trip.
/// </summary>
internal sealed class LinkEstimate
{
    private readonly object _gate = new();
    private double _roundTrip = double.PositiveInfinity;
    private double _rate;

    /// <summary>Below this round trip (loopback, a local network) requests cost nothing worth weighing against bytes.</summary>
    public const double NegligibleRoundTripSeconds = 0.02;

    public void Answered(TimeSpan toHeaders)
    {
        lock (_gate) _roundTrip = Math.Min(_roundTrip, toHeaders.TotalSeconds);
    }

    public void Received(long bytes, TimeSpan took)
    {
        if (bytes < 1024 || took <= TimeSpan.Zero) return;
        lock (_gate) _rate = Math.Max(_rate, bytes / took.TotalSeconds);
    }

    public (double RoundTripSeconds, double BytesPerSecond) Current
    {
        get { lock (_gate) return (_roundTrip, _rate); }
    }

    /// <summary>A rate taken where no answer has shown one yet: a mobile link of a few MB/s.</summary>
    public const double AssumedBytesPerSecond = 4e6;

    /// <summary>Whether the answers so far show round trips that cost more than next to nothing (a link, not loopback or a local network).</summary>
    public bool RoundTripsCount
    {
        get
        {
            var (rtt, _) = Current;
            return !double.IsInfinity(rtt) && rtt >= NegligibleRoundTripSeconds;
        }
    }

    /// <summary>Whether saving <paramref name="bytes"/> is worth one more round trip on this link (always, where round trips cost next to nothing).</summary>
    public bool WorthARoundTrip(long bytes)
    {
        var (rtt, rate) = Current;
        if (double.IsInfinity(rtt) || rtt < NegligibleRoundTripSeconds) return true;
        // Small answers make the rate look low; the larger of the two is nearer the link's.
        return bytes / Math.Max(rate, AssumedBytesPerSecond) > rtt;
    }

    /// <summary>
    /// Whether fetching <paramref name="size"/> bytes whole (one round trip and the bytes) takes no
    /// longer than the <paramref name="roundTrips"/> a delta needs at the least, with no byte of its own.
    /// </summary>
    public bool WholeIsCheaper(long size, int roundTrips)
    {
        var (rtt, rate) = Current;
        if (double.IsInfinity(rtt) || rtt < NegligibleRoundTripSeconds || rate <= 0) return false;
        return rtt + size / rate <= roundTrips * rtt;
    }
}

internal static class PackageHttp
{

    /// <summary>
    /// Fetches a small file (version file, manifest, signature) into memory, at most <paramref name="maxBytes"/>,
    /// feeding <paramref name="hash"/> as the bytes arrive. The memory held never passes the limit by
    /// more than one piece: an endless or oversized answer is cut off at the limit.
    /// </summary>
    public static async Task<byte[]> GetBytesAsync(ServerConnections connections, string url, long maxBytes, Transfer transfer, IncrementalHash? hash = null)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            using var response = await connections.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, transfer.AddressToken).ConfigureAwait(false);
            connections.Link.Answered(watch.Elapsed);
            transfer.Tick();
            if (!response.IsSuccessStatusCode) throw StatusError(response);
            return await ReadWholeAsync(connections, url, response, maxBytes, transfer, hash, watch).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not PackageDownloadException)
        {
            throw Wrap(ex, transfer);
        }
    }

    private static async Task<byte[]> ReadWholeAsync(ServerConnections connections, string url, HttpResponseMessage response, long maxBytes, Transfer transfer,
        IncrementalHash? hash, System.Diagnostics.Stopwatch watch)
    {
        var bodyStart = watch.Elapsed;
        var announced = response.Content.Headers.ContentLength;
        if (announced > maxBytes) throw TooLarge(url, maxBytes);
        await using var body = await response.Content.ReadAsStreamAsync(transfer.AddressToken).ConfigureAwait(false);
        if (announced is { } length)
        {
            // Framed by its length: one array of that size, and the stream ends after it.
            var all = new byte[length];
            int got = await FillAsync(body, all, transfer, hash).ConfigureAwait(false);
            connections.Link.Received(got, watch.Elapsed - bodyStart);
            return got == all.Length ? all : all[..got];
        }
        var pieces = new List<byte[]>();
        long total = 0;
        while (true)
        {
            // One byte past the limit is enough to know the answer is too large.
            var piece = new byte[Math.Min(PieceBytes, maxBytes - total + 1)];
            int filled = await FillAsync(body, piece, transfer, hash).ConfigureAwait(false);
            total += filled;
            if (total > maxBytes) throw TooLarge(url, maxBytes);
            if (filled < piece.Length)
            {
                if (filled > 0) pieces.Add(piece[..filled]);
                return pieces.Count == 1 ? pieces[0] : Concat(pieces, total);
            }
            pieces.Add(piece);
        }
    }

    private const int PieceBytes = 1 << 20;

    /// <summary>A file fetched a piece at a time: its bytes once the first answer named its size, and how many are had.</summary>
    internal sealed class PiecedFile
    {
        public byte[]? Bytes;
        public long Have;

        public bool Complete => Bytes is not null && Have == Bytes.Length;

        /// <summary>The bytes the next request asks for.</summary>
        public int NextPiece(int pieceBytes) => (int)Math.Min(pieceBytes, Bytes is null ? pieceBytes : Bytes.Length - Have);
    }

    /// <summary>
    /// The next piece of <paramref name="file"/> by a Range request. A server that ignores ranges sends
    /// the whole file, which is taken (at most <paramref name="maxBytes"/>) and charged to the pace.
    /// </summary>
    public static async Task GetPieceAsync(ServerConnections connections, string url, PiecedFile file, TransferPace pace, long maxBytes, Transfer transfer)
    {
        try
        {
            int want = file.NextPiece(pace.PieceBytes);
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(file.Have, file.Have + want - 1);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            using var response = await connections.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, transfer.AddressToken).ConfigureAwait(false);
            connections.Link.Answered(watch.Elapsed);
            transfer.Tick();
            if (response.StatusCode == HttpStatusCode.OK)
            {
                var all = await ReadWholeAsync(connections, url, response, maxBytes, transfer, null, watch).ConfigureAwait(false);
                pace.Charge(all.Length - want);
                (file.Bytes, file.Have) = (all, all.Length);
                return;
            }
            // An empty file has no range to give.
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && file.Have == 0 && response.Content.Headers.ContentRange?.Length == 0)
            {
                (file.Bytes, file.Have) = ([], 0);
                return;
            }
            if (response.StatusCode != HttpStatusCode.PartialContent) throw StatusError(response);
            var range = response.Content.Headers.ContentRange;
            if (range is not { From: { } from, To: { } to, Length: { } size } || range.Unit != "bytes" || from != file.Have || size > maxBytes
                || (file.Bytes is { } known && size != known.Length) || to + 1 != Math.Min(size, file.Have + want))
                throw new PackageDownloadException($"{url}: HTTP 206 for an unexpected range ({range})", PackageFailureKind.Size);
            file.Bytes ??= new byte[size];
            var bodyStart = watch.Elapsed;
            await using var body = await response.Content.ReadAsStreamAsync(transfer.AddressToken).ConfigureAwait(false);
            var into = file.Bytes.AsMemory((int)from, (int)(to + 1 - from));
            int have = 0, n;
            while (have < into.Length && (n = await body.ReadAsync(into[have..], transfer.AddressToken).ConfigureAwait(false)) > 0)
            {
                have += n;
                transfer.Tick();
            }
            if (have != into.Length) throw new PackageDownloadException($"{url}: a piece cut short ({have} of {into.Length} bytes)", PackageFailureKind.Size);
            connections.Link.Received(have, watch.Elapsed - bodyStart);
            file.Have += have;
        }
        catch (Exception ex) when (ex is not PackageDownloadException)
        {
            throw Wrap(ex, transfer);
        }
    }

    /// <summary>Reads into <paramref name="buffer"/> until it is full or the body ends.</summary>
    private static async Task<int> FillAsync(Stream body, byte[] buffer, Transfer transfer, IncrementalHash? hash)
    {
        int filled = 0;
        int read;
        while (filled < buffer.Length && (read = await body.ReadAsync(buffer.AsMemory(filled), transfer.AddressToken).ConfigureAwait(false)) > 0)
        {
            transfer.Tick();
            hash?.AppendData(buffer, filled, read);
            filled += read;
        }
        return filled;
    }

    private static PackageDownloadException TooLarge(string url, long maxBytes) => new($"{url}: larger than {maxBytes} bytes", PackageFailureKind.Size);

    private static byte[] Concat(List<byte[]> pieces, long total)
    {
        var all = new byte[total];
        long at = 0;
        foreach (var p in pieces)
        {
            p.CopyTo(all, at);
            at += p.Length;
        }
        return all;
    }

    public static PackageDownloadException StatusError(HttpResponseMessage response) =>
        new($"HTTP {(int)response.StatusCode} ({response.ReasonPhrase})", PackageFailureKind.HttpStatus,
            discardPartial: response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable);

    /// <summary>Any failure of a transfer as a typed download failure with the same text.</summary>
    public static PackageDownloadException Wrap(Exception ex, Transfer? transfer)
    {
        var failure = Classify(ex, transfer);
        return new PackageDownloadException(failure.Message, failure.Kind);
    }

    /// <summary>A short text for a failure (time-out, refused connection, lost connection, full disk, bad status) and its kind.</summary>
    public static string Describe(Exception ex, Transfer? transfer = null) => Classify(ex, transfer).Message;

    /// <summary>The kind and log text of a failure.</summary>
    public static PackageFailure Classify(Exception ex, Transfer? transfer = null)
    {
        if (transfer?.PastDeadline == true) return new(PackageFailureKind.Timeout, $"timed out: not complete within {transfer.DeadlineSeconds:0.#} s");
        if (transfer is { TooSlow: true, Floor: { } floor }) return new(PackageFailureKind.Timeout, $"timed out: below {floor.BytesPerSecond:0} bytes/s for {floor.WindowSeconds:0.#} s");
        if (transfer?.TimedOut == true) return new(PackageFailureKind.Timeout, $"timed out: no data for {transfer.TimeoutSeconds:0.#} s");
        if (transfer?.MovedOn == true && ex is OperationCanceledException) return new(PackageFailureKind.Timeout, $"no data for {Transfer.MoveOnQuietSeconds:0.#} s");
        return ex switch
        {
            PackageException p => new(p.Kind, p.Message),
            FormatException => new(PackageFailureKind.Malformed, ex.Message),
            HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } h => new(PackageFailureKind.Network, "connection failed: " + Innermost(h).Message),
            HttpRequestException h => new(PackageFailureKind.Network, "request failed: " + Innermost(h).Message),
            // Before the general cases: a write that failed for want of space is no network fault.
            IOException io when IsDiskFull(io) => new(PackageFailureKind.StorageFull, "disk full: " + io.Message),
            HttpIOException io => new(PackageFailureKind.Network, "connection lost: " + Innermost(io).Message),
            IOException { InnerException: SocketException } io => new(PackageFailureKind.Network, "connection lost: " + Innermost(io).Message),
            // What is left of the I/O faults is the cache's own files: a file in the way, a read-only folder.
            IOException io => new(PackageFailureKind.StorageUnwritable, "file error: " + io.Message),
            UnauthorizedAccessException ua => new(PackageFailureKind.StorageUnwritable, "file error: " + ua.Message),
            SocketException s => new(PackageFailureKind.Network, "connection failed: " + s.Message),
            OperationCanceledException => PackageFailure.Cancelled,
            _ => new(PackageFailureKind.Other, ex.GetType().Name + ": " + ex.Message),
        };
    }

    /// <summary>ENOSPC on Unix (the runtime puts the errno in HResult); ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows.</summary>
    internal static bool IsDiskFull(IOException ex) => ex.HResult is 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027);

    private static Exception Innermost(Exception ex)
    {
        while (ex.InnerException is not null) ex = ex.InnerException;
        return ex;
    }
}
