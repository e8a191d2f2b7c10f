using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Benchmarks.Ui;

/// <summary>The real app's automation port as the window runs use it: one JSON line out, one back.</summary>
internal sealed class AppAutomation : IDisposable
{
    private readonly TcpClient _client;
    private readonly StreamReader _reader;
    private readonly StreamWriter _writer;
    private readonly string _run;

    private AppAutomation(TcpClient client, string run)
    {
        _client = client;
        _run = run;
        _reader = new StreamReader(client.GetStream());
        _writer = new StreamWriter(client.GetStream()) { AutoFlush = true, NewLine = "\n" };
    }

    /// <summary>Connects, retrying for a minute while the app starts; <paramref name="run"/> names the run in errors.</summary>
    public static AppAutomation Connect(int port, string run)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var client = new TcpClient();
            try
            {
                client.Connect(IPAddress.Loopback, port);
                return new AppAutomation(client, run);
            }
            catch (SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                client.Dispose();
                Thread.Sleep(200);
            }
        }
    }

    public JsonObject Send(string json)
    {
        _writer.WriteLine(json);
        return (JsonObject)JsonNode.Parse(_reader.ReadLine() ?? throw new IOException("the app closed the automation port"))!;
    }

    /// <summary>Asks for the tree until <paramref name="condition"/> holds, for a minute at most.</summary>
    public void WaitFor(Func<JsonObject, bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition(Send("""{"cmd":"tree"}""")))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"{_run}: {what} did not show");
            Thread.Sleep(200);
        }
    }

    /// <summary>Whether a visible UI object of that name is in the tree.</summary>
    public static bool Has(JsonObject tree, string name) => Nodes((JsonArray)tree["ui"]!).Any(n => (string?)n["name"] == name && n["visible"]?.GetValue<bool>() == true);

    private static IEnumerable<JsonObject> Nodes(JsonArray nodes)
    {
        foreach (var n in nodes.OfType<JsonObject>())
        {
            yield return n;
            foreach (var c in Nodes((JsonArray)n["children"]!)) yield return c;
        }
    }

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose() => _client.Dispose();
}
