using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace EndToEnd.Tests;

/// <summary>Talks to the app's automation port: one JSON line out, one JSON line back.</summary>
public sealed class AutomationClient : IDisposable
{
    private readonly TcpClient _client;
    private readonly StreamReader _reader;
    private readonly StreamWriter _writer;

    private AutomationClient(TcpClient client)
    {
        _client = client;
        var stream = client.GetStream();
        _reader = new StreamReader(stream, new UTF8Encoding(false));
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    /// <summary>
    /// The address to start an app with: the app binds a port of the system's choosing and logs it.
    /// A port picked free beforehand could be taken by another process (a test's server) before the
    /// app binds it, and the test would then talk to that process.
    /// </summary>
    public const string AnyPort = "127.0.0.1:0";

    private const string BoundLine = "Automation port at ";

    /// <summary>The port an app started with <see cref="AnyPort"/> bound, read from its JSON-lines log.</summary>
    public static int PortFromLog(string logFile, TimeSpan timeout, Func<bool>? exited = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            foreach (var text in LogTexts(logFile))
                if (text.StartsWith(BoundLine, StringComparison.Ordinal)) return IPEndPoint.Parse(text[BoundLine.Length..]).Port;
            if (watch.Elapsed > timeout || exited?.Invoke() == true)
                throw new TimeoutException($"the app logged no automation port; log:\n{string.Join("\n", LogTexts(logFile).TakeLast(30))}");
            Thread.Sleep(50);
        }
    }

    private static IEnumerable<string> LogTexts(string logFile)
    {
        if (!File.Exists(logFile)) yield break;
        using var stream = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            string? text = null;
            try { text = System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("text").GetString(); }
            catch (System.Text.Json.JsonException) { /* a line being written */ }
            if (text is not null) yield return text;
        }
    }

    /// <summary>Connects, retrying while the app is still starting.</summary>
    public static AutomationClient Connect(int port, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var client = new TcpClient();
            try
            {
                client.Connect(IPAddress.Loopback, port);
                return new AutomationClient(client);
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                client.Dispose();
                Thread.Sleep(100);
            }
        }
    }

    public JsonObject Send(string json)
    {
        _writer.WriteLine(json);
        var line = _reader.ReadLine() ?? throw new IOException("the app closed the automation connection");
        return (JsonObject)JsonNode.Parse(line)!;
    }

    /// <summary>Every UI node of the tree, depth first.</summary>
    public static IEnumerable<JsonObject> Nodes(JsonObject tree)
    {
        var stack = new Stack<JsonNode?>(((JsonArray)tree["ui"]!).Reverse());
        while (stack.Count > 0)
        {
            if (stack.Pop() is not JsonObject node) continue;
            yield return node;
            foreach (var child in ((JsonArray)node["children"]!).Reverse()) stack.Push(child);
        }
    }

    /// <summary>Every UI node of the tree as it is now, depth first.</summary>
    public List<JsonObject> TreeNodes() => Nodes(Send("""{"cmd":"tree"}""")).ToList();

    /// <summary>Asks for the tree until the condition holds; fails the test after <paramref name="patience"/>.</summary>
    public List<JsonObject> WaitForTree(Func<List<JsonObject>, bool> condition, string what, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            var nodes = TreeNodes();
            if (condition(nodes)) return nodes;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"timed out waiting for {what}");
            Thread.Sleep(100);
        }
    }

    public static string? Name(JsonObject node) => node["name"]?.GetValue<string>();

    public static bool Visible(JsonObject node) => node["visible"]?.GetValue<bool>() == true;

    /// <summary>The game's tiles on the board.</summary>
    public static int Tiles(IEnumerable<JsonObject> nodes) => nodes.Count(n => n["kind"]?.GetValue<string>() == "tile");

    /// <summary>The score the game shows.</summary>
    public static string? Score(IEnumerable<JsonObject> nodes) => nodes.FirstOrDefault(n => Name(n) == "score")?["text"]?.GetValue<string>();

    public void Dispose() => _client.Dispose();
}
