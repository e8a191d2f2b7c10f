using System.Globalization;
using ContentServer;
using SampleGame;

namespace FaultHarness;

/// <summary>
/// Start to the game's first frame with everything cached: one start fills the cache, then every
/// measured start runs "dotnet TamselLauncher.dll --headless" on that data folder, from the
/// process start (as the harness spawns it) to the "Game.HotUpdate: module with" line of the
/// game's first frame. The launcher's own start timer (1 second) is part of every figure.
/// usage: FaultHarness startup [--runs N] [--app PATH]
/// </summary>
public static class StartupTiming
{
    /// <summary>The boot's start timer outside the test-review environment.</summary>
    public const double StartTimerSeconds = 1.0;

    public sealed record Result(IReadOnlyList<double> Seconds, double Median, double BeyondTimer);

    public static async Task<int> RunAsync(string[] args)
    {
        int runs = 10;
        var appDll = Path.Combine(AppContext.BaseDirectory, "TamselLauncher.dll");
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--app" && i + 1 < args.Length) appDll = Path.GetFullPath(args[++i]);
            else
            {
                Console.Error.WriteLine("usage: FaultHarness startup [--runs N] [--app PATH]");
                return 2;
            }
        }
        var result = await MeasureAsync(appDll, runs, Console.Out);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start to game first frame (cached, headless): median {result.Median:0.000} s over {result.Seconds.Count} starts " +
            $"(min {result.Seconds.Min():0.000}, max {result.Seconds.Max():0.000}); beyond the {StartTimerSeconds:0} s start timer: {result.BeyondTimer:0.000} s (goal < 2 s)"));
        return result.BeyondTimer < 2 ? 0 : 1;
    }

    public static async Task<Result> MeasureAsync(string appDll, int runs, TextWriter output)
    {
        var work = Path.Combine(Path.GetTempPath(), "tamsel-startup-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var packageRoot = Path.Combine(work, "package");
            var keyFile = Path.Combine(work, "keys", "startup-manifest-key.pem");
            SamplePackage.Build(packageRoot, keyFile);
            var contentDir = SampleContent.FindContentDir(Path.GetDirectoryName(appDll)!)
                ?? throw new DirectoryNotFoundException("The sample content folder (content/) is missing next to the app.");
            await using var site = await ContentSite.StartAsync(Path.Combine(work, "site"), packageRoot, contentDir, bundleBytesPerSecond: 0);
            var data = Path.Combine(work, "data");
            var seconds = new List<double>();
            for (int i = -1; i < runs; i++)
            {
                using var app = AppInstance.Start(appDll, data, Path.Combine(work, $"start-{i + 1}.jsonl"), site.Config.BaseUrl,
                    "--manifest-key", AssetBuild.SigningKeys.PublicKeyPemPath(keyFile));
                var entered = await app.WaitForGameAsync(TimeSpan.FromSeconds(60))
                    ?? throw new InvalidOperationException($"start {i + 1} did not reach the game:\n{app.Tail()}");
                // The first start downloads the package; only cached starts are measured.
                if (i >= 0)
                {
                    if (app.FindLine(t => t.StartsWith("Found total ", StringComparison.Ordinal)) is not null)
                        throw new InvalidOperationException("a cached start downloaded again");
                    seconds.Add(entered.SeenAt.TotalSeconds);
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  start {i + 1}: {entered.SeenAt.TotalSeconds:0.000} s"));
                }
                await app.QuitAsync(TimeSpan.FromSeconds(10));
            }
            var sorted = seconds.Order().ToList();
            double median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
            return new Result(seconds, median, median - StartTimerSeconds);
        }
        finally
        {
            KillLoop.TryDelete(work);
        }
    }
}
