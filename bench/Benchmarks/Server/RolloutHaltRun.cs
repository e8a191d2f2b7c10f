using System.Diagnostics;
using System.Globalization;
using System.Text;
using ThirdParty.Packages;

namespace Benchmarks.Server;

/// <summary>
/// How soon a content server halts a rollout once a crash flood from rollout devices has crossed the
/// threshold. Each round a fresh server process (the built ContentServer, default options) holds a
/// rollout of v2 beside v1; 400 devices start v1 (4 crash), 250 start v2 (3 crash), then 60 more v2
/// devices crash; the time from the last crash report's answer to the halt file beside the record.
/// Goal: within one refresh of the operations page (60 s); the watch checks every 15 s.
/// </summary>
internal static class RolloutHaltRun
{
    private const string Folder = "PC/GameLogic/HostPlay";

    public static async Task<int> RunAsync(string work, int rounds)
    {
        var times = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            var root = Path.Combine(work, "rollout-root");
            var data = Path.Combine(work, "rollout-data");
            foreach (var dir in new[] { root, data }) if (Directory.Exists(dir)) Directory.Delete(dir, true);
            var folder = Directory.CreateDirectory(Path.Combine(root, Folder)).FullName;
            File.WriteAllBytes(Path.Combine(folder, "GameLogic.version"), new PackageVersionFile("GameLogic", "v1") { Rollout = true }.ToBytes());
            File.WriteAllBytes(Path.Combine(folder, "GameLogic.rollout"), new RolloutRecord("GameLogic", "v2", 2, 1000, DateTimeOffset.UtcNow, false).ToBytes());
            await using var server = await ServerLoadRun.ContentServerProcess.StartAsync(root, data,
                "--crash-reports-per-minute", "0", "--stage-reports-per-minute", "0");
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            await Starts(http, "v1", 0, 400);
            await Crashes(http, "v1", 0, 4);
            await Starts(http, "v2", 1000, 250);
            await Crashes(http, "v2", 1000, 3);
            // Not at a check's edge every round: the wait for the next check is what is measured.
            await Task.Delay(TimeSpan.FromSeconds(round * 15.0 / Math.Max(1, rounds)));
            await Crashes(http, "v2", 1003, 60);
            var crossed = Stopwatch.StartNew();
            var halt = Path.Combine(folder, RolloutHalt.FileName("GameLogic"));
            while (!File.Exists(halt))
            {
                if (crossed.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("no halt within 120 s");
                await Task.Delay(20);
            }
            times.Add(crossed.Elapsed.TotalSeconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round {round + 1}: halted {crossed.Elapsed.TotalSeconds:0.00} s after the threshold was crossed"));
        }
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rollout halt after a crash flood, {rounds} rounds: min {times[0]:0.00} s, median {times[times.Count / 2]:0.00} s, max {times[^1]:0.00} s (goal: 60 s)"));
        return 0;
    }

    private static async Task Starts(HttpClient http, string version, int from, int count)
    {
        for (var i = from; i < from + count; i++)
            (await http.GetAsync($"log/ReportNode?logStr={Uri.EscapeDataString($"1|dev-{i}|4|22")}&pv={version}")).EnsureSuccessStatusCode();
    }

    private static async Task Crashes(HttpClient http, string version, int from, int count)
    {
        for (var i = from; i < from + count; i++)
        {
            var body = $"{{\"appId\":\"bench\",\"text\":\"NullReferenceException at Board.Move\",\"packageVersion\":\"{version}\",\"deviceId\":\"dev-{i}\"}}";
            (await http.PostAsync("log/CrashReport", new StringContent(body, Encoding.UTF8, "application/json"))).EnsureSuccessStatusCode();
        }
    }
}
