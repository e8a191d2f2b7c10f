/*
 * Checks the two counters that tell drawing a picture from presenting it: FramesDrawn should stand
 * still while nothing changes, and FramesPresented should rise only when the window may need its
 * picture again. Both tests draw a constant square, note the counters from FrameRendered at chosen
 * moments of game time, and compare them once the window has closed. The second test also hides
 * and shows the window from outside with xdotool.
 */
using Engine;

namespace Launcher.Tests.ui;

/// <summary>A window whose picture stays the same spends (next to) nothing on it once it has settled, while engine frames go on.</summary>
[Collection(TestSupport.ProcessWide.Name)]
public sealed class WindowIdleTests
{
    [SkippableTheory]
    [InlineData(true, 0, 0)]  // SDL says when the window needs its frame again: nothing came
    [InlineData(false, 1, 3)] // without SDL's events: twice a second, in case the window was uncovered
    public void A_still_screen_is_not_drawn_again_and_presented_again_only_where_the_window_may_have_lost_it(bool sdlEvents, int fewest, int most)
    {
        (long Drawn, long Presented, long Frames) at = default, after = default;
        WindowShot.Take($"still_{(sdlEvents ? "sdl" : "blind")}", 300, 300, host =>
        {
            host.SdlEvents = sdlEvents;
            host.ClearColor = new Rgba(90, 60, 30);
            host.Context.AddFrameHook(FramePhase.Draw, list => list!.FillRect(new RectF(50, 50, 200, 200), new Rgba(220, 200, 40)));
            // From 1.5 s (after the second in which a new window is presented again) to 2.5 s.
            host.FrameRendered += () =>
            {
                // Overwritten at each frame, so the two notes end up holding the last frame before
                // 1.5 s and the last before 2.5 s, about one second apart. The run goes on to 2.6
                // s so that the second note is complete.
                var now = (host.FramesDrawn, host.FramesPresented, host.FramesRendered);
                if (GameTime.Time < 1.5) at = now;
                else if (GameTime.Time < 2.5) after = now;
            };
        }, () => GameTime.Time >= 2.6);
        var (drawn, presented, frames) = (after.Drawn - at.Drawn, after.Presented - at.Presented, after.Frames - at.Frames);
        // Without this a stalled engine would pass, since no frames also means no drawing.
        Assert.True(frames >= 30, $"only {frames} engine frames in a second");
        Assert.Equal(0, drawn);
        // Twice a second gives about 2; 1 and 3 allow for where the ends of the measured second
        // fall.
        Assert.InRange(presented, fewest, most);
    }

    [SkippableFact]
    public void A_window_hidden_and_shown_again_gets_its_frame_again_without_a_redraw()
    {
        const string xdotool = "/usr/bin/xdotool";
        TestSupport.Needs.That(File.Exists(xdotool), "xdotool is not installed (Debian package xdotool)");
        (long Drawn, long Presented) at = default, after = default;
        // Marks the stage of the test: null until 1.5 s, then running, then completed. The first
        // frame after completion sets the second note, and only once. The work runs on another
        // thread because xdotool waits for the window, and frames must go on meanwhile.
        Task? hideAndShow = null;
        WindowShot.Take("shown_again", 300, 300, host =>
        {
            host.ClearColor = new Rgba(30, 90, 60);
            host.Context.AddFrameHook(FramePhase.Draw, list => list!.FillRect(new RectF(50, 50, 200, 200), new Rgba(220, 200, 40)));
            host.FrameRendered += () =>
            {
                if (GameTime.Time < 1.5) at = (host.FramesDrawn, host.FramesPresented);
                else if (hideAndShow is null)
                    hideAndShow = Task.Run(() =>
                    {
                        // The search can print several windows, one per line; the first is used.
                        var window = Xdotool(xdotool, "search", "--sync", "--onlyvisible", "--pid", Environment.ProcessId.ToString()).Split('\n')[0].Trim();
                        Xdotool(xdotool, "windowunmap", "--sync", window);
                        Xdotool(xdotool, "windowmap", "--sync", window);
                    });
                else if (hideAndShow.IsCompleted && after == default) after = (host.FramesDrawn, host.FramesPresented);
            };
        }, () => after != default && GameTime.Time >= 3);
        // A failed task counts as completed too, so the frames end normally and an xdotool error
        // is thrown here, ahead of the counter checks it would confuse.
        hideAndShow!.GetAwaiter().GetResult();
        Assert.Equal(at.Drawn, after.Drawn);
        Assert.True(after.Presented > at.Presented, "the window was shown again and its frame was not presented");
    }

    /// <summary>
    /// A non-zero exit code fails the assertion with xdotool's own error text. Arguments go in one
    /// by one, so none needs quoting.
    /// </summary>
    private static string Xdotool(string path, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output;
    }
}
