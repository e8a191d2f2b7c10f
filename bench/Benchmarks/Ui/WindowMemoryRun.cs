using System.Diagnostics;
using System.Globalization;
using TestSupport;

namespace Benchmarks.Ui;

/// <summary>
/// Resident memory (VmRSS) of the real app in its window, a few seconds after "同意" with the board
/// on screen, against a blank MonoGame window started in the same run; for the app against a content
/// server of its own (a separate ContentServer process, as a studio runs it) and with the embedded
/// default. Each start has a fresh data folder, so it downloads the package first: the peak during
/// that start is reported above the first reading. Linux only (reads /proc).
/// Usage: window-memory [starts=3] [--before DIR]: with --before, the TamselLauncher.dll of another
/// build (DIR) is measured in the same starts, in turn with this one.
/// </summary>
public static class WindowMemoryRun
{
    // The app compacts its heap four seconds after the game's scene loads; read after that.
    private const double SettleSeconds = 6;

    public static int Run(string[] args)
    {
        int starts = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        int b = Array.IndexOf(args, "--before");
        string? before = b >= 0 && b + 1 < args.Length ? Path.GetFullPath(args[b + 1]) : null;
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("window-memory: reads /proc, Linux only");
            return 2;
        }
        if (!VirtualDisplay.EnsureAvailable())
        {
            Console.Error.WriteLine($"window-memory: {VirtualDisplay.Reason}");
            return 2;
        }
        var work = Path.Combine(Path.GetTempPath(), "tamsel-bench", "memory-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        using var server = StudioServer.Start(work);
        var blank = new List<double>();
        var studio = new List<(double Game, double Peak)>();
        var embedded = new List<(double Game, double Peak)>();
        var studioBefore = new List<(double Game, double Peak)>();
        var embeddedBefore = new List<(double Game, double Peak)>();
        string current = AppContext.BaseDirectory;
        try
        {
            // In turn, so a change in the machine's load falls on all three alike.
            for (int i = 0; i < starts; i++)
            {
                blank.Add(Blank());
                studio.Add(App(current, Path.Combine(work, $"studio-{i}"), "--cdn-root", server.Root, "--manifest-key", server.KeyFile));
                embedded.Add(App(current, Path.Combine(work, $"embedded-{i}")));
                Console.WriteLine($"start {i + 1}: blank {blank[^1]:F0} MiB, studio server {studio[^1].Game:F0} MiB (download peak +{studio[^1].Peak:F0}), embedded {embedded[^1].Game:F0} MiB (download peak +{embedded[^1].Peak:F0})");
                if (before is null) continue;
                studioBefore.Add(App(before, Path.Combine(work, $"studio-before-{i}"), "--cdn-root", server.Root, "--manifest-key", server.KeyFile));
                embeddedBefore.Add(App(before, Path.Combine(work, $"embedded-before-{i}")));
                Console.WriteLine($"start {i + 1}, build before: studio server {studioBefore[^1].Game:F0} MiB (download peak +{studioBefore[^1].Peak:F0}), embedded {embeddedBefore[^1].Game:F0} MiB (download peak +{embeddedBefore[^1].Peak:F0})");
            }
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine($"blank window: {Stats(blank)} MiB");
        Report("in the game, studio content server", studio, blank);
        Report("in the game, embedded default", embedded, blank);
        if (before is null) return 0;
        Report("build before, in the game, studio content server", studioBefore, blank);
        Report("build before, in the game, embedded default", embeddedBefore, blank);
        return 0;
    }

    private static void Report(string what, List<(double Game, double Peak)> runs, List<double> blank)
    {
        var ratios = runs.Select((r, i) => r.Game / blank[i]).ToList();
        Console.WriteLine($"{what}: {Stats(runs.Select(r => r.Game).ToList())} MiB, {Stats(ratios, "F2")}x the blank window of the same start; peak during the first download {Stats(runs.Select(r => r.Peak).ToList())} MiB above the first reading (min/median/max)");
    }

    private static string Stats(List<double> values, string format = "F0")
    {
        var s = values.Order().ToList();
        return $"{s[0].ToString(format, CultureInfo.InvariantCulture)} / {s[s.Count / 2].ToString(format, CultureInfo.InvariantCulture)} / {s[^1].ToString(format, CultureInfo.InvariantCulture)}";
    }

    private static double Blank()
    {
        using var process = Start(Path.Combine(AppContext.BaseDirectory, "BlankWindow.dll"));
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            return ResidentMiB(process.Id);
        }
        finally { Stop(process); }
    }

    private static (double Game, double Peak) App(string build, string dataDir, params string[] extra)
    {
        int port = AppAutomation.FreePort();
        using var process = Start(Path.Combine(build, "TamselLauncher.dll"),
            ["--data-dir", dataDir, "--automation", $"127.0.0.1:{port}", "--exit-after", "300", .. extra]);
        double first = 0, peak = 0;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(() =>
        {
            while (!sampling.IsCancellationRequested)
            {
                double now;
                try { now = ResidentMiB(process.Id); }
                catch (IOException) { return; }
                peak = Math.Max(peak, now);
                Thread.Sleep(50);
            }
        });
        try
        {
            using var automation = AppAutomation.Connect(port, "window-memory");
            first = ResidentMiB(process.Id);
            automation.WaitFor(tree => AppAutomation.Has(tree, "LauncherAgreeView"), "the agreement window");
            automation.Send("""{"cmd":"click","path":"btnRight"}""");
            automation.WaitFor(tree => AppAutomation.Has(tree, "SlidingTiles") && !AppAutomation.Has(tree, "LauncherAgreeView"), "the game board");
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            double game = ResidentMiB(process.Id);
            sampling.Cancel();
            sampler.Wait();
            automation.Send("""{"cmd":"quit"}""");
            process.WaitForExit(10_000);
            return (game, peak - first);
        }
        finally
        {
            sampling.Cancel();
            Stop(process);
        }
    }

    private static Process Start(string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    private static double ResidentMiB(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        throw new IOException($"no VmRSS for process {pid}");
    }

    /// <summary>The sample package served by a ContentServer process of its own, as a studio runs it.</summary>
    private sealed class StudioServer : IDisposable
    {
        private readonly Process _process;

        private StudioServer(Process process, string root, string keyFile)
        {
            _process = process;
            Root = root;
            KeyFile = keyFile;
        }

        public string Root { get; }

        public string KeyFile { get; }

        public static StudioServer Start(string work)
        {
            int port = AppAutomation.FreePort();
            var site = Path.Combine(work, "site");
            var server = Path.Combine(AppContext.BaseDirectory, "ContentServer.dll");
            using (var build = WindowMemoryRun.Start(server, "sample", "--root", site, "--public-url", $"http://127.0.0.1:{port}"))
            {
                if (!build.WaitForExit(120_000) || build.ExitCode != 0) throw new InvalidOperationException("window-memory: the sample site could not be built");
            }
            var key = Directory.GetFiles(work, "*.pub.pem").Single();
            var process = WindowMemoryRun.Start(server, "--root", site, "--urls", $"http://127.0.0.1:{port}", "--data-dir", Path.Combine(work, "server-data"));
            using var probe = new HttpClient();
            var watch = Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    if (probe.GetAsync($"http://127.0.0.1:{port}/platform/cfg_tamsel.json").Result.IsSuccessStatusCode) break;
                }
                catch (AggregateException) when (watch.Elapsed < TimeSpan.FromSeconds(60)) { }
                Thread.Sleep(200);
            }
            return new StudioServer(process, $"http://127.0.0.1:{port}/", key);
        }

        public void Dispose() => WindowMemoryRun.Stop(_process);
    }
}
