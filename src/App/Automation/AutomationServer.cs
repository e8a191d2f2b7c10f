using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace TamselApp.Automation;

/// <summary>
/// The automation port: one JSON request and one JSON answer per line, over loopback only.
/// Every request is carried out on the main thread between frames, so answers see a
/// consistent display tree.
/// </summary>
public sealed class AutomationServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly EngineContext _engine;
    private readonly AutomationCommands _commands;
    private readonly CancellationTokenSource _stop = new();

    public AutomationServer(IPEndPoint endPoint, EngineContext engine, AutomationCommands commands)
    {
        if (!IPAddress.IsLoopback(endPoint.Address))
            throw new ArgumentException("The automation port listens on loopback only.", nameof(endPoint));
        _engine = engine;
        _commands = commands;
        _listener = new TcpListener(endPoint);
        _listener.Start();
        EndPoint = (IPEndPoint)_listener.LocalEndpoint;
        _ = AcceptLoop();
    }

    public IPEndPoint EndPoint { get; }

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
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                using var reader = new StreamReader(stream, new UTF8Encoding(false));
                await using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
                while (!_stop.IsCancellationRequested)
                {
                    var (line, tooLong) = await ReadLineAsync(reader, MaxRequestChars, _stop.Token);
                    if (line is null) return;
                    if (tooLong) { await writer.WriteLineAsync(Error("request too long")); continue; }
                    if (line.Trim().Length == 0) continue;
                    var answer = await OnMainThread(line);
                    await writer.WriteLineAsync(answer);
                }
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException) { }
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
            try { done.SetResult(Handle(line).ToJsonString()); }
            catch (Exception ex) { done.SetResult(Error(ex.Message)); }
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

    private static string? Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static string Error(string message) => new JsonObject { ["error"] = message }.ToJsonString();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
