using System.Diagnostics;
using System.Globalization;
using Engine;
using TestSupport;

namespace Launcher.Tests.ui;

/// <summary>
/// Real clicks (xdotool through the X server) on the test run's window, frames 100 ms apart: a click
/// that comes and goes within one frame, as a touchpad tap does, and a press held over several frames.
/// </summary>
[Collection(TestSupport.ProcessWide.Name)]
public sealed class WindowInputTests
{
    private const string Xdotool = "/usr/bin/xdotool";

    [SkippableTheory]
    [InlineData(true, 2)]  // as SDL hears them: both clicks
    [InlineData(false, 1)] // once a frame (where SDL cannot be reached): the held press only
    public void A_click_within_one_frame_counts_as_SDL_hears_it_and_is_lost_to_the_state_once_a_frame(bool sdlEvents, int presses)
    {
        Needs.That(File.Exists(Xdotool), "xdotool is not installed (Debian package xdotool)");
        var seen = new List<(float X, float Y)>();
        int releases = 0;
        Task? clicks = null;
        TestWindow.Run(() =>
        {
            TestEngine.ResetStatics();
            var host = new WindowHost(new EngineOptions
            {
                DataDir = Path.Combine(Path.GetTempPath(), "tamsel-tests", Guid.NewGuid().ToString("N")),
                ResourcesDir = Path.Combine(AppContext.BaseDirectory, "Resources"),
                ScreenWidth = 300,
                ScreenHeight = 300,
                Headless = false,
            }) { ExitAfterSeconds = 30, MaxFramesPerSecond = 10, SdlEvents = sdlEvents, ClearColor = new Rgba(40, 80, 120) };
            host.BeforeFrame += () =>
            {
                if (host.FramesRendered == 3) clicks = Task.Run(Click);
                if (clicks is { IsCompleted: true }) App.Quit();
            };
            host.Context.AddFrameHook(FramePhase.Early, _ =>
            {
                if (Input.PointerPressed) seen.Add((Input.PointerX, Input.PointerY));
                if (Input.PointerReleased) releases++;
            });
            return host;
        });
        clicks!.GetAwaiter().GetResult();
        Assert.Equal(presses, seen.Count);
        Assert.Equal(presses, releases);
        Assert.All(seen, p => Assert.True(Math.Abs(p.X - 150) <= 1 && Math.Abs(p.Y - 120) <= 1, $"pressed at {p}"));
    }

    private static void Click()
    {
        var window = Run("search", "--sync", "--onlyvisible", "--pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        // No window manager gives the window the pointer's focus; it is handed over directly.
        Run("windowfocus", "--sync", window);
        Run("mousemove", "--window", window, "150", "120");
        Thread.Sleep(300);
        Run("click", "1"); // press and release at once: within one frame
        Thread.Sleep(500);
        Run("mousedown", "1");
        Thread.Sleep(450); // several frames
        Run("mouseup", "1");
        Thread.Sleep(500);
    }

    private static string Run(params string[] args)
    {
        var start = new ProcessStartInfo(Xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(10_000)) p.Kill();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output;
    }
}
