using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Benchmarks.Server;

/// <summary>
/// The content server under load, on loopback only, every loop bounded in count and in time:
///   fetch   200 simulated launchers fetch a 715 MiB package (200 x 1 MiB + 10 x 50 MiB), from the
///           content server and from nginx serving the same files, rounds side by side
///   reports ingestion rate into SQLite and PostgreSQL, then /ops at 1,000,000 stored reports
///   ops-ingest  /ops on SQLite while 40,000 reports a second arrive ([ROUNDS] after the folder, default 3)
///   idle    10,000 idle and half-sent connections plus a report flood, while a client fetches 1 MiB
///   flood   the database size during a 60 s crash-report flood against its cap
///   rollout-halt  how soon a rollout is halted after a crash flood crosses the threshold [ROUNDS]
///   files   wrk against the content server and nginx: 4 KiB files, 304s, 1 MiB ranges; slow readers
///   alloc   bytes allocated per request on the file path (a server in this process)
///   stalled 15,000 clients that ask for a bundle and never read: resident memory, against nginx
/// usage: Benchmarks server-load fetch|reports|ops-ingest|idle|flood|rollout-halt|files|alloc|stalled [WORK_DIR] (reports: [sqlite|postgres] after the folder;
///        fetch: [OTHER/ContentServer.dll] after it, another build measured in the same rounds;
///        files: [OTHER/ContentServer.dll ...], other builds measured in the same rounds; stalled: [CLIENTS [OTHER/ContentServer.dll]] after it)
/// The server runs as its own process (the built ContentServer) except for "reports" and "ops-ingest", which need the store.
/// </summary>
internal static class ServerLoadRun
{
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: Benchmarks server-load fetch|reports|ops-ingest|idle|flood [WORK_DIR]");
            return 2;
        }
        var work = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(Path.GetTempPath(), "tamsel-server-load");
        Directory.CreateDirectory(work);
        return args[0] switch
        {
            "fetch" => await FetchRun.RunAsync(work, args.Length > 2 ? Path.GetFullPath(args[2]) : null),
            "reports" => await ReportsRun.RunAsync(work, args.Length > 2 ? args[2] : null),
            "ops-ingest" => await OpsWhileIngestingRun.RunAsync(work, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3),
            "idle" => await IdleRun.RunAsync(work),
            "flood" => await FloodRun.RunAsync(work),
            "rollout-halt" => await RolloutHaltRun.RunAsync(work, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5),
            "alloc" => await AllocRun.RunAsync(work),
            "files" => await FilesRun.RunAsync(work, args.Skip(2).Select(Path.GetFullPath).ToArray()),
            "stalled" => await StalledRun.RunAsync(work, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 15_000,
                args.Length > 3 ? Path.GetFullPath(args[3]) : null),
            _ => Fail($"unknown part {args[0]}"),
        };
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    /// <summary>min / median / max of the values, formatted.</summary>
    public static string Spread(IEnumerable<double> values, string format)
    {
        var sorted = values.Order().ToArray();
        var median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        return string.Create(CultureInfo.InvariantCulture, $"{sorted[0].ToString(format, CultureInfo.InvariantCulture)} / {median.ToString(format, CultureInfo.InvariantCulture)} / {sorted[^1].ToString(format, CultureInfo.InvariantCulture)}");
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public static async Task WaitListeningAsync(int port, Process process, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        throw new InvalidOperationException($"{what} did not start on port {port}");
    }

    /// <summary>The content server built next to the benchmarks (tools/ContentServer), as a process of its own.</summary>
    public sealed class ContentServerProcess : IAsyncDisposable
    {
        private readonly Process _process;

        public string BaseUrl { get; }

        /// <summary>The server's process id (its resident memory is read from /proc).</summary>
        public int Pid => _process.Id;

        private ContentServerProcess(Process process, int port)
        {
            _process = process;
            BaseUrl = $"http://127.0.0.1:{port}/";
        }

        public static Task<ContentServerProcess> StartAsync(string root, string dataDir, params string[] options) =>
            StartBuildAsync(FindContentServer(), root, dataDir, options);

        /// <summary>Starts the given build of the server (a ContentServer.dll).</summary>
        public static async Task<ContentServerProcess> StartBuildAsync(string dll, string root, string dataDir, params string[] options)
        {
            var port = FreePort();
            var info = new ProcessStartInfo("dotnet")
            {
                UseShellExecute = false,
                // One line per request: read and dropped, so the console costs what it costs in production.
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { dll, "--root", root, "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir }.Concat(options))
                info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 }) Console.Error.WriteLine("[server] " + e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            await WaitListeningAsync(port, process, "the content server");
            return new ContentServerProcess(process, port);
        }

        public async ValueTask DisposeAsync()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
            _process.Dispose();
        }

        private static string FindContentServer()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var dll = Path.Combine(dir.FullName, "tools", "ContentServer", "bin", "Release", "net10.0", "ContentServer.dll");
                if (File.Exists(dll)) return dll;
            }
            throw new FileNotFoundException("build tools/ContentServer in Release first (dotnet build tools/ContentServer -c Release)");
        }
    }
}
