using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace TestSupport;

/// <summary>
/// A mobile or home link in front of a loopback server: a TCP proxy on 127.0.0.1 that delays every
/// byte by <see cref="OneWayDelay"/> in each direction and lets all connections together move at
/// most <see cref="BytesPerSecond"/> (both directions share it, as on a radio link). A new connection
/// pays the round trip of its handshake before its first request arrives. Started and stopped by
/// the test or benchmark that uses it.
/// </summary>
public sealed class ShapedLink : IAsyncDisposable
{
    private const int Piece = 16 * 1024;

    // Per direction: what the link holds in flight before the sender has to wait (a router's queue).
    private const int QueuedPieces = 64;

    private readonly TcpListener _listener;
    private readonly IPEndPoint _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly CancellationTokenSource _cut = new();
    private volatile bool _frozen;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly object _rateGate = new();
    private readonly List<Task> _connections = new();
    private readonly Task _accepting;
    private double _linkFreeAt;
    private long _bytes;
    private int _opened;

    private ShapedLink(IPEndPoint target, TimeSpan oneWayDelay, long bytesPerSecond)
    {
        _target = target;
        OneWayDelay = oneWayDelay;
        BytesPerSecond = bytesPerSecond;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptAsync();
    }

    /// <summary>A link to <paramref name="targetPort"/> on loopback with this round trip and rate (0: no rate limit).</summary>
    public static ShapedLink Start(int targetPort, TimeSpan roundTrip, long bytesPerSecond = 0) =>
        new(new IPEndPoint(IPAddress.Loopback, targetPort), roundTrip / 2, bytesPerSecond);

    /// <summary>The same link in front of the server at <paramref name="baseUrl"/> (http://127.0.0.1:PORT/...).</summary>
    public static ShapedLink Start(string baseUrl, TimeSpan roundTrip, long bytesPerSecond = 0) => Start(new Uri(baseUrl).Port, roundTrip, bytesPerSecond);

    public int Port { get; }

    public TimeSpan OneWayDelay { get; }

    public long BytesPerSecond { get; }

    /// <summary>Bytes carried, both directions.</summary>
    public long BytesCarried => Interlocked.Read(ref _bytes);

    /// <summary>Connections opened through the link.</summary>
    public int ConnectionsOpened => Volatile.Read(ref _opened);

    /// <summary><paramref name="url"/> with its host and port replaced by the link's.</summary>
    public string Through(string url) => new UriBuilder(url) { Host = "127.0.0.1", Port = Port }.Uri.ToString();

    private double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>
    /// The server behind the link stopped: nothing more is taken from either side, what is already on
    /// the link (its queue, up to a router's worth) still arrives, then every connection closes; later
    /// connections are closed at once.
    /// </summary>
    public void Cut() => _cut.Cancel();

    /// <summary>
    /// The server's host dropped off the network: from now on nothing arrives either way and nothing
    /// closes; a new connection is taken and never carried.
    /// </summary>
    public void Freeze() => _frozen = true;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            Interlocked.Increment(ref _opened);
            lock (_connections)
            {
                _connections.RemoveAll(t => t.IsCompleted);
                _connections.Add(CarryAsync(client));
            }
        }
    }

    private async Task CarryAsync(TcpClient client)
    {
        using var _ = client;
        if (_cut.IsCancellationRequested) return;
        if (_frozen)
        {
            await Task.Delay(Timeout.Infinite, _stop.Token).ContinueWith(_ => { });
            return;
        }
        using var server = new TcpClient();
        client.NoDelay = true;
        server.NoDelay = true;
        try
        {
            await server.ConnectAsync(_target, _stop.Token);
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException)
        {
            return;
        }
        // SYN, SYN-ACK: the client's first bytes leave one round trip after it asked to connect.
        double open = Now + 2 * OneWayDelay.TotalSeconds;
        using var done = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        var up = DirectionAsync(client.GetStream(), server, open, done.Token);
        var down = DirectionAsync(server.GetStream(), client, 0, done.Token);
        await Task.WhenAny(up, down);
        // One side closed: let what is in flight arrive, then close the other.
        await Task.WhenAll(up, down).WaitAsync(TimeSpan.FromSeconds(30)).ContinueWith(_ => { });
        done.Cancel();
    }

    /// <summary>Reads one side as fast as the link's queue allows; each piece arrives at the other side after its turn on the link and the delay.</summary>
    private async Task DirectionAsync(NetworkStream from, TcpClient to, double notBefore, CancellationToken token)
    {
        var queue = Channel.CreateBounded<(double At, byte[] Bytes, int Length)>(new BoundedChannelOptions(QueuedPieces) { SingleReader = true, SingleWriter = true });
        var writer = DeliverAsync(queue.Reader, to, token);
        using var readsOf = CancellationTokenSource.CreateLinkedTokenSource(token, _cut.Token);
        try
        {
            while (true)
            {
                var buffer = new byte[Piece];
                int n = await from.ReadAsync(buffer, readsOf.Token);
                if (n == 0) break;
                double leaves;
                lock (_rateGate)
                {
                    double start = Math.Max(Math.Max(Now, notBefore), _linkFreeAt);
                    leaves = BytesPerSecond > 0 ? start + (double)n / BytesPerSecond : start;
                    if (BytesPerSecond > 0) _linkFreeAt = leaves;
                }
                Interlocked.Add(ref _bytes, n);
                await queue.Writer.WriteAsync((leaves + OneWayDelay.TotalSeconds, buffer, n), token);
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            queue.Writer.TryComplete();
        }
        await writer;
    }

    private async Task DeliverAsync(ChannelReader<(double At, byte[] Bytes, int Length)> queue, TcpClient to, CancellationToken token)
    {
        try
        {
            var stream = to.GetStream();
            await foreach (var (at, bytes, length) in queue.ReadAllAsync(token))
            {
                double wait = at - Now;
                if (wait > 0.0005) await Task.Delay(TimeSpan.FromSeconds(wait), token);
                if (_frozen) await Task.Delay(Timeout.Infinite, token);
                await stream.WriteAsync(bytes.AsMemory(0, length), token);
            }
            to.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _accepting;
        Task[] open;
        lock (_connections) open = _connections.ToArray();
        await Task.WhenAll(open).WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { });
        _stop.Dispose();
        _cut.Dispose();
    }
}
