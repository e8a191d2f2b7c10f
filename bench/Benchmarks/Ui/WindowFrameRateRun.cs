using System.Diagnostics;
using System.Globalization;
using Engine;
using TamselGame;
using TestSupport;

namespace Benchmarks.Ui;

/// <summary>
/// Measures the real window while the launcher's bar animates without pause (0 to 100 percent
/// in a second, again and again, with both effects running): frames per second and frame times,
/// with the display refresh wait off, so the figure is what the machine can make.
/// Usage: window-fps [seconds=5] [WIDTHxHEIGHT=540x960]
/// </summary>
public static class WindowFrameRateRun
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var size = (args.Length > 1 ? args[1] : "540x960").Split('x');
        if (!VirtualDisplay.EnsureAvailable(exactFrames: false))
        {
            Console.Error.WriteLine($"window-fps: {VirtualDisplay.Reason}");
            return 2;
        }
        var options = new EngineOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "tamsel-bench", Guid.NewGuid().ToString("N")),
            ResourcesDir = Path.Combine(AppContext.BaseDirectory, "Resources"),
            ScreenWidth = int.Parse(size[0], CultureInfo.InvariantCulture),
            ScreenHeight = int.Parse(size[1], CultureInfo.InvariantCulture),
            Headless = false,
        };
        using var host = new WindowHost(options) { VSync = false };
        host.Context.Scenes.CreateEmpty("Bench");
        var view = LauncherView.Instance;
        view.Open();
        view.SetDesc("正在下载资源", "12.5MB/25.0MB", true);
        void Loop() { view.SetProgress(0); view.SetProgress(100, Loop); }
        Loop();

        var times = new List<double>();
        var watch = Stopwatch.StartNew();
        double last = 0, warmUp = 1;
        host.FrameRendered += () =>
        {
            double now = watch.Elapsed.TotalSeconds;
            if (now > warmUp) times.Add(now - last);
            last = now;
            if (now > warmUp + seconds) App.Quit();
        };
        host.Run(exitAfterSeconds: seconds + warmUp + 10);
        if (times.Count == 0) return 1;
        times.Sort();
        double total = times.Sum();
        double P(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))] * 1000;
        Console.WriteLine($"window {options.ScreenWidth}x{options.ScreenHeight}: {times.Count} frames in {total:F2} s = {times.Count / total:F0} fps; " +
                          $"frame ms median {P(0.5):F2}, p95 {P(0.95):F2}, p99 {P(0.99):F2}, max {times[^1] * 1000:F2}");
        return 0;
    }
}
