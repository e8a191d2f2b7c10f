/*
 * Compares the content server, any other builds given and nginx under the same load and prints
 * their figures. RunAsync prepares the files and wrk scripts, starts the servers on one shared
 * root and describes each as a contender: a name, a URL and a way to list its processes.
 * MeasureAsync warms them up, runs the tests in rounds, prints rates, latency and processor time,
 * and ends with the slow readers. The servers are stopped when RunAsync leaves, also on an
 * exception. wrk and nginx must be installed, and processor times need /proc.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Benchmarks.Server;

/// <summary>
/// The file path measured with wrk (an independent load generator) against the content server, the
/// build before a change if given, and nginx on the same root, in alternating rounds:
///   4 KiB files (1,000 of them, random order) at 200 and 2,000 connections: requests/s and p99;
///   the version file with If-None-Match (304): requests/s;
///   1 MiB ranges of a 1 GiB bundle at 64 connections: requests/s;
/// then readers at 50, 100 and 200 KB/s of the 1 GiB bundle, all servers at once, for 40 s each:
/// whether the server kept them going.
/// </summary>
internal static partial class FilesRun
{
    private const int Rounds = 5;
    private const string Version = "PC/GameLogic/HostPlay/GameLogic.version";
    private const string Big = "PC/GameLogic/HostPlay/big_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle";

    public static async Task<int> RunAsync(string work, IReadOnlyList<string> others)
    {
        var root = Path.Combine(work, "files-root");
        WriteRoot(root);
        var scripts = WriteScripts(work);
        var options = new[] { "--max-connections-per-client", "5000" };
        // Index 0 is the content server's folder and others[i] gets data[i + 1], so no two servers
        // share one.
        var data = Enumerable.Range(0, others.Count + 1).Select(i => Path.Combine(work, i == 0 ? "files-data" : $"files-data-other{i}")).ToArray();
        foreach (var folder in data)
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        await using var server = await ServerLoadRun.ContentServerProcess.StartAsync(root, data[0], options);
        // Declared outside the try and filled one by one, so the finally block stops the builds
        // already running when a later one, or nginx, fails to start.
        var otherServers = new List<ServerLoadRun.ContentServerProcess>();
        try
        {
            for (var i = 0; i < others.Count; i++)
                otherServers.Add(await ServerLoadRun.ContentServerProcess.StartBuildAsync(others[i], root, data[i + 1], options));
            using var nginx = NginxProcess.Start(root, Path.Combine(work, "files-nginx"));
            var contenders = new List<(string Name, string Url, Func<IEnumerable<int>> Processes)> { ("content server", server.BaseUrl.TrimEnd('/'), () => [server.Pid]) };
            // The build before, or builds by the name of their folder.
            for (var i = 0; i < others.Count; i++)
            {
                // Copied to a local because the lambda runs later: capturing i would read it after
                // the loop, when it equals others.Count and is past the end of otherServers.
                var pid = otherServers[i].Pid;
                contenders.Add((others.Count == 1 ? "build before" : Path.GetFileName(Path.GetDirectoryName(others[i]))!, otherServers[i].BaseUrl.TrimEnd('/'), () => [pid]));
            }
            // Passed as a method, so the processes are looked up at each reading. The name must
            // stay "nginx": MeasureAsync finds the baseline by it.
            contenders.Add(("nginx", nginx.BaseUrl.TrimEnd('/'), nginx.ProcessTree));
            return await MeasureAsync(contenders, scripts);
        }
        finally
        {
            foreach (var other in otherServers) await other.DisposeAsync();
        }
    }

    private static async Task<int> MeasureAsync(List<(string Name, string Url, Func<IEnumerable<int>> Processes)> contenders, (string Small, string Ranges) scripts)
    {
        // Args is a function of the URL because each contender needs its own arguments. For the
        // 304 test the tag is fetched from the server under test, as another server's tag need not
        // match there.
        var tests = new (string Name, Func<string, Task<string[]>> Args)[]
        {
            ("4 KiB files, 200 connections", url => Task.FromResult(new[] { "-t4", "-c200", "-s", scripts.Small, url })),
            ("4 KiB files, 2,000 connections", url => Task.FromResult(new[] { "-t4", "-c2000", "-s", scripts.Small, url })),
            ("version file If-None-Match (304)", async url => new[] { "-t4", "-c200", "-H", "If-None-Match: " + await ETag(url + "/" + Version), url + "/" + Version }),
            ("1 MiB ranges of a 1 GiB bundle, 64 connections", url => Task.FromResult(new[] { "-t4", "-c64", "-s", scripts.Ranges, url })),
        };
        // Keyed by test name, then contender name, with one entry per round in round order. Two
        // contenders with the same name would make ToDictionary throw.
        var figures = tests.ToDictionary(t => t.Name, _ => contenders.ToDictionary(c => c.Name, _ => new List<(double Rate, double P99, double Cpu)>()));
        foreach (var c in contenders)
        foreach (var t in tests)
            await Wrk(await t.Args(c.Url), TimeSpan.FromSeconds(2)); // warm-up: page cache, JIT, thread pool
        for (var r = 0; r < Rounds; r++)
        {
            foreach (var t in tests)
            {
                // Each round starts with the next contender, so none always runs first or right after another.
                foreach (var c in contenders.Skip(r % contenders.Count).Concat(contenders.Take(r % contenders.Count)))
                {
                    // Processor time per request as well: it moves far less with the machine's load than the rates do.
                    var cpu = ProcessorTime(c.Processes());
                    var (rate, p99, requests) = await Wrk(await t.Args(c.Url), TimeSpan.FromSeconds(4));
                    // The counters are cumulative, so the difference belongs to this run: 2 s of
                    // processor time for 100,000 requests gives 20 us each. Math.Max avoids
                    // dividing by zero when no request completed.
                    figures[t.Name][c.Name].Add((rate, p99, (ProcessorTime(c.Processes()) - cpu).TotalMicroseconds / Math.Max(1, requests)));
                }
            }
            Console.WriteLine($"round {r + 1} done");
        }
        foreach (var t in tests)
        {
            Console.WriteLine(t.Name);
            var theirs = figures[t.Name]["nginx"];
            foreach (var c in contenders)
            {
                var mine = figures[t.Name][c.Name];
                var line = $"  {c.Name,-16} requests/s {ServerLoadRun.Spread(mine.Select(f => f.Rate), "0")}   p99 ms {ServerLoadRun.Spread(mine.Select(f => f.P99), "0.00")}   cpu us/request {ServerLoadRun.Spread(mine.Select(f => f.Cpu), "0.0")}";
                // Zip pairs figures of the same round, so a spell of machine load tends to hit
                // both sides of a ratio. A rate above 1 favours the contender, as do a p99 and cpu
                // below 1.
                if (c.Name != "nginx")
                    line += $"   / nginx per round: rate {ServerLoadRun.Spread(mine.Zip(theirs, (a, b) => a.Rate / b.Rate), "0.00")}, p99 {ServerLoadRun.Spread(mine.Zip(theirs, (a, b) => a.P99 / b.P99), "0.00")}, cpu {ServerLoadRun.Spread(mine.Zip(theirs, (a, b) => a.Cpu / b.Cpu), "0.00")}";
                Console.WriteLine(line);
            }
        }

        Console.WriteLine("slow readers of the 1 GiB bundle, 40 s each, all at once:");
        // ToArray starts every reader now. Left lazy, the query would start each one only when the
        // loop below reached it, and they would run one after another.
        var readers = contenders.SelectMany(c => new[] { 50, 100, 200 }.Select(kb => (c.Name, kb, Task: SlowReader(c.Url, kb * 1000, TimeSpan.FromSeconds(40))))).ToArray();
        foreach (var (name, kb, task) in readers)
        {
            var (bytes, cut) = await task;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {name,-16} {kb,3} KB/s: {bytes / 1e6:0.0} MB received, {(cut is { } at ? $"cut off after {at.TotalSeconds:0.0} s" : "still going at the end")}"));
        }
        return 0;
    }

    /// <summary>
    /// Keeps files from an earlier run. The big file is also checked by length, since an
    /// interrupted write leaves it short; 1,024 blocks of 1 MiB make exactly the 1 &lt;&lt; 30
    /// bytes expected.
    /// </summary>
    private static void WriteRoot(string root)
    {
        var small = Path.Combine(root, "PC", "small");
        Directory.CreateDirectory(small);
        for (var i = 0; i < 1000; i++)
        {
            var path = Path.Combine(small, $"f{i}.bin");
            if (!File.Exists(path)) File.WriteAllBytes(path, RandomNumberGenerator.GetBytes(4096));
        }
        var version = Path.Combine(root, Version);
        Directory.CreateDirectory(Path.GetDirectoryName(version)!);
        if (!File.Exists(version)) File.WriteAllText(version, "{\"version\":\"1.0.3\",\"sequence\":12}");
        var big = Path.Combine(root, Big);
        if (!File.Exists(big) || new FileInfo(big).Length != 1L << 30)
        {
            using var f = File.Create(big);
            var buffer = new byte[1 << 20];
            for (var i = 0; i < 1024; i++)
            {
                RandomNumberGenerator.Fill(buffer);
                f.Write(buffer);
            }
        }
    }

    private static (string Small, string Ranges) WriteScripts(string work)
    {
        var small = Path.Combine(work, "files-small.lua");
        File.WriteAllText(small, """
            request = function()
              return wrk.format("GET", "/PC/small/f" .. math.random(0, 999) .. ".bin")
            end
            """);
        var ranges = Path.Combine(work, "files-ranges.lua");
        // Range ends are inclusive: block 2 asks for bytes 2097152-3145727, and the highest block,
        // 1023, ends at 1073741823, the last byte of the file. The doubled $ leaves Lua's single
        // braces alone and fills in only the doubled ones.
        File.WriteAllText(ranges, $$"""
            request = function()
              local i = math.random(0, 1023) * 1048576
              return wrk.format("GET", "/{{Big}}", { ["Range"] = "bytes=" .. i .. "-" .. (i + 1048575) })
            end
            """);
        return (small, ranges);
    }

    private static async Task<string> ETag(string url)
    {
        using var http = new HttpClient();
        using var response = await http.GetAsync(url);
        return response.Headers.ETag!.ToString();
    }

    // User and system time of the processes (from /proc: clock ticks of 1/100 s).
    private static TimeSpan ProcessorTime(IEnumerable<int> pids) => TimeSpan.FromSeconds(pids.Sum(pid =>
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The name in parentheses may hold spaces, so fields are counted from after it. Index
            // 0 is then the state, and 11 and 12 are user and system time; 250 and 50 ticks give 3
            // s.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            // A process that has gone by now counts as zero instead of ending the run.
            return 0;
        }
    }));

    // Requests/s, the 99th percentile latency in ms and the requests made, of one wrk run.
    private static async Task<(double Rate, double P99, long Requests)> Wrk(string[] args, TimeSpan duration)
    {
        var info = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--latency", "-d", $"{duration.TotalSeconds:0}s" }.Concat(args)) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("wrk did not start (apt-get install wrk)");
        // Read to the end before waiting for exit: wrk could block on a full pipe that nobody
        // empties, and the wait would never return.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        var rate = RateLine().Match(output);
        var p99 = P99Line().Match(output);
        if (!rate.Success || !p99.Success) throw new InvalidOperationException("wrk gave no figures:\n" + output + await process.StandardError.ReadToEndAsync());
        if (ErrorsLine().Match(output) is { Success: true } errors) Console.WriteLine("  wrk: " + errors.Value.Trim());
        // The switch binds tighter than the multiplication, so it picks the factor to
        // milliseconds: 1.50s becomes 1500 and 250us becomes 0.25. The last case is minutes.
        var ms = double.Parse(p99.Groups[1].Value, CultureInfo.InvariantCulture) * p99.Groups[2].Value switch { "us" => 0.001, "ms" => 1, "s" => 1000, _ => 60000 };
        return (double.Parse(rate.Groups[1].Value, CultureInfo.InvariantCulture), ms, long.Parse(RequestsLine().Match(output).Groups[1].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"Requests/sec:\s+([0-9.]+)")]
    private static partial Regex RateLine();

    [GeneratedRegex(@"(\d+) requests in")]
    private static partial Regex RequestsLine();

    /// <summary>
    /// The leading \s keeps a figure such as 70.99% from matching, and ms stands before m so that
    /// milliseconds are not read as minutes.
    /// </summary>
    [GeneratedRegex(@"\s99%\s+([0-9.]+)(us|ms|s|m)")]
    private static partial Regex P99Line();

    [GeneratedRegex(@"Non-2xx or 3xx responses: \d+|Socket errors:.*")]
    private static partial Regex ErrorsLine();

    // Reads at a steady rate for the given time; when the server cuts it off, how long it lasted.
    private static async Task<(long Bytes, TimeSpan? Cut)> SlowReader(string url, int bytesPerSecond, TimeSpan time)
    {
        var uri = new Uri(url);
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, uri.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /{Big} HTTP/1.1\r\nHost: x\r\n\r\n"));
        var watch = Stopwatch.StartNew();
        var buffer = new byte[4096];
        long received = 0;
        try
        {
            while (watch.Elapsed < time)
            {
                var n = await stream.ReadAsync(buffer);
                // Zero bytes means the server closed the connection. It can't be the end of the
                // file, as 40 s at 200 KB/s is only about 8 MB of 1 GiB. A reset arrives as an
                // IOException and is reported the same way.
                if (n == 0) return (received, watch.Elapsed);
                received += n;
                // Seconds by which the data is ahead of the pace: 100,000 bytes at 50,000 per
                // second after 1.5 s give 0.5 s to wait. A reader that is behind gets a negative
                // value and reads on at once.
                var ahead = received / (double)bytesPerSecond - watch.Elapsed.TotalSeconds;
                if (ahead > 0) await Task.Delay(TimeSpan.FromSeconds(ahead));
            }
        }
        catch (IOException)
        {
            return (received, watch.Elapsed);
        }
        return (received, null);
    }
}
