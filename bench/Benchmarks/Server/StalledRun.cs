using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Benchmarks.Server;

/// <summary>
/// Clients that ask for a large bundle and then never read (15,000 by default, from 60 loopback
/// addresses, small receive buffers), against the content server and nginx serving the same folder,
/// one after the other; the figure is each server's resident memory with all of them stuck,
/// against its resident memory before. Goal: under 400 MB with 15,000.
/// </summary>
internal static class StalledRun
{
    private const int Addresses = 60;

    /// <param name="other">Another build's ContentServer.dll, measured in the same run.</param>
    public static async Task<int> RunAsync(string work, int clients, string? other)
    {
        var root = Path.Combine(work, "stalled-root");
        const string bundle = "PC/GameLogic/HostPlay/big_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle";
        var path = Path.Combine(root, bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!File.Exists(path) || new FileInfo(path).Length != 64L << 20)
        {
            using var f = File.Create(path);
            f.SetLength(64L << 20);
        }
        var options = new[] { "--max-connections-per-client", "1000" };
        var builds = new List<(string Name, string? Dll)> { ("content server", null) };
        if (other is not null) builds.Add(("other build", other));
        foreach (var (name, dll) in builds)
        {
            var data = Path.Combine(work, "stalled-data-" + builds.Count + name.Length);
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            await using var server = dll is null
                ? await ServerLoadRun.ContentServerProcess.StartAsync(root, data, options)
                : await ServerLoadRun.ContentServerProcess.StartBuildAsync(dll, root, data, options);
            await Measure(name, server.Pid, new Uri(server.BaseUrl).Port, bundle, clients);
        }
        using (var nginx = NginxProcess.Start(root, Path.Combine(work, "stalled-nginx")))
            await Measure("nginx", null, new Uri(nginx.BaseUrl).Port, bundle, clients, nginx.ProcessTree);
        return 0;
    }

    private static async Task Measure(string name, int? pid, int port, string bundle, int clients, Func<IEnumerable<int>>? tree = null)
    {
        long Resident() => (tree?.Invoke() ?? [pid!.Value]).Sum(ResidentBytes);
        // A few requests first, so the figure before counts a server that has served.
        using (var http = new HttpClient()) for (var i = 0; i < 20; i++) await http.GetByteArrayAsync($"http://127.0.0.1:{port}/{bundle}");
        var before = Resident();
        var request = Encoding.ASCII.GetBytes($"GET /{bundle} HTTP/1.1\r\nHost: x\r\n\r\n");
        var sockets = new List<Socket>();
        var watch = Stopwatch.StartNew();
        var failed = 0;
        for (var i = 0; i < clients; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
            try
            {
                s.Bind(new IPEndPoint(IPAddress.Parse($"127.0.10.{1 + i % Addresses}"), 0));
                await s.ConnectAsync(IPAddress.Loopback, port);
                await s.SendAsync(request, SocketFlags.None);
                sockets.Add(s);
            }
            catch (SocketException)
            {
                failed++;
                s.Dispose();
            }
        }
        // Let every response fill what it will fill.
        await Task.Delay(TimeSpan.FromSeconds(8));
        var stuck = Resident();
        var open = sockets.Count(s => s.Poll(0, SelectMode.SelectRead) is false || s.Available > 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {sockets.Count} stalled clients ({failed} refused, {open} still open after {watch.Elapsed.TotalSeconds:0} s): resident {before / 1e6:0} MB before, {stuck / 1e6:0} MB stuck, {(stuck - before) / 1024.0 / Math.Max(1, sockets.Count):0.0} KiB per client"));
        foreach (var s in sockets) s.Dispose();
        await Task.Delay(1000);
    }

    private static long ResidentBytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }
}
