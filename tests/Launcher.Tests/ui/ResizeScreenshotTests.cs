using StbImageSharp;
using TamselGame;

namespace Launcher.Tests.ui;

/// <summary>The launcher in a window that a player resized: the art keeps its shape and its place.</summary>
// Opens windows: SDL and its event pump are the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class ResizeScreenshotTests
{
    /// <summary>The moon's disc in the launcher art is 84 pixels across at the design height of 960.</summary>
    private const float MoonDiameter = 84, DesignHeight = 960;

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1000, 600)]
    [InlineData(400, 900)]
    public void A_resized_launcher_keeps_the_moon_round_at_the_scale_in_use(int width, int height)
    {
        var image = WindowShot.Take($"launcher_resized_{width}x{height}", 540, 960, host =>
        {
            LauncherView.Instance.Open();
            LauncherView.Instance.SetDesc("正在检查更新...");
            host.BeforeFrame += () =>
            {
                // A loaded display server may still deliver the size the window first showed with after
                // the request, and the window then takes that size back; so the size is asked for again
                // until the screen has it.
                if (host.FramesRendered >= 3 && host.FramesRendered % 15 == 3 && Engine.Screen.Width != width)
                    host.ResizeWindow(width, height);
            };
        }, () => Engine.Screen.Width == width && Engine.GameTime.Time > 0.5);
        Assert.Equal((width, height), (image.Width, image.Height));

        var (x0, y0, x1, y1) = MoonExtent(image);
        float w = x1 - x0 + 1, h = y1 - y0 + 1;
        Assert.True(Math.Abs(w / h - 1) < 0.08, $"the moon is {w}x{h} at ({x0},{y0}): not round");
        float expected = MoonDiameter * height / DesignHeight;
        Assert.True(Math.Abs(h - expected) < expected * 0.15, $"the moon is {h} pixels high, {expected} expected at this scale");
    }

    // Moon pixels are cream (bright, red well above blue); the stars are white or bluish, and the gold
    // title below the moon's band has far less blue.
    private static (int X0, int Y0, int X1, int Y1) MoonExtent(ImageResult image)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < image.Height * 15 / 100; y++)
        for (int x = 0; x < image.Width; x++)
        {
            var (r, g, b) = WindowShot.Pixel(image, x, y);
            if (r < 232 || g < 210 || b < 170 || r - b < 12) continue;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
            y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        Assert.True(x1 >= 0, "no moon at the top of the window");
        return (x0, y0, x1, y1);
    }
}
