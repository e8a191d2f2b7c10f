using System.Diagnostics;
using System.Globalization;
using TestSupport;

namespace Benchmarks.Ui;

/// <summary>
/// CPU the real app uses while nothing moves: started in its window (embedded server, fresh data
/// folder), measured for a while at the agreement window, then, after "同意" through the
/// automation port, on the game board. Reports CPU seconds per wall second (cores) of the app's
/// process, and the frames it ran and drew in the same time (engine frames must go on).
/// Usage: window-idle [seconds=10]
/// </summary>
public static class WindowIdleRun
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        if (!VirtualDisplay.EnsureAvailable())
        {
            Console.Error.WriteLine($"window-idle: {VirtualDisplay.Reason}");
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "tamsel-bench", Guid.NewGuid().ToString("N"));
        int port = AppAutomation.FreePort();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "TamselLauncher.dll"), "--data-dir", data, "--automation", $"127.0.0.1:{port}", "--exit-after", "300" })
            start.ArgumentList.Add(a);
        using var app = Process.Start(start)!;
        app.OutputDataReceived += (_, _) => { };
        app.ErrorDataReceived += (_, _) => { };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            using var port_ = AppAutomation.Connect(port, "window-idle");
            port_.WaitFor(tree => AppAutomation.Has(tree, "LauncherAgreeView"), "the agreement window");
            Measure(app, port_, "agreement window", seconds);
            port_.Send("""{"cmd":"click","path":"btnRight"}""");
            port_.WaitFor(tree => AppAutomation.Has(tree, "SlidingTiles") && !AppAutomation.Has(tree, "LauncherAgreeView"), "the game board");
            Measure(app, port_, "game board", seconds);
            port_.Send("""{"cmd":"quit"}""");
            app.WaitForExit(10_000);
            return 0;
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }

    private static void Measure(Process app, AppAutomation port, string where, double seconds)
    {
        Thread.Sleep(1500); // let the opening animations end
        app.Refresh();
        var cpu0 = app.TotalProcessorTime;
        var frame0 = port.Send("""{"cmd":"state"}""")["frame"]!.GetValue<long>();
        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        app.Refresh();
        double cores = (app.TotalProcessorTime - cpu0).TotalSeconds / watch.Elapsed.TotalSeconds;
        var frames = port.Send("""{"cmd":"state"}""")["frame"]!.GetValue<long>() - frame0;
        Console.WriteLine($"idle at the {where}: {cores:F3} cores over {watch.Elapsed.TotalSeconds:F1} s; {frames / watch.Elapsed.TotalSeconds:F1} engine frames a second");
    }
}
