using System.Globalization;
using ContentServer;
using SampleGame;

namespace FaultHarness;

/// <summary>
/// Start to the game's first frame with everything cached: one start fills the cache, then every
/// measured start runs the app on that data folder. Two figures per start: from the process start
/// (as the harness spawns it) to the "Game.HotUpdate: module with" line of the game's first frame,
/// and, from the app's own log clock, how long after the 1-second start timer that line came (the
/// timer is armed when the scene "VersionChecker" is loaded). Several apps (say the build output
/// and a published folder) are started in turn, so they share the machine's load and can be
/// compared side by side.
/// usage: FaultHarness startup [--runs N] [--app PATH]... [--window]
/// </summary>
public static class StartupTiming
{
    /// <summary>The boot's start timer outside the test-review environment.</summary>
    public const double StartTimerSeconds = 1.0;

    /// <summary>The goal for the time from the end of the start timer to the game's first frame.</summary>
    public const double AfterTimerGoalSeconds = 0.3;

    private const string TimerArmed = "Scene loaded: VersionChecker";

    public sealed record Result(string App, IReadOnlyList<double> Seconds, IReadOnlyList<double> AfterTimer)
    {
        public double Median => Stats(Seconds).Median;
        public double BeyondTimer => Median - StartTimerSeconds;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        int runs = 10;
        bool window = false;
        var apps = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--app" && i + 1 < args.Length) apps.Add(Path.GetFullPath(args[++i]));
            else if (args[i] == "--window") window = true;
            else
            {
                Console.Error.WriteLine("usage: FaultHarness startup [--runs N] [--app PATH]... [--window]");
                return 2;
            }
        }
        if (apps.Count == 0) apps.Add(Path.Combine(AppContext.BaseDirectory, "TamselLauncher.dll"));
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("--window needs a display (run under xvfb-run)");
            return 2;
        }
        var results = await MeasureAsync(apps, runs, window, Console.Out);
        string host = window ? "window" : "headless";
        foreach (var r in results)
        {
            var s = Stats(r.Seconds);
            var a = Stats(r.AfterTimer);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.App}: start to game first frame (cached, {host}): median {s.Median:0.000} s over {r.Seconds.Count} starts " +
                $"(min {s.Min:0.000}, max {s.Max:0.000}); beyond the {StartTimerSeconds:0} s start timer: {r.BeyondTimer:0.000} s (goal < 2 s)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.App}: after the start timer ended: median {a.Median:0.000} s (min {a.Min:0.000}, max {a.Max:0.000}) (goal <= {AfterTimerGoalSeconds:0.0} s)"));
        }
        var first = Stats(results[0].AfterTimer);
        foreach (var r in results.Skip(1))
        {
            var a = Stats(r.AfterTimer);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"after the timer, {r.App} / {results[0].App}: median {a.Median / first.Median:0.00}, min {a.Min / first.Min:0.00}, max {a.Max / first.Max:0.00}"));
        }
        return results[0].BeyondTimer < 2 && first.Median <= AfterTimerGoalSeconds ? 0 : 1;
    }

    public static async Task<IReadOnlyList<Result>> MeasureAsync(IReadOnlyList<string> apps, int runs, bool window, TextWriter output)
    {
        var work = Path.Combine(Path.GetTempPath(), "tamsel-startup-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var packageRoot = Path.Combine(work, "package");
            var keyFile = Path.Combine(work, "keys", "startup-manifest-key.pem");
            SamplePackage.Build(packageRoot, keyFile);
            var contentDir = SampleContent.FindContentDir(Path.GetDirectoryName(apps[0])!)
                ?? throw new DirectoryNotFoundException("The sample content folder (content/) is missing next to the app.");
            await using var site = await ContentSite.StartAsync(Path.Combine(work, "site"), packageRoot, contentDir, bundleBytesPerSecond: 0);
            var seconds = apps.Select(_ => new List<double>()).ToArray();
            var afterTimer = apps.Select(_ => new List<double>()).ToArray();
            // Start -1 fills each app's cache; the apps take turns, so a busy moment of the machine hits them alike.
            for (int i = -1; i < runs; i++)
            {
                for (int k = 0; k < apps.Count; k++)
                {
                    var data = Path.Combine(work, $"data-{k}");
                    using var app = AppInstance.Start(apps[k], data, Path.Combine(work, $"start-{k}-{i + 1}.jsonl"), site.Config.BaseUrl, headless: !window,
                        "--manifest-key", AssetBuild.SigningKeys.PublicKeyPemPath(keyFile));
                    var entered = await app.WaitForGameAsync(TimeSpan.FromSeconds(60))
                        ?? throw new InvalidOperationException($"{apps[k]}: start {i + 1} did not reach the game:\n{app.Tail()}");
                    if (i >= 0)
                    {
                        if (app.FindLine(t => t.StartsWith("Found total ", StringComparison.Ordinal)) is not null)
                            throw new InvalidOperationException("a cached start downloaded again");
                        var armed = app.FindLine(t => t == TimerArmed)
                            ?? throw new InvalidOperationException($"no \"{TimerArmed}\" in the log");
                        double after = entered.AppSeconds - armed.AppSeconds - StartTimerSeconds;
                        seconds[k].Add(entered.SeenAt.TotalSeconds);
                        afterTimer[k].Add(after);
                        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"  {Name(apps[k])} start {i + 1}: {entered.SeenAt.TotalSeconds:0.000} s, {after:0.000} s after the timer"));
                    }
                    await app.QuitAsync(TimeSpan.FromSeconds(10));
                }
            }
            return apps.Select((a, k) => new Result(Name(a), seconds[k], afterTimer[k])).ToList();
        }
        finally
        {
            KillLoop.TryDelete(work);
        }
    }

    private static string Name(string app) => Path.GetRelativePath(Environment.CurrentDirectory, app);

    private static (double Min, double Median, double Max) Stats(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToList();
        double median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        return (sorted[0], median, sorted[^1]);
    }
}
