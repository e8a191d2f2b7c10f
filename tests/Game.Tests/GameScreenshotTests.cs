using System.Text.Json;
using Engine;
using Game.HotUpdate;
using Game.HotUpdate.Logic;
using StbImageSharp;
using TestSupport;

namespace Game.Tests;

/// <summary>The game in the real window (under Xvfb when there is no display), after a few moves.</summary>
// One window at a time: the windowing library keeps one game per process.
[Collection(ProcessWide.Name)]
public sealed class GameScreenshotTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "Content");

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [SkippableFact]
    public void The_game_after_a_few_moves()
    {
        Needs.That(VirtualDisplay.EnsureAvailable(), VirtualDisplay.Reason ?? "no display");
        var options = new EngineOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "tamsel-tests", Guid.NewGuid().ToString("N")),
            ResourcesDir = Path.Combine(AppContext.BaseDirectory, "Resources"),
            ScreenWidth = 540,
            ScreenHeight = 960,
            Headless = false,
        };
        var path = Path.Combine(Folder, "game_after_moves.png");
        Directory.CreateDirectory(Folder);
        File.Delete(path);
        bool shot = false;
        int moves = 0;
        using (var host = new WindowHost(options))
        {
            host.Context.Settings.SetInt(TamselGame.LauncherConfig.LAST_LOGIN_IS_AGREE_KEY, 1);
            var scene = SceneData.Parse(File.ReadAllBytes(Path.Combine(Content, "Assets/ResIn/Scene/HotUpdate.scene.json")), "HotUpdate.scene.json");
            scene.Objects.Single(o => o.Name == "SlidingTiles").Components![0].Fields = new() { ["Seed"] = JsonSerializer.SerializeToElement(11) };
            scene.Objects.Single(o => o.Name == "GameEntry").Components![0].Fields!["ContentFolder"] = JsonSerializer.SerializeToElement(Content);
            SceneManager.LoadScene(scene, "Assets/ResIn/Scene/HotUpdate");
            var plan = new[] { Direction.Left, Direction.Down, Direction.Right, Direction.Down, Direction.Left, Direction.Down, Direction.Up, Direction.Left, Direction.Down, Direction.Right, Direction.Down, Direction.Left };
            double next = 0.3;
            host.FrameRendered += () =>
            {
                var game = SceneObject.Find("SlidingTiles")?.GetComponent<SlidingTilesGame>();
                if (shot || game?.Session is null || GameTime.Time < next) return;
                if (moves < plan.Length)
                {
                    game.Play(plan[moves++]);
                    // After the last move, wait until the slides, pops and the rising "+N" are over.
                    next = GameTime.Time + (moves < plan.Length ? 0.15 : 0.9);
                    return;
                }
                try { host.SaveScreenshot(path); }
                catch (InvalidOperationException) { return; } // an empty read-back: the next frame
                shot = true;
                App.Quit();
            };
            host.Run(exitAfterSeconds: 30);
        }
        Assert.True(shot, "the game never reached the screenshot");
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

        // Warm paper at the top, the brown tray round the cells, the gold logo tile.
        Assert.True(Pixel(image, 270, 20) is { R: > 230, G: > 220, B: > 190 }, $"background {Pixel(image, 270, 20)}");
        Assert.True(Pixel(image, 37, 540) is { R: > 160 and < 200, G: > 150 and < 185, B: > 135 and < 175 }, $"tray {Pixel(image, 37, 540)}");
        Assert.True(Pixel(image, 60, 120) is { R: > 200, G: > 160, B: < 90 }, $"logo {Pixel(image, 60, 120)}");
    }
}
