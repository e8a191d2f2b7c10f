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
    private int _connections;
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
    public int Connections => Volatile.Read(ref _connections);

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
            if (Interlocked.Increment(ref _connections) > MaxConnections)
            {
                Interlocked.Decrement(ref _connections);
                _ = Refuse(client);
                continue;
            }
            _ = Serve(client);
        }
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

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var idle = NewIdleTimer();
            try
            {
                var stream = client.GetStream();
                using var reader = new StreamReader(stream, new UTF8Encoding(false));
                await using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
                while (!_stop.IsCancellationRequested)
                {
                    var (line, tooLong) = await ReadLineAsync(reader, MaxRequestChars, idle.Token);
                    if (line is null) return;
                    string answer;
                    bool counted = false;
                    if (tooLong) answer = Error("request too long");
                    else if (line.Trim().Length == 0) continue;
                    else
                    {
                        answer = await OnMainThread(line);
                        counted = true;
                    }
                    // The idle clock starts again when the answer goes out; an answer left unread counts too.
                    idle.Dispose();
                    idle = NewIdleTimer();
                    // Not cut short by the server stopping: the answer to "quit" is written as the app ends.
                    try { await writer.WriteLineAsync(answer.AsMemory(), idle.Expired); }
                    finally { if (counted) Interlocked.Decrement(ref _unsent); }
                }
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException) { }
            finally
            {
                idle.Dispose();
                Interlocked.Decrement(ref _connections);
            }
        }
    }

    private IdleTimer NewIdleTimer() => new(IdleTimeout, _time, _stop.Token);

    /// <summary>Cancelled when the client stays idle too long or the server stops.</summary>
    private sealed class IdleTimer : IDisposable
    {
        private readonly CancellationTokenSource _idle;
        private readonly CancellationTokenSource _either;

        public IdleTimer(TimeSpan timeout, TimeProvider time, CancellationToken stop)
        {
            _idle = new CancellationTokenSource(timeout, time);
            _either = CancellationTokenSource.CreateLinkedTokenSource(_idle.Token, stop);
        }

        /// <summary>Idle too long, or the server stops.</summary>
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
            return new JsonObject { ["error"] = "missing or wrong \"token\"" };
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
