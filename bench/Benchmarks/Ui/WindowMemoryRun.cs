using System.Diagnostics;
using System.Globalization;
using TestSupport;

namespace Benchmarks.Ui;

/// <summary>
/// Resident memory (VmRSS) of the real app in its window, a few seconds after "同意" with the board
/// on screen, against a blank MonoGame window started in the same run; for the app against a content
/// server of its own (a separate ContentServer process, as a studio runs it) and with the embedded
/// default. The studio case runs the player's build (the published folder, precompiled, as players
/// start it); the embedded default exists only in a development build, so that case runs the build
/// output. Each start has a fresh data folder, so it downloads the package first: the peak during
/// that start is reported above the first reading. Linux only (reads /proc).
/// Each app is read twice on the board: a few seconds in, and after a played stretch (--played, 90 s).
/// Usage: window-memory [starts=3] [--played SECONDS] [--player DIR] [--before DIR] [--before-player DIR]: --player is
/// this build's published folder (default: published from the repository into the work folder);
/// with --before (the build output of another build, holding TamselLauncher.dll) and --before-player
/// (its published folder), that build is measured in the same starts, in turn with this one.
/// </summary>
public static class WindowMemoryRun
{
    // The app compacts its heap four seconds after the game's scene loads; read after that.
    private const double SettleSeconds = 6;

    public static int Run(string[] args)
    {
        int starts = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        string? Option(string name)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? Path.GetFullPath(args[i + 1]) : null;
        }
        string? before = Option("--before"), beforePlayer = Option("--before-player"), player = Option("--player");
        int p = Array.IndexOf(args, "--played");
        double played = p >= 0 && p + 1 < args.Length ? double.Parse(args[p + 1], CultureInfo.InvariantCulture) : 90;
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
        player ??= Publish(Path.Combine(work, "player"));
        Console.WriteLine($"player's build: {player}");
        using var server = StudioServer.Start(work);
        var blank = new List<Reading>();
        var studio = new List<Reading>();
        var embedded = new List<Reading>();
        var studioBefore = new List<Reading>();
        var embeddedBefore = new List<Reading>();
        string current = AppContext.BaseDirectory;
        string[] Studio() => ["--cdn-root", server.Root, "--manifest-key", server.KeyFile];
        try
        {
            // Side by side: every process of a start runs at the same time, so the machine's load falls
            // on all of them alike (and a start takes as long as one played stretch, not five).
            for (int i = 0; i < starts; i++)
            {
                var runs = new List<(List<Reading> Into, Task<Reading> Run)>
                {
                    (blank, Task.Run(() => Blank(played))),
                    (studio, Task.Run(() => App(player, Path.Combine(work, $"studio-{i}"), played, Studio()))),
                    (embedded, Task.Run(() => App(current, Path.Combine(work, $"embedded-{i}"), played))),
                };
                if (beforePlayer is not null) runs.Add((studioBefore, Task.Run(() => App(beforePlayer, Path.Combine(work, $"studio-before-{i}"), played, Studio()))));
                if (before is not null) runs.Add((embeddedBefore, Task.Run(() => App(before, Path.Combine(work, $"embedded-before-{i}"), played))));
                foreach (var (into, run) in runs) into.Add(run.Result);
                Console.WriteLine($"start {i + 1}: blank {blank[^1]}; studio server {studio[^1]}; embedded {embedded[^1]}" +
                    (studioBefore.Count > i ? $"; build before, studio server {studioBefore[^1]}" : "") + (embeddedBefore.Count > i ? $"; build before, embedded {embeddedBefore[^1]}" : ""));
            }
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine($"blank window: {Stats(blank.Select(r => r.Game).ToList())} MiB after {SettleSeconds:F0} s, {Stats(blank.Select(r => r.Played).ToList())} MiB after {played:F0} s");
        Report("in the game, studio content server (player's build)", studio, blank, played);
        Report("in the game, embedded default", embedded, blank, played);
        if (studioBefore.Count > 0) Report("build before, in the game, studio content server (player's build)", studioBefore, blank, played);
        if (embeddedBefore.Count > 0) Report("build before, in the game, embedded default", embeddedBefore, blank, played);
        return 0;
    }

    /// <summary>Resident MiB a few seconds into the game, after a played stretch, and the peak of the first download above the first reading.</summary>
    private readonly record struct Reading(double Game, double Played, double Peak)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Game:F0} MiB, {Played:F0} MiB later (download peak +{Peak:F0})");
    }

    // The player's build of this repository: "dotnet publish" as the README gives it, into the work folder.
    private static string Publish(string output)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Launcher.sln")))
            root = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(root)) ?? throw new InvalidOperationException("window-memory: no repository above the benchmark; give --player DIR");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", Path.Combine(root, "src", "App"), "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", output, "-v", "q", "-nologo" })
            start.ArgumentList.Add(a);
        using var publish = Process.Start(start)!;
        var errors = publish.StandardError.ReadToEndAsync();
        var text = publish.StandardOutput.ReadToEnd();
        publish.WaitForExit();
        if (publish.ExitCode != 0) throw new InvalidOperationException($"window-memory: the publish failed:\n{text}{errors.Result}");
        return output;
    }

    private static void Report(string what, List<Reading> runs, List<Reading> blank, double played)
    {
        var ratios = runs.Select((r, i) => r.Game / blank[i].Game).ToList();
        var playedRatios = runs.Select((r, i) => r.Played / blank[i].Played).ToList();
        Console.WriteLine($"{what}: {Stats(runs.Select(r => r.Game).ToList())} MiB = {Stats(ratios, "F2")}x the blank window after {SettleSeconds:F0} s; " +
            $"{Stats(runs.Select(r => r.Played).ToList())} MiB = {Stats(playedRatios, "F2")}x after {played:F0} s on the board; " +
            $"peak during the first download {Stats(runs.Select(r => r.Peak).ToList())} MiB above the first reading (min/median/max)");
    }

    private static string Stats(List<double> values, string format = "F0")
    {
        var s = values.Order().ToList();
        return $"{s[0].ToString(format, CultureInfo.InvariantCulture)} / {s[s.Count / 2].ToString(format, CultureInfo.InvariantCulture)} / {s[^1].ToString(format, CultureInfo.InvariantCulture)}";
    }

    private static Reading Blank(double played)
    {
        using var process = Start(Path.Combine(AppContext.BaseDirectory, "BlankWindow.dll"));
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            double settled = ResidentMiB(process.Id);
            Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, played - SettleSeconds)));
            return new Reading(settled, ResidentMiB(process.Id), 0);
        }
        finally { Stop(process); }
    }

    private static Reading App(string build, string dataDir, double played, params string[] extra)
    {
        int port = AppAutomation.FreePort();
        // A published folder's own executable, as a player starts it; a build output on the shared runtime.
        var executable = Path.Combine(build, "TamselLauncher");
        using var process = Start(File.Exists(Path.Combine(build, "TamselLauncher.dll")) && !File.Exists(Path.Combine(build, "libcoreclr.so")) ? Path.Combine(build, "TamselLauncher.dll") : executable,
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
            // The board stays on screen as a player leaves it between moves; the reading after that
            // stretch holds what the frames allocated meanwhile.
            Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, played - SettleSeconds)));
            double later = ResidentMiB(process.Id);
            automation.Send("""{"cmd":"quit"}""");
            process.WaitForExit(10_000);
            return new Reading(game, later, peak - first);
        }
        finally
        {
            sampling.Cancel();
            Stop(process);
        }
    }

    private static Process Start(string program, params string[] args)
    {
        bool dll = program.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(dll ? "dotnet" : program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (dll) start.ArgumentList.Add(program);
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
