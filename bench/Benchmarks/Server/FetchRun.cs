using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Benchmarks.Server;

/// <summary>
/// 200 simulated launchers, each with its own connections (2 requests at once, as a launcher
/// downloads), fetch the package's 210 bundles in their own shuffled order, from the content server
/// and from nginx (8 workers, sendfile) serving the same folder. Each round lasts at most 10 s;
/// throughput is the bytes all launchers received over the round's time. Five rounds each, taken in
/// turn, each round starting with the next contender, so all see the same machine.
/// </summary>
internal static class FetchRun
{
    private const int Launchers = 200;
    private const int PerLauncher = 2;
    private const int Rounds = 5;
    private static readonly TimeSpan RoundTime = TimeSpan.FromSeconds(10);

    /// <param name="other">Another build's ContentServer.dll, measured in the same rounds (say, the build before a change).</param>
    public static async Task<int> RunAsync(string work, string? other = null)
    {
        var root = Path.Combine(work, "fetch-root");
        var files = WritePackage(root);
        long total = files.Sum(f => f.Size);
        Console.WriteLine($"package: {files.Count} bundles, {total / (1 << 20)} MiB");

        var options = new[] { "--max-connections-per-client", "2000" };
        // Fresh report databases: one left by a newer build would be refused by an older one.
        foreach (var data in new[] { "fetch-data", "fetch-data-other" })
            if (Directory.Exists(Path.Combine(work, data))) Directory.Delete(Path.Combine(work, data), recursive: true);
        await using var server = await ServerLoadRun.ContentServerProcess.StartAsync(root, Path.Combine(work, "fetch-data"), options);
        await using var otherServer = other is null ? null
            : await ServerLoadRun.ContentServerProcess.StartBuildAsync(other, root, Path.Combine(work, "fetch-data-other"), options);
        using var nginx = NginxProcess.Start(root, Path.Combine(work, "fetch-nginx"));
        var contenders = new List<(string Name, string Url, List<double> Rates)> { ("content server", server.BaseUrl, []) };
        if (otherServer is not null) contenders.Add(("other build", otherServer.BaseUrl, []));
        contenders.Add(("nginx", nginx.BaseUrl, []));
        foreach (var c in contenders) await Round(c.Url, files, TimeSpan.FromSeconds(5)); // warm-up: page cache, JIT, thread pool

        for (var r = 0; r < Rounds; r++)
        {
            // Each round starts with the next contender, so none always runs first or right after another.
            foreach (var c in contenders.Skip(r % contenders.Count).Concat(contenders.Take(r % contenders.Count)))
                c.Rates.Add(await Round(c.Url, files, RoundTime));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {r + 1}: {string.Join(", ", contenders.Select(c => $"{c.Name} {c.Rates[^1]:0} MiB/s"))}"));
        }
        var theirs = contenders[^1].Rates;
        foreach (var c in contenders)
            Console.WriteLine($"{c.Name + " MiB/s (min/median/max):",-40} {ServerLoadRun.Spread(c.Rates, "0")}");
        foreach (var c in contenders.SkipLast(1))
            Console.WriteLine($"{c.Name + " / nginx per round (min/median/max):",-40} {ServerLoadRun.Spread(c.Rates.Zip(theirs, (a, b) => a / b), "0.00")}  goal >= 0.80");
        return 0;
    }

    private static List<(string Path, long Size)> WritePackage(string root)
    {
        var folder = Path.Combine(root, "PC", "GameLogic", "HostPlay");
        Directory.CreateDirectory(folder);
        var sizes = Enumerable.Repeat(1L << 20, 200).Concat(Enumerable.Repeat(50L << 20, 10)).ToArray();
        var files = new List<(string, long)>();
        var buffer = new byte[1 << 20];
        for (var i = 0; i < sizes.Length; i++)
        {
            var name = $"bundle{i:D3}_{Convert.ToHexString(SHA256.HashData(BitConverter.GetBytes(i)))[..32].ToLowerInvariant()}.bundle";
            var path = Path.Combine(folder, name);
            if (!File.Exists(path) || new FileInfo(path).Length != sizes[i])
            {
                using var f = File.Create(path);
                for (long written = 0; written < sizes[i]; written += buffer.Length)
                {
                    RandomNumberGenerator.Fill(buffer);
                    f.Write(buffer);
                }
            }
            files.Add(("PC/GameLogic/HostPlay/" + name, sizes[i]));
        }
        return files;
    }

    // MiB/s received by all launchers together, until they are done or the round's time is up.
    private static async Task<double> Round(string baseUrl, List<(string Path, long Size)> files, TimeSpan limit)
    {
        using var stop = new CancellationTokenSource(limit);
        long received = 0;
        var watch = Stopwatch.StartNew();
        var launchers = Enumerable.Range(0, Launchers).Select(id => Task.Run(async () =>
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = PerLauncher }) { BaseAddress = new Uri(baseUrl) };
            var order = files.Select(f => f.Path).OrderBy(_ => Random.Shared.Next()).ToArray();
            var next = -1;
            var lanes = Enumerable.Range(0, PerLauncher).Select(_ => Task.Run(async () =>
            {
                var own = new byte[64 * 1024];
                int i;
                while ((i = Interlocked.Increment(ref next)) < order.Length && !stop.IsCancellationRequested)
                {
                    try
                    {
                        using var response = await http.GetAsync(order[i], HttpCompletionOption.ResponseHeadersRead, stop.Token);
                        response.EnsureSuccessStatusCode();
                        await using var body = await response.Content.ReadAsStreamAsync(stop.Token);
                        int n;
                        while ((n = await body.ReadAsync(own, stop.Token)) > 0) Interlocked.Add(ref received, n);
                    }
                    catch (OperationCanceledException)
                    {
                        return;
                    }
                }
            })).ToArray();
            await Task.WhenAll(lanes);
        })).ToArray();
        await Task.WhenAll(launchers);
        watch.Stop();
        return received / (double)(1 << 20) / watch.Elapsed.TotalSeconds;
    }
}
