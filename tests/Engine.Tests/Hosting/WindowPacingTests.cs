using Engine;

namespace Engine.Tests.Hosting;

public class WindowPacingTests
{
    [Fact]
    public void The_pacer_keeps_the_rate_when_frames_wake_late_or_early_and_starts_afresh_after_a_long_stall()
    {
        double now = 0;
        var pacer = new FramePacer(60, () => now);
        double p = 1 / 60.0;
        Assert.Equal(0, pacer.NextWait());

        // A quick frame waits for the rest of its share.
        now = 0.004;
        Assert.Equal(p - 0.004, pacer.NextWait(), 9);
        // It woke 1 ms late: the next deadline does not move, so that frame waits 1 ms less.
        now = p + 0.001;
        Assert.Equal(p - 0.001, pacer.NextWait(), 9);
        // A frame slower than its share (but less than a period behind) runs at once and catches up.
        now = 3 * p + 0.005;
        Assert.Equal(0, pacer.NextWait());
        now = 3 * p + 0.006;
        Assert.Equal(p - 0.006, pacer.NextWait(), 9);

        // A stall of a second: no burst of frames afterwards, a fresh schedule from now.
        now = 2;
        Assert.Equal(0, pacer.NextWait());
        now = 2.001;
        Assert.Equal(p - 0.001, pacer.NextWait(), 9);
    }

    [Fact]
    public void Uncapped_never_waits()
    {
        var pacer = new FramePacer(0, () => 5);
        Assert.Equal(0, pacer.Period);
        Assert.Equal(0, pacer.NextWait());
        Assert.Equal(0, pacer.NextWait());
    }

    public static TheoryData<int, int, int, int, float, int, int> Fits => new()
    {
        // screen, display, scale, window
        { 540, 960, 1920, 1080, 1f, 540, 960 },
        { 540, 960, 1280, 1040, 1f, 540, 960 },
        { 540, 960, 1280, 1000, 0.9583f, 518, 920 },      // no room for the title bar and a panel beside 960 rows
        { 1536, 2048, 1280, 1024, 0.4609f, 708, 944 },    // a tablet on a small desktop: the height decides
        { 2048, 1536, 1200, 1024, 0.5859f, 1200, 900 },   // landscape: the width decides
        { 1080, 2400, 2560, 1400, 0.55f, 594, 1320 },
        { 540, 960, 0, 0, 1f, 540, 960 },                // display unknown: the screen's own size
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_screen_larger_than_the_display_opens_scaled_down_to_fit_never_up(int sw, int sh, int uw, int uh, float scale, int ww, int wh)
    {
        float s = WindowFit.Scale(sw, sh, uw, uh);
        Assert.Equal(scale, s, 0.0005f);
        var (w, h) = WindowFit.WindowSize(sw, sh, s);
        Assert.Equal((ww, wh), (w, h));
        if (uw > 0) Assert.True(w <= uw && h <= uh - WindowFit.DecorationAllowance);
    }

    [Fact]
    public void A_draw_list_is_the_same_frame_only_when_every_command_matches()
    {
        var texture = new TextureAsset("t", []);
        void Fill(DrawList l, float x, string text)
        {
            l.Clear();
            l.FillRect(new RectF(0, 0, 10, 10), Rgba.White);
            l.DrawImage(texture, new RectF(x, 0, 5, 5), Rgba.White);
            l.DrawText(text, 1, 2, 16, Rgba.Black);
        }
        var list = new DrawList();
        Fill(list, 3, "12%");
        var shown = list.Commands.ToList();

        Fill(list, 3, "12%");
        Assert.True(list.SameAs(shown));
        Fill(list, 3.5f, "12%");
        Assert.False(list.SameAs(shown));
        Fill(list, 3, "13%");
        Assert.False(list.SameAs(shown));
        Fill(list, 3, "12%");
        list.FillRect(new RectF(0, 0, 1, 1), Rgba.Black);
        Assert.False(list.SameAs(shown));
        // Another texture with the same name is other content.
        list.Clear();
        list.FillRect(new RectF(0, 0, 10, 10), Rgba.White);
        list.DrawImage(new TextureAsset("t", []), new RectF(3, 0, 5, 5), Rgba.White);
        list.DrawText("12%", 1, 2, 16, Rgba.Black);
        Assert.False(list.SameAs(shown));
    }

    public static TheoryData<float, float, float, float, float, float, float, float> Crops => new()
    {
        // texture, destination, expected source (x, y, w, h)
        { 540, 960, 540, 960, 0, 0, 540, 960 },
        { 540, 960, 400, 900, 56.667f, 0, 426.667f, 960 },     // a narrow window: the sides are cut evenly
        { 540, 960, 540, 480, 0, 240, 540, 480 },      // a flat box: top and bottom are cut
        { 100, 100, 300, 100, 0, 33.333f, 100, 33.333f },
    };

    [Theory]
    [MemberData(nameof(Crops))]
    public void Cover_crops_evenly_and_keeps_the_aspect(float tw, float th, float dw, float dh, float x, float y, float w, float h)
    {
        var s = CoverCrop.Source(tw, th, new RectF(10, 20, dw, dh));
        Assert.Equal(x, s.X, 0.01f);
        Assert.Equal(y, s.Y, 0.01f);
        Assert.Equal(w, s.Width, 0.01f);
        Assert.Equal(h, s.Height, 0.01f);
        Assert.Equal(dw / dh, s.Width / s.Height, 0.001f);
    }
}
