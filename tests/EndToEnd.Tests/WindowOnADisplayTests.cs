using System.Diagnostics;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The real app in a window on a 1280x1024 X display of its own (Xvfb, Mesa): a tablet-sized
/// simulated device opens scaled down to fit, under the game's own name, while the launcher
/// still sees the tablet's size.
/// </summary>
[Collection(PrivateDisplay.Collection)]
public sealed class WindowOnADisplayTests
{
    private const string Xvfb = PrivateDisplay.Xvfb, Xdotool = "/usr/bin/xdotool", Import = "/usr/bin/import";

    [SkippableFact]
    public void A_tablet_window_fits_a_small_display_carries_the_game_s_name_and_the_launcher_sees_the_tablet()
    {
        Skip.IfNot(File.Exists(Xvfb) && File.Exists(Xdotool) && File.Exists(Import), "needs Xvfb, xdotool and ImageMagick's import");
        using var display = PrivateDisplay.Start(1280, 1024);
        var data = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tamsel-e2e-" + Guid.NewGuid().ToString("N"))).FullName;
        int port = AutomationClient.FreePort();
        using var app = display.StartApp("--data-dir", data, "--screen", "1536x2048", "--exit-after", "60", "--automation", $"127.0.0.1:{port}");
        try
        {
            using var automation = AutomationClient.Connect(port, TimeSpan.FromSeconds(30));
            var screen = automation.Send("""{"cmd":"state"}""")["screen"]!;
            Assert.Equal((1536, 2048), (screen["width"]!.GetValue<int>(), screen["height"]!.GetValue<int>()));

            var window = display.Run(Xdotool, "search", "--sync", "--onlyvisible", "--pid", app.Id.ToString()).Split('\n')[0].Trim();
            Assert.Equal("星海传说", display.Run(Xdotool, "getwindowname", window).Trim());
            var geometry = display.Run(Xdotool, "getwindowgeometry", window);
            var size = Regex.Match(geometry, @"Geometry: (\d+)x(\d+)");
            var at = Regex.Match(geometry, @"Position: (-?\d+),(-?\d+)");
            int w = int.Parse(size.Groups[1].Value), h = int.Parse(size.Groups[2].Value);
            int x = int.Parse(at.Groups[1].Value), y = int.Parse(at.Groups[2].Value);
            Assert.True(x >= 0 && y >= 0 && x + w <= 1280 && y + h <= 1024, $"the window {w}x{h} at {x},{y} is not inside the 1280x1024 display");
            Assert.Equal(0.75, w / (double)h, 2);
            Assert.True(h > 900, $"the window is {w}x{h}: smaller than it needs to be");

            // The whole window shows the launcher: sky in the middle, the tablet borders at the sides.
            Thread.Sleep(1500);
            var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "tablet_on_1280x1024.png");
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            display.Run(Import, "-window", "root", shot);
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            (int R, int G, int B) Pixel(int px, int py)
            {
                int i = (py * image.Width + px) * 4;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
            var middle = Pixel(x + w / 2, y + h / 8);
            Assert.True(middle.B > 40 && middle.B > middle.R, $"no night sky in the middle of the window: {middle}");
            var bottom = Pixel(x + w / 2, y + h - 4);
            Assert.True(bottom != (0, 0, 0), "the bottom of the window is not drawn");
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            app.WaitForExit(10_000);
        }
    }
}
