using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace FaultHarness;

/// <summary>One line of the app's JSON-lines log, with the moment the harness first read it.</summary>
public sealed record AppLogLine(double AppSeconds, string Level, string Text, TimeSpan SeenAt);

/// <summary>The dialog on screen, as the automation port's display tree shows it.</summary>
public sealed record DialogView(string Message, IReadOnlyList<string> Buttons)
{
    public override string ToString() => $"\"{Message.ReplaceLineEndings("\\n")}\" [{string.Join(", ", Buttons)}]";
}

/// <summary>
/// The real launcher as a child process: "dotnet TamselLauncher.dll --headless ...", its log
/// read as it grows, and its automation port.
/// </summary>
public sealed class AppInstance : IDisposable
{
    /// <summary>What the game logs on its first frame.</summary>
    public const string GameEnteredPrefix = "Game.HotUpdate: module with ";

    private readonly Process _process;
    private readonly Stopwatch _since;
    private readonly List<AppLogLine> _lines = new();
    private readonly StringBuilder _partial = new();
    private readonly int _automationPort;
    private long _logOffset;
    private TcpClient? _client;
    private StreamReader? _reader;
    private StreamWriter? _writer;

    private AppInstance(Process process, Stopwatch since, string logFile, string dataDir, int automationPort)
    {
        _process = process;
        _since = since;
        LogFile = logFile;
        DataDir = dataDir;
        _automationPort = automationPort;
    }

    public string LogFile { get; }
    public string DataDir { get; }
    public TimeSpan Elapsed => _since.Elapsed;
    public bool HasExited => _process.HasExited;

    public static AppInstance Start(string appDll, string dataDir, string logFile, string cdnRoot, params string[] extra) =>
        Start(appDll, dataDir, logFile, cdnRoot, headless: true, extra);

    /// <param name="app">"TamselLauncher.dll" runs on the shared runtime; a published folder's executable runs as it is.</param>
    /// <param name="headless">False opens the window (a display must be there).</param>
    public static AppInstance Start(string app, string dataDir, string logFile, string cdnRoot, bool headless, params string[] extra)
    {
        int port = FreePort();
        bool dll = app.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(dll ? "dotnet" : app)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (dll) start.ArgumentList.Add(app);
        if (headless) start.ArgumentList.Add("--headless");
        foreach (var a in new[] { "--cdn-root", cdnRoot, "--data-dir", dataDir, "--log-file", logFile,
                     "--automation", $"127.0.0.1:{port}" }.Concat(extra))
            start.ArgumentList.Add(a);
        var since = Stopwatch.StartNew();
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new AppInstance(process, since, logFile, dataDir, port);
    }

    /// <summary>SIGKILL: no handler runs, nothing is flushed or saved on the way out.</summary>
    public void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: false); }
        catch (InvalidOperationException) { }
        _process.WaitForExit(10_000);
        CloseAutomation();
    }

    public int? ExitCode => _process.HasExited ? _process.ExitCode : null;

    /// <summary>The log so far (reads what was appended since the last call).</summary>
    public IReadOnlyList<AppLogLine> Lines
    {
        get
        {
            ReadNewLines();
            return _lines;
        }
    }

    public AppLogLine? FindLine(Func<string, bool> condition) => Lines.FirstOrDefault(l => condition(l.Text));

    public AppLogLine? GameEntered => FindLine(t => t.StartsWith(GameEnteredPrefix, StringComparison.Ordinal));

    /// <summary>Polls the log until a line satisfies the condition; null on time-out or exit.</summary>
    public async Task<AppLogLine?> WaitForLineAsync(Func<string, bool> condition, TimeSpan timeout, int pollMs = 10)
    {
        var until = _since.Elapsed + timeout;
        while (true)
        {
            var line = FindLine(condition);
            if (line is not null) return line;
            if (_process.HasExited || _since.Elapsed > until) return FindLine(condition);
            await Task.Delay(pollMs);
        }
    }

    public Task<AppLogLine?> WaitForGameAsync(TimeSpan timeout) =>
        WaitForLineAsync(t => t.StartsWith(GameEnteredPrefix, StringComparison.Ordinal), timeout);

    public string Tail(int count = 25) => string.Join("\n", Lines.TakeLast(count).Select(l => $"  [{l.Level}] {l.Text}"));

    // ---- automation port ----

    /// <summary>One request and its answer; null when the port is not (yet or any more) reachable.</summary>
    public async Task<JsonObject?> SendAsync(JsonObject request, TimeSpan? timeout = null)
    {
        if (_process.HasExited) return null;
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(5));
        try
        {
            if (_client is null)
            {
                var client = new TcpClient { NoDelay = true };
                await client.ConnectAsync(IPAddress.Loopback, _automationPort, cts.Token);
                _client = client;
                _reader = new StreamReader(client.GetStream(), new UTF8Encoding(false));
                _writer = new StreamWriter(client.GetStream(), new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            }
            await _writer!.WriteLineAsync(request.ToJsonString().AsMemory(), cts.Token);
            var line = await _reader!.ReadLineAsync(cts.Token);
            if (line is null)
            {
                CloseAutomation();
                return null;
            }
            return JsonNode.Parse(line) as JsonObject;
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or JsonException or ObjectDisposedException)
        {
            CloseAutomation();
            return null;
        }
    }

    public Task<JsonObject?> ClickAsync(string path) => SendAsync(new JsonObject { ["cmd"] = "click", ["path"] = path });

    public Task<JsonObject?> KeyAsync(string key) => SendAsync(new JsonObject { ["cmd"] = "key", ["key"] = key });

    public Task<JsonObject?> TreeAsync() => SendAsync(new JsonObject { ["cmd"] = "tree" });

    /// <summary>Asks the app to quit and waits for it to end; false if it had to be killed.</summary>
    public async Task<bool> QuitAsync(TimeSpan timeout)
    {
        await SendAsync(new JsonObject { ["cmd"] = "quit" });
        if (_process.WaitForExit(timeout)) return true;
        Kill();
        return false;
    }

    /// <summary>The alert dialog if one shows: its text and the titles of its visible buttons.</summary>
    public async Task<DialogView?> ReadDialogAsync()
    {
        var tree = await TreeAsync();
        return tree?["ui"] is JsonArray ui ? FindDialog(ui) : null;
    }

    /// <summary>Waits for the dialog; null when none showed within the time.</summary>
    public async Task<DialogView?> WaitForDialogAsync(TimeSpan timeout)
    {
        var until = _since.Elapsed + timeout;
        while (!_process.HasExited && _since.Elapsed < until)
        {
            if (await ReadDialogAsync() is { } dialog) return dialog;
            await Task.Delay(200);
        }
        return null;
    }

    /// <summary>Names the alert's window and content carry in the display tree.</summary>
    private static readonly string[] DialogNames = ["AlertWindow", "LauncherAlertUI"];

    internal static DialogView? FindDialog(JsonArray nodes)
    {
        foreach (var node in nodes.OfType<JsonObject>())
        {
            if (!Visible(node)) continue;
            if (DialogNames.Contains((string?)node["name"]))
            {
                var texts = new List<(string Name, string Text)>();
                var buttons = new List<string>();
                Collect(node, texts, buttons);
                // The message is the content text field; the designed title ("提 示") and the like are not part of it.
                var message = texts.Where(t => t.Name == "txtContent").Select(t => t.Text).FirstOrDefault()
                              ?? string.Join("\n", texts.Select(t => t.Text));
                return new DialogView(message, buttons);
            }
            if (node["children"] is JsonArray children && FindDialog(children) is { } found) return found;
        }
        return null;
    }

    /// <summary>Whether a visible object of that name is anywhere in the tree (the consent window, say).</summary>
    internal static bool HasVisible(JsonArray nodes, string name) =>
        nodes.OfType<JsonObject>().Any(n => Visible(n) && ((string?)n["name"] == name || (n["children"] is JsonArray c && HasVisible(c, name))));

    private static bool Visible(JsonObject node) => node["visible"]?.GetValue<bool>() == true;

    private static void Collect(JsonObject node, List<(string Name, string Text)> texts, List<string> buttons)
    {
        foreach (var child in (node["children"] as JsonArray ?? []).OfType<JsonObject>())
        {
            if (!Visible(child)) continue;
            var kind = (string?)child["kind"];
            if (kind == "button")
            {
                if ((string?)child["title"] is { Length: > 0 } title) buttons.Add(title);
                continue;
            }
            if (kind is "text" or "richtext" && (string?)child["text"] is { Length: > 0 } text) texts.Add(((string?)child["name"] ?? "", text));
            Collect(child, texts, buttons);
        }
    }

    private void CloseAutomation()
    {
        _reader?.Dispose();
        _writer = null;
        _reader = null;
        _client?.Dispose();
        _client = null;
    }

    private void ReadNewLines()
    {
        if (!File.Exists(LogFile)) return;
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length <= _logOffset) return;
        stream.Position = _logOffset;
        var buffer = new byte[stream.Length - _logOffset];
        int read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        _logOffset += read;
        var seen = _since.Elapsed;
        _partial.Append(Encoding.UTF8.GetString(buffer, 0, read));
        var text = _partial.ToString();
        int lastNewline = text.LastIndexOf('\n');
        if (lastNewline < 0) return;
        _partial.Clear().Append(text[(lastNewline + 1)..]);
        foreach (var line in text[..lastNewline].Split('\n'))
        {
            if (line.Length == 0) continue;
            try
            {
                var e = JsonDocument.Parse(line).RootElement;
                _lines.Add(new AppLogLine(e.GetProperty("t").GetDouble(), e.GetProperty("level").GetString() ?? "",
                    e.GetProperty("text").GetString() ?? "", seen));
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // A kill can leave half a line at the end of an earlier run's log; the harness uses a log per start.
            }
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
