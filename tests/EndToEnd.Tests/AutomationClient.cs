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

    // Tests run in parallel: a port once handed to one app is never handed to another, or one
    // test could talk to (and quit) another test's app.
    private static readonly HashSet<int> Given = new();

    public static int FreePort()
    {
        while (true)
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            lock (Given)
                if (Given.Add(port)) return port;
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
