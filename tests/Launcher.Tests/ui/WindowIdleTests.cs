using Engine;

namespace Launcher.Tests.ui;

/// <summary>A window whose picture stays the same spends nothing on it once it has settled.</summary>
[Collection(TestSupport.ProcessWide.Name)]
public sealed class WindowIdleTests
{
    [SkippableFact]
    public void A_still_screen_is_neither_drawn_nor_presented_again_while_engine_frames_go_on()
    {
        (long Drawn, long Presented, long Frames) at = default, after = default;
        WindowShot.Take("still", 300, 300, host =>
        {
            host.ClearColor = new Rgba(90, 60, 30);
            host.Context.AddFrameHook(FramePhase.Draw, list => list!.FillRect(new RectF(50, 50, 200, 200), new Rgba(220, 200, 40)));
            // From 1.5 s (after the second in which a new window is presented again) to 2.5 s.
            host.FrameRendered += () =>
            {
                var now = (host.FramesDrawn, host.FramesPresented, host.FramesRendered);
                if (GameTime.Time < 1.5) at = now;
                else if (GameTime.Time < 2.5) after = now;
            };
        }, () => GameTime.Time >= 2.6);
        var (drawn, presented, frames) = (after.Drawn - at.Drawn, after.Presented - at.Presented, after.Frames - at.Frames);
        Assert.True(frames >= 30, $"only {frames} engine frames in a second");
        Assert.Equal(0, drawn);
        Assert.Equal(0, presented);
    }
}
