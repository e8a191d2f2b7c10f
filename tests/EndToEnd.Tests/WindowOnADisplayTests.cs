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
    private const string Xvfb = PrivateDisplay.Xvfb, Xdotool = "/usr/bin/xdotool", Import = "/usr/bin/import", Xprop = "/usr/bin/xprop";

    // The quoted value of an xprop line, whose bytes outside ASCII it writes as octal escapes.
    private static string XpropText(string line)
    {
        var quoted = line[(line.IndexOf('"') + 1)..line.LastIndexOf('"')];
        var bytes = new List<byte>();
        for (int i = 0; i < quoted.Length; i++)
        {
            if (quoted[i] == '\\' && i + 3 < quoted.Length && char.IsAsciiDigit(quoted[i + 1]))
            {
                bytes.Add(Convert.ToByte(quoted.Substring(i + 1, 3), 8));
                i += 3;
            }
            else bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(quoted[i].ToString()));
        }
        return System.Text.Encoding.UTF8.GetString(bytes.ToArray());
    }

    [SkippableFact]
    public void A_tablet_window_fits_a_small_display_carries_the_game_s_name_and_the_launcher_sees_the_tablet()
    {
        TestSupport.Needs.That(File.Exists(Xvfb) && File.Exists(Xdotool) && File.Exists(Import), "needs Xvfb, xdotool and ImageMagick's import");
        using var display = PrivateDisplay.Start(1280, 1024);
        var data = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tamsel-e2e-" + Guid.NewGuid().ToString("N"))).FullName;
        var log = Path.Combine(data, "app-log.jsonl");
        using var app = display.StartApp("--data-dir", data, "--log-file", log, "--screen", "1536x2048", "--exit-after", "60", "--automation", AutomationClient.AnyPort);
        try
        {
            using var automation = AutomationClient.Connect(AutomationClient.PortFromLog(log, TimeSpan.FromSeconds(60), () => app.HasExited), TimeSpan.FromSeconds(30));
            var screen = automation.Send("""{"cmd":"state"}""")["screen"]!;
            Assert.Equal((1536, 2048), (screen["width"]!.GetValue<int>(), screen["height"]!.GetValue<int>()));

            var window = display.Run(Xdotool, "search", "--sync", "--onlyvisible", "--pid", app.Id.ToString()).Split('\n')[0].Trim();
            Assert.Equal("星海传说", display.Run(Xdotool, "getwindowname", window).Trim());
            // The ICCCM name too, typed as what it holds (the window layer wrote UTF-8 bytes typed as Latin-1).
            if (File.Exists(Xprop))
            {
                var wmName = Eventually(() => display.Run(Xprop, "-id", window, "WM_NAME").Trim(), n => n.StartsWith("WM_NAME(UTF8_STRING)", StringComparison.Ordinal), TimeSpan.FromSeconds(10));
                Assert.Equal("星海传说", XpropText(wmName));
            }
            // The window opens at the window layer's default size and takes its own a moment later.
            (int X, int Y, int W, int H) Geometry()
            {
                var g = display.Run(Xdotool, "getwindowgeometry", window);
                var size = Regex.Match(g, @"Geometry: (\d+)x(\d+)");
                var at = Regex.Match(g, @"Position: (-?\d+),(-?\d+)");
                return (int.Parse(at.Groups[1].Value), int.Parse(at.Groups[2].Value), int.Parse(size.Groups[1].Value), int.Parse(size.Groups[2].Value));
            }
            var (x, y, w, h) = Eventually(Geometry, g => g.H > 900, TimeSpan.FromSeconds(15));
            Assert.True(x >= 0 && y >= 0 && x + w <= 1280 && y + h <= 1024, $"the window {w}x{h} at {x},{y} is not inside the 1280x1024 display");
            Assert.Equal(0.75, w / (double)h, 2);
            Assert.True(h > 900, $"the window is {w}x{h}: smaller than it needs to be");

            // The whole window shows the launcher: sky in the middle, the tablet borders at the sides,
            // drawn to the bottom (not the picture of a window still at its first size).
            var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "tablet_on_1280x1024.png");
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            ((int R, int G, int B) Middle, (int R, int G, int B) Bottom) Look()
            {
                display.Run(Import, "-window", "root", shot);
                var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
                (int R, int G, int B) Pixel(int px, int py)
                {
                    int i = (py * image.Width + px) * 4;
                    return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
                }
                return (Pixel(x + w / 2, y + h / 8), Pixel(x + w / 2, y + h - 4));
            }
            bool Drawn(((int R, int G, int B) Middle, (int R, int G, int B) Bottom) l) =>
                l.Middle.B > 40 && l.Middle.B > l.Middle.R && l.Bottom != (0, 0, 0);
            var look = Eventually(Look, Drawn, TimeSpan.FromSeconds(15));
            Assert.True(look.Middle.B > 40 && look.Middle.B > look.Middle.R, $"no night sky in the middle of the window: {look.Middle}");
            Assert.True(look.Bottom != (0, 0, 0), "the bottom of the window is not drawn");
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            app.WaitForExit(10_000);
        }
    }

    /// <summary>The first value that satisfies the condition within the time, else the last one read.</summary>
    private static T Eventually<T>(Func<T> read, Func<T, bool> done, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        var value = read();
        while (!done(value) && watch.Elapsed < timeout)
        {
            Thread.Sleep(250);
            value = read();
        }
        return value;
    }
}
