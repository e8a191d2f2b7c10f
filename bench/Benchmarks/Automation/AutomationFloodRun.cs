using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Benchmarks.Automation;

/// <summary>
/// Memory of the real app while its automation port is flooded: 3,000 loopback clients each send
/// 65,000 characters of a request line that never ends, and hold their connections. Each app runs
/// headless in a process of its own against a content server that refuses (so it rests at the
/// retry dialog); reported is its peak resident memory above the level before the flood,
/// min/median/max of 3 runs per build, the builds taken in turn.
/// usage: Benchmarks automation-flood APP.dll [OTHER-APP.dll]   (TamselLauncher.dll of each build)
/// </summary>
internal static class AutomationFloodRun
{
    private const int Clients = 3000;
    private const int CharsEach = 65_000;

    public static int Run(string[] apps)
    {
        if (apps.Length == 0)
        {
            Console.Error.WriteLine("usage: Benchmarks automation-flood APP.dll [OTHER-APP.dll]");
            return 2;
        }
        var figures = apps.ToDictionary(a => a, _ => new List<double>());
        for (int run = 0; run < 3; run++)
            foreach (var app in apps) figures[app].Add(Flood(app));
        foreach (var (app, mib) in figures) Console.WriteLine(Line(app, mib));
        if (apps.Length == 2)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio of medians {Median(figures[apps[0]]) / Median(figures[apps[1]]):0.00}"));
        return 0;
    }

    // One app, one flood: the peak resident memory above the level before it, in MiB.
    private static double Flood(string appDll)
    {
        var data = Directory.CreateTempSubdirectory("tamsel-flood-").FullName;
        int port = FreePort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { appDll, "--headless", "--data-dir", data, "--cdn-root", "http://127.0.0.1:9/", "--automation", $"127.0.0.1:{port}", "--exit-after", "600" })
            start.ArgumentList.Add(a);
        using var app = Process.Start(start)!;
        app.ErrorDataReceived += (_, _) => { };
        app.BeginErrorReadLine();
        var clients = new List<TcpClient>();
        try
        {
            while (app.StandardOutput.ReadLine() is { } line && !line.Contains("Automation port at")) { }
            Thread.Sleep(2000); // the start settles (the configuration fetch is refused three times)
            long before = Status(app.Id, "VmRSS:");
            var payload = Encoding.ASCII.GetBytes(new string('x', CharsEach));
            for (int i = 0; i < Clients; i++)
            {
                var c = new TcpClient();
                try
                {
                    c.Connect(IPAddress.Loopback, port);
                    c.GetStream().Write(payload);
                }
                catch (Exception ex) when (ex is IOException or SocketException) { }
                clients.Add(c);
            }
            Thread.Sleep(5000); // the app reads what was sent
            return (Status(app.Id, "VmHWM:") - before) / 1024.0;
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            app.Kill(entireProcessTree: true);
            app.WaitForExit();
            Directory.Delete(data, recursive: true);
        }
    }

    private static long Status(int pid, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"no {field} for process {pid}");
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static string Line(string name, List<double> mib) => string.Create(CultureInfo.InvariantCulture,
        $"{name}: peak above the start {mib.Min():0} / {Median(mib):0} / {mib.Max():0} MiB (min/median/max of {mib.Count})");
}
