using System.Diagnostics;
using System.Globalization;
using Engine;
using TamselGame;
using TestSupport;
using ThirdParty.Ui;

namespace Benchmarks.Ui;

/// <summary>
/// Measures the real window while the launcher's bar animates without pause (0 to 100 percent
/// in a second, again and again, with both effects running). Paced as players get it (at most 60
/// frames a second, display refresh wait on) or, with "uncapped", as fast as the machine makes
/// frames. Reports frames drawn per second, the spacing of frames, the time each frame kept
/// the main thread busy (engine frame, drawing, present: what must stay under 16.7 ms), and the share
/// of the window's pixels a frame drew (all of them unless only what changed was drawn).
/// Usage: window-fps [seconds=5] [WIDTHxHEIGHT=540x960] [uncapped] [document]
/// </summary>
public static class WindowFrameRateRun
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var size = (args.Length > 1 ? args[1] : "540x960").Split('x');
        bool uncapped = args.Contains("uncapped");
        bool document = args.Contains("document");
        if (!VirtualDisplay.EnsureAvailable())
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
        using var host = new WindowHost(options) { VSync = !uncapped, MaxFramesPerSecond = uncapped ? 0 : 60 };
        host.Context.Scenes.CreateEmpty("Bench");
        var view = LauncherView.Instance;
        view.Open();
        view.SetDesc("正在下载资源", "12.5MB/25.0MB", true);
        void Loop() { view.SetProgress(0); view.SetProgress(100, Loop); }
        if (document) ScrollDocument(host);
        else Loop();

        var spacing = new List<double>();
        var busy = new List<double>();
        var drawnShare = new List<double>();
        var (ww, wh) = WindowFit.WindowSize(options.ScreenWidth, options.ScreenHeight, host.WindowScale);
        double windowPixels = (double)ww * wh;
        var watch = Stopwatch.StartNew();
        double last = 0, warmUp = 1;
        long drawnAtStart = 0, drawnBefore = 0;
        host.FrameRendered += () =>
        {
            double now = watch.Elapsed.TotalSeconds;
            if (now <= warmUp) drawnAtStart = host.FramesDrawn;
            else
            {
                spacing.Add(now - last);
                busy.Add(host.LastFrameBusySeconds);
                if (host.FramesDrawn != drawnBefore) drawnShare.Add(host.LastFramePixelsDrawn / windowPixels);
            }
            drawnBefore = host.FramesDrawn;
            last = now;
            if (now > warmUp + seconds) App.Quit();
        };
        host.Run(exitAfterSeconds: seconds + warmUp + 10);
        if (spacing.Count == 0) return 1;
        double total = spacing.Sum();
        long drawn = host.FramesDrawn - drawnAtStart;
        Console.WriteLine($"window {options.ScreenWidth}x{options.ScreenHeight} {(uncapped ? "uncapped" : "paced")}{(document ? " document" : "")} (window scale {host.WindowScale:F2}): " +
                          $"{drawn} frames drawn in {total:F2} s = {drawn / total:F1} fps; " +
                          $"frame spacing ms median {P(spacing, 0.5):F2}, p99 {P(spacing, 0.99):F2}; " +
                          $"busy ms median {P(busy, 0.5):F2}, p99 {P(busy, 0.99):F2}, max {busy.Max() * 1000:F2}; " +
                          $"window pixels drawn a frame median {(drawnShare.Count > 0 ? P(drawnShare, 0.5) / 10 : 0):F1}%");
        return 0;
    }

    // The privacy policy in the document view, scrolled a little every frame: the whole page of text
    // (some 700 glyphs) is drawn anew each frame.
    private static void ScrollDocument(WindowHost host)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "content", "docs", "privacyPolicy.txt"))) dir = dir.Parent;
        var text = File.ReadAllText(Path.Combine(dir?.FullName ?? throw new FileNotFoundException("content/docs/privacyPolicy.txt above the benchmark"), "content", "docs", "privacyPolicy.txt"));
        FullScreenTextView.Instance.Show(null);
        var pane = (UiComponent)((UiComponent)UiToolkit.Root.Children[^1]).GetChild("txtComp")!;
        ((UiTextField)pane.GetChild("txtContent")!).Text = text;
        host.BeforeFrame += () => pane.ScrollPane!.PosY = pane.ScrollPane.MaxScroll > 0 ? (pane.ScrollPane.PosY + 3) % pane.ScrollPane.MaxScroll : 0;
    }

    private static double P(List<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))] * 1000;
    }
}
