using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace TamselApp.Automation;

/// <summary>
/// The automation port: one JSON request and one JSON answer per line, over loopback only.
/// Every request is carried out on the main thread between frames, so answers see a
/// consistent display tree. At most <see cref="MaxConnections"/> clients at once; a client
/// that leaves a request unfinished (or an answer unread) for <see cref="IdleTimeout"/> is closed.
/// A line that is no JSON object is answered and its connection closed (another protocol, such as a
/// web page's HTTP request, never gets to its body). With a token, a request without it is answered
/// and its connection closed too, and a client that
/// has not yet shown the token gives its place to a newcomer when the port is full, so clients
/// without the token can never keep its holder out.
/// </summary>
public sealed class AutomationServer : IDisposable
{
    /// <summary>Clients served at once; a further one is told so and closed.</summary>
    public const int MaxConnections = 8;

    /// <summary>How long a client may take to send its next request line.</summary>
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromMinutes(2);

    private readonly TcpListener _listener;
    private readonly EngineContext _engine;
    private readonly AutomationCommands _commands;
    private readonly byte[]? _token; // its SHA-256
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly LinkedList<Connection> _served = new(); // in the order they came
    private int _unsent; // answers the main thread made that are not written yet

    public AutomationServer(IPEndPoint endPoint, EngineContext engine, AutomationCommands commands, string? token = null, TimeProvider? time = null)
        : this(Listen(endPoint), engine, commands, token, time)
    {
    }

    /// <summary>Serves on a listener from <see cref="Listen"/> (bound early, so a busy port stops the start at once).</summary>
    public AutomationServer(TcpListener listener, EngineContext engine, AutomationCommands commands, string? token = null, TimeProvider? time = null)
    {
        _engine = engine;
        _commands = commands;
        _token = token is null ? null : SHA256.HashData(Encoding.UTF8.GetBytes(token));
        _time = time ?? TimeProvider.System;
        _listener = listener;
        EndPoint = (IPEndPoint)_listener.LocalEndpoint;
        _ = AcceptLoop();
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>Clients being served now.</summary>
    public int Connections
    {
        get { lock (_gate) return _served.Count; }
    }

    /// <summary>
    /// Binds a loopback listener. Not loopback, or an IPv4 address written as IPv6, throws
    /// <see cref="ArgumentException"/>; a port in use throws <see cref="SocketException"/>.
    /// </summary>
    public static TcpListener Listen(IPEndPoint endPoint)
    {
        if (!IPAddress.IsLoopback(endPoint.Address) || endPoint.Address.IsIPv4MappedToIPv6)
            throw new ArgumentException("The automation port listens on loopback only (127.0.0.1 or [::1]).", nameof(endPoint));
        var listener = new TcpListener(endPoint);
        listener.Start();
        return listener;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            // A second line of defence: the listener is bound to loopback, but check the peer too.
            if (client.Client.RemoteEndPoint is IPEndPoint peer && !IPAddress.IsLoopback(peer.Address))
            {
                client.Dispose();
                continue;
            }
            var connection = new Connection(client);
            if (!Admit(connection))
            {
                _ = Refuse(client);
                continue;
            }
            _ = Serve(connection);
        }
    }

    /// <summary>One served client; <see cref="Proven"/> once a request carried the token.</summary>
    private sealed class Connection(TcpClient client)
    {
        public TcpClient Client { get; } = client;
        public bool Proven { get; set; }
        public CancellationTokenSource Evicted { get; } = new();
    }

    // A full port takes a newcomer in place of the oldest client that has not shown the token:
    // the newcomer may be the holder, and anyone else can be put out again by the next one.
    private bool Admit(Connection connection)
    {
        Connection? evicted = null;
        lock (_gate)
        {
            if (_served.Count >= MaxConnections)
            {
                evicted = _token is null ? null : _served.FirstOrDefault(c => !c.Proven);
                if (evicted is null) return false;
                _served.Remove(evicted);
            }
            _served.AddLast(connection);
        }
        evicted?.Evicted.Cancel();
        return true;
    }

    private void Prove(Connection connection)
    {
        lock (_gate) connection.Proven = true;
    }

    private static async Task Refuse(TcpClient client)
    {
        using (client)
        {
            try
            {
                var line = Encoding.UTF8.GetBytes(Error($"too many automation connections (at most {MaxConnections})") + "\n");
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await client.GetStream().WriteAsync(line, timeout.Token);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException) { }
        }
    }

    private async Task Serve(Connection connection)
    {
        using var client = connection.Client;
        var idle = NewIdleTimer(connection);
        try
        {
            var stream = client.GetStream();
            // UTF-8 only: left to detect byte order marks, a connection opening with FF FE was read as
            // UTF-16 from then on, and its lines never ended. A UTF-8 mark is skipped, as it always was.
            using var reader = new StreamReader(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true), detectEncodingFromByteOrderMarks: false);
            await using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            while (!_stop.IsCancellationRequested)
            {
                string? line;
                bool tooLong;
                try { (line, tooLong) = await ReadLineAsync(reader, MaxRequestChars, idle.Token); }
                catch (OperationCanceledException) when (connection.Evicted.IsCancellationRequested)
                {
                    await Say(writer, Error($"too many automation connections (at most {MaxConnections}): this client had not shown the token and made room for a newcomer"));
                    return;
                }
                if (line is null) return;
                if (!tooLong && line.Trim().Length == 0) continue;
                // Refused before the main thread sees it; the connection goes, and its idle time never restarts.
                // A line that is no JSON object closes the connection even without a token: it is another
                // protocol (an HTTP request line, sent by a web page or any HTTP client told to fetch this
                // address), and the JSON such a client carries in its body must never run.
                if (Refusal(line, tooLong) is { } refusal)
                {
                    await Say(writer, refusal);
                    return;
                }
                string answer;
                bool counted = false;
                if (tooLong) answer = Error("request too long");
                else
                {
                    if (_token is not null) Prove(connection);
                    answer = await OnMainThread(line);
                    counted = true;
                }
                // The idle clock starts again when the answer goes out; an answer left unread counts too.
                idle.Dispose();
                idle = NewIdleTimer(connection);
                // Not cut short by the server stopping: the answer to "quit" is written as the app ends.
                try { await writer.WriteLineAsync(answer.AsMemory(), idle.Expired); }
                finally { if (counted) Interlocked.Decrement(ref _unsent); }
            }
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException) { }
        finally
        {
            idle.Dispose();
            // Evicted is left to the collector: a newcomer may cancel it after this.
            lock (_gate) _served.Remove(connection);
        }
    }

    // A last answer before the connection closes; a client that does not read it costs at most a few seconds.
    private static async Task Say(StreamWriter writer, string line)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await writer.WriteLineAsync(line.AsMemory(), timeout.Token);
    }

    // The answer to a request refused with its connection: a line that is no JSON object, and with a
    // token set, a request that does not carry it. Null for a request that is served.
    private string? Refusal(string line, bool tooLong)
    {
        if (tooLong) return _token is null ? null : Error("request too long");
        JsonObject? request;
        try { request = JsonNode.Parse(line) as JsonObject; }
        catch (JsonException) { request = null; }
        if (request is null) return Error("request is not a JSON object");
        return _token is null || CarriesToken(request) ? null : Error(WrongToken);
    }

    private const string WrongToken = "missing or wrong \"token\"";

    private IdleTimer NewIdleTimer(Connection connection) => new(IdleTimeout, _time, _stop.Token, connection.Evicted.Token);

    /// <summary>Cancelled when the client stays idle too long or the server stops.</summary>
    private sealed class IdleTimer : IDisposable
    {
        private readonly CancellationTokenSource _idle;
        private readonly CancellationTokenSource _either;

        public IdleTimer(TimeSpan timeout, TimeProvider time, CancellationToken stop, CancellationToken evicted)
        {
            _idle = new CancellationTokenSource(timeout, time);
            _either = CancellationTokenSource.CreateLinkedTokenSource(_idle.Token, stop, evicted);
        }

        /// <summary>Idle too long, put out for a newcomer, or the server stops.</summary>
        public CancellationToken Token => _either.Token;

        /// <summary>Idle too long only.</summary>
        public CancellationToken Expired => _idle.Token;

        public void Dispose()
        {
            _either.Dispose();
            _idle.Dispose();
        }
    }

    private const int MaxRequestChars = 64 * 1024;

    // Reads one line but never holds more than the limit: a client cannot make the app buffer without end.
    private static async Task<(string? Line, bool TooLong)> ReadLineAsync(StreamReader reader, int max, CancellationToken token)
    {
        var line = new StringBuilder();
        var one = new char[1];
        bool tooLong = false;
        while (true)
        {
            if (await reader.ReadAsync(one.AsMemory(), token) == 0)
                return (line.Length == 0 && !tooLong ? null : line.ToString(), tooLong);
            if (one[0] == '\n') return (line.ToString().TrimEnd('\r'), tooLong);
            if (line.Length < max) line.Append(one[0]);
            else tooLong = true;
        }
    }

    private Task<string> OnMainThread(string line)
    {
        var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _engine.Post(() =>
        {
            string answer;
            try { answer = Handle(line).ToJsonString(); }
            catch (Exception ex) { answer = Error(ex.Message); }
            // Counted on the main thread, before the frame that may stop the server.
            Interlocked.Increment(ref _unsent);
            done.SetResult(answer);
        });
        return done.Task;
    }

    internal JsonObject Handle(string line)
    {
        JsonObject request;
        try
        {
            request = JsonNode.Parse(line) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (JsonException)
        {
            return new JsonObject { ["error"] = "request is not a JSON object" };
        }
        if (_token is not null && !CarriesToken(request))
            return new JsonObject { ["error"] = WrongToken };
        var cmd = request["cmd"]?.GetValueKind() == JsonValueKind.String ? request["cmd"]!.GetValue<string>() : null;
        return cmd switch
        {
            "tree" => _commands.Tree(),
            "state" => _commands.State(),
            "click" => _commands.Click(Str(request, "path")),
            "key" => _commands.Key(Str(request, "key")),
            "screenshot" => _commands.Screenshot(Str(request, "path")),
            "quit" => _commands.Quit(),
            null => new JsonObject { ["error"] = "missing \"cmd\"" },
            _ => new JsonObject { ["error"] = $"unknown command '{cmd}'" },
        };
    }

    // Compared as hashes in constant time, so the answer's timing tells nothing about how much of
    // a guess (or its length) was right.
    private bool CarriesToken(JsonObject request) =>
        Str(request, "token") is { } given &&
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), _token);

    private static string? Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static string Error(string message) => new JsonObject { ["error"] = message }.ToJsonString();

    /// <summary>Stops serving; answers already made (the one to "quit" above all) still go out, for at most <see cref="DrainTimeout"/>.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        SpinWait.SpinUntil(() => Volatile.Read(ref _unsent) == 0, DrainTimeout);
    }

    /// <summary>How long stopping waits for answers already made to be written.</summary>
    public static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(2);
}
