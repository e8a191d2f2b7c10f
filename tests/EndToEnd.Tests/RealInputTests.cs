using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using static EndToEnd.Tests.AutomationClient;

namespace EndToEnd.Tests;

/// <summary>
/// Real key presses and mouse clicks (xdotool through the X server) on the app's window: a click
/// accepts the agreement, arrow keys move the tiles, a click on "新游戏" starts over. xdotool
/// presses and releases at once, so each click and key comes and goes within one frame.
/// </summary>
[Collection(PrivateDisplay.Collection)]
public sealed class RealInputTests
{
    private const string Xdotool = "/usr/bin/xdotool";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [SkippableFact]
    public void Clicks_and_keys_sent_to_the_window_reach_the_launcher_s_button_and_the_game()
    {
        TestSupport.Needs.That(File.Exists(PrivateDisplay.Xvfb) && File.Exists(Xdotool), "needs Xvfb and xdotool");
        using var display = PrivateDisplay.Start(1280, 1024);
        var data = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tamsel-e2e-" + Guid.NewGuid().ToString("N"))).FullName;
        var log = Path.Combine(data, "app-log.jsonl");
        using var app = display.StartApp("--data-dir", data, "--log-file", log, "--exit-after", "120", "--automation", AnyPort);
        try
        {
            using var automation = Connect(PortFromLog(log, TimeSpan.FromSeconds(60), () => app.HasExited), TimeSpan.FromSeconds(30));
            var window = display.Run(Xdotool, "search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            // No window manager gives the window the keyboard; it is handed over directly.
            display.Run(Xdotool, "windowfocus", "--sync", window);
            var size = Regex.Match(display.Run(Xdotool, "getwindowgeometry", window), @"Geometry: (\d+)x");
            double scale = int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture) / automation.Send("""{"cmd":"state"}""")["screen"]!["width"]!.GetValue<double>();

            void ClickOn(JsonObject node)
            {
                int x = (int)((node["x"]!.GetValue<double>() + node["width"]!.GetValue<double>() / 2) * scale);
                int y = (int)((node["y"]!.GetValue<double>() + node["height"]!.GetValue<double>() / 2) * scale);
                display.Run(Xdotool, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");
            }

            // The window may still be moving in; the button is clicked once it stays where it is.
            string? last = null;
            var agreement = automation.WaitForTree(nodes =>
            {
                if (!nodes.Any(n => Name(n) == "LauncherAgreeView" && Visible(n))) return false;
                var button = nodes.Last(n => Name(n) == "btnRight" && Visible(n));
                var at = $"{button["x"]},{button["y"]},{button["width"]}";
                (last, var before) = (at, last);
                return at == before;
            }, "the agreement window", Patience);
            ClickOn(agreement.Last(n => Name(n) == "btnRight" && Visible(n)));
            var game = automation.WaitForTree(nodes => !nodes.Any(n => Name(n) == "LauncherAgreeView" && Visible(n)), "the click to accept the agreement", TimeSpan.FromSeconds(20));
            Assert.Equal(2, Tiles(game));

            // A move that moves puts a tile down.
            var keys = new[] { "Left", "Up", "Right", "Down" };
            for (int i = 0; Tiles(automation.TreeNodes()) <= 2; i++)
            {
                Assert.True(i < 12, "the key presses did not reach the game");
                display.Run(Xdotool, "key", keys[i % 4]);
                Thread.Sleep(150);
            }

            ClickOn(automation.TreeNodes().Single(n => n["title"]?.GetValue<string>() == "新游戏"));
            automation.WaitForTree(nodes => Tiles(nodes) == 2 && Score(nodes) == "0", "the click on 新游戏 to start a new game", TimeSpan.FromSeconds(20));
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            app.WaitForExit(10_000);
        }
    }
}
