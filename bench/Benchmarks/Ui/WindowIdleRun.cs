using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using TestSupport;

namespace Benchmarks.Ui;

/// <summary>
/// CPU the real app uses while nothing moves: started in its window (embedded server, fresh data
/// folder), measured for a while at the agreement window, then, after "同意" through the
/// automation port, on the game board. Reports CPU seconds per wall second (cores) of the app's
/// process, and the frames it ran and drew in the same time (engine frames must go on).
/// Usage: window-idle [seconds=10]
/// </summary>
public static class WindowIdleRun
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        if (!VirtualDisplay.EnsureAvailable())
        {
            Console.Error.WriteLine($"window-idle: {VirtualDisplay.Reason}");
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "tamsel-bench", Guid.NewGuid().ToString("N"));
        int port = FreePort();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "TamselLauncher.dll"), "--data-dir", data, "--automation", $"127.0.0.1:{port}", "--exit-after", "300" })
            start.ArgumentList.Add(a);
        using var app = Process.Start(start)!;
        app.OutputDataReceived += (_, _) => { };
        app.ErrorDataReceived += (_, _) => { };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            using var port_ = Connect(port);
            WaitFor(port_, tree => Has(tree, "LauncherAgreeView"), "the agreement window");
            Measure(app, port_, "agreement window", seconds);
            Send(port_, """{"cmd":"click","path":"btnRight"}""");
            WaitFor(port_, tree => Has(tree, "SlidingTiles") && !Has(tree, "LauncherAgreeView"), "the game board");
            Measure(app, port_, "game board", seconds);
            Send(port_, """{"cmd":"quit"}""");
            app.WaitForExit(10_000);
            return 0;
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }

    private static void Measure(Process app, Connection port, string where, double seconds)
    {
        Thread.Sleep(1500); // let the opening animations end
        app.Refresh();
        var cpu0 = app.TotalProcessorTime;
        var frame0 = Send(port, """{"cmd":"state"}""")["frame"]!.GetValue<long>();
        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        app.Refresh();
        double cores = (app.TotalProcessorTime - cpu0).TotalSeconds / watch.Elapsed.TotalSeconds;
        var frames = Send(port, """{"cmd":"state"}""")["frame"]!.GetValue<long>() - frame0;
        Console.WriteLine($"idle at the {where}: {cores:F3} cores over {watch.Elapsed.TotalSeconds:F1} s; {frames / watch.Elapsed.TotalSeconds:F1} engine frames a second");
    }

    private static bool Has(JsonObject tree, string name) => Nodes((JsonArray)tree["ui"]!).Any(n => (string?)n["name"] == name && n["visible"]?.GetValue<bool>() == true);

    private static IEnumerable<JsonObject> Nodes(JsonArray nodes)
    {
        foreach (var n in nodes.OfType<JsonObject>())
        {
            yield return n;
            foreach (var c in Nodes((JsonArray)n["children"]!)) yield return c;
        }
    }

    private static void WaitFor(Connection port, Func<JsonObject, bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition(Send(port, """{"cmd":"tree"}""")))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"window-idle: {what} did not show");
            Thread.Sleep(200);
        }
    }

    private static JsonObject Send(Connection c, string json)
    {
        c.Writer.WriteLine(json);
        return (JsonObject)JsonNode.Parse(c.Reader.ReadLine() ?? throw new IOException("the app closed the automation port"))!;
    }

    private static Connection Connect(int port)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var client = new TcpClient();
            try
            {
                client.Connect(IPAddress.Loopback, port);
                return new Connection(client);
            }
            catch (SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                client.Dispose();
                Thread.Sleep(200);
            }
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private sealed class Connection(TcpClient client) : IDisposable
    {
        public StreamReader Reader { get; } = new(client.GetStream());
        public StreamWriter Writer { get; } = new(client.GetStream()) { AutoFlush = true, NewLine = "\n" };

        public void Dispose() => client.Dispose();
    }
}
