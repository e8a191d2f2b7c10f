using Engine;
using StbImageSharp;

namespace Launcher.Tests.ui;

/// <summary>A frame drawn again only where its draw list changed shows the pixels of the same frame drawn whole.</summary>
// Opens windows: SDL and its event pump are the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class PartialRedrawScreenshotTests
{
    private const int Width = 540, Height = 960;

    // Two frames of a launcher-like screen. The second grows the bar (a clip), changes its text, turns
    // and moves the glow, moves a badge and drops a line of text; background, panel and title stay.
    private static void Draw(DrawList list, bool second)
    {
        TextureAsset Art(string path) => BuiltinResources.Load<TextureAsset>(path) ?? throw new FileNotFoundException(path);
        var background = Art("UI/Launcher/bg_launcher");
        var track = Art("UI/Launcher/bar_track");
        var glow = Art("Effect/ui_login/star_glow");
        float fill = second ? 310 : 120;
        list.DrawImage(background, new RectF(0, 0, Width, Height), Rgba.White);
        list.FillRect(new RectF(40, 600, 460, 220), new Rgba(0, 0, 0, 120), 16);
        list.DrawText("正在下载资源", 60, 620, 28, Rgba.White, bold: true);
        list.DrawImage(track, new RectF(50, 700, 440, 24), Rgba.White);
        list.PushClip(new RectF(50, 700, fill, 24));
        list.FillRect(new RectF(50, 700, 440, 24), new Rgba(255, 196, 64), 12);
        list.PopClip();
        list.DrawImage(glow, new RectF(26 + fill, 688, 48, 48), new Rgba(255, 255, 255, 200), rotation: second ? 55 : 10);
        list.DrawText(second ? "3/5  12.5MB" : "1/5  2.5MB", 230, 740, 22, Rgba.White);
        list.FillRect(second ? new RectF(420, 140, 60, 30) : new RectF(400, 100, 60, 30), new Rgba(200, 40, 40, 230), 6);
        if (!second) list.DrawText("健康游戏忠告", 190, 860, 20, new Rgba(255, 255, 255, 160));
    }

    // A loaded machine once spent 1.6 s on the window's first frame, longer than the window settles;
    // the pause after the first frame stands for that.
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_drawn_where_it_changed_matches_it_drawn_whole(bool slowFirstFrame)
    {
        // The frames switch between the two lists; the shot is of the second list drawn only where it changed.
        long partial = 0;
        var changed = WindowShot.Take(slowFirstFrame ? "redraw_changed_after_slow_start" : "redraw_changed", Width, Height, host =>
        {
            if (slowFirstFrame) host.FrameRendered += () => { if (host.FramesRendered == 1) Thread.Sleep(1100); };
            bool showsSecond = false;
            host.Context.AddFrameHook(FramePhase.Draw, list =>
            {
                showsSecond = GameTime.Time >= 0.5 && (int)(GameTime.Time / 0.25) % 2 == 0;
                Draw(list!, showsSecond);
            });
            // Of this frame only: the shot may come frames later (the first frames are never shot), and by
            // then the first list may be back on screen.
            host.FrameRendered += () => partial = showsSecond && host.LastFramePixelsDrawn < (long)Width * Height ? host.LastFramePixelsDrawn : 0;
        }, () => partial > 0 || GameTime.Time >= 5);
        Assert.True(partial > 0, "no frame of the second list was drawn only where it changed");

        var whole = WindowShot.Take("redraw_whole", Width, Height,
            host => host.Context.AddFrameHook(FramePhase.Draw, list => Draw(list!, second: true)), WindowShot.After(0.3));

        int differing = 0, worst = 0;
        for (int i = 0; i < changed.Data.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(changed.Data[i + c] - whole.Data[i + c]));
            if (d > 0) differing++;
            worst = Math.Max(worst, d);
        }
        Assert.True(worst <= 2, $"{differing} pixels differ, by up to {worst}; drawn again: {partial} pixels");
        Assert.True(partial < Width * Height / 4, $"{partial} pixels drawn again");
    }
}
