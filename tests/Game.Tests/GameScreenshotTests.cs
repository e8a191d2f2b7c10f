using System.Text.Json;
using Engine;
using Game.HotUpdate;
using Game.HotUpdate.Logic;
using StbImageSharp;
using TestSupport;

namespace Game.Tests;

/// <summary>The game in the real window (under Xvfb when there is no display), after a few moves.</summary>
[Collection(ProcessWide.Name)]
public sealed class GameScreenshotTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "Content");

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        // Four bytes per pixel, row by row: in a 540-wide image (270, 20) starts at (20 * 540 +
        // 270) * 4 = 44280. The alpha byte is left out.
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [SkippableFact]
    public void The_game_after_a_few_moves()
    {
        var path = Path.Combine(Folder, "game_after_moves.png");
        Directory.CreateDirectory(Folder);
        File.Delete(path);
        bool shot = false;
        int moves = 0;
        TestWindow.Run(() =>
        {
            var host = new WindowHost(new EngineOptions
            {
                DataDir = Path.Combine(Path.GetTempPath(), "tamsel-tests", Guid.NewGuid().ToString("N")),
                ResourcesDir = Path.Combine(AppContext.BaseDirectory, "Resources"),
                ScreenWidth = 540,
                ScreenHeight = 960,
                Headless = false,
            }) { ExitAfterSeconds = 30 };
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
                host.SaveScreenshot(path);
                shot = true;
                App.Quit();
            };
            return host;
        });
        Assert.True(shot, "the game never reached the screenshot");
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

        // Warm paper at the top, the brown tray round the cells, the gold logo tile.
        Assert.True(Pixel(image, 270, 20) is { R: > 230, G: > 220, B: > 190 }, $"background {Pixel(image, 270, 20)}");
        Assert.True(Pixel(image, 37, 540) is { R: > 160 and < 200, G: > 150 and < 185, B: > 135 and < 175 }, $"tray {Pixel(image, 37, 540)}");
        Assert.True(Pixel(image, 60, 120) is { R: > 200, G: > 160, B: < 90 }, $"logo {Pixel(image, 60, 120)}");
    }

    // The game lays itself out for the whole screen it is given: on a tablet or a wide window the
    // side strips show the game's own paper, and the board keeps at least its designed margin
    // (30 of 540) scaled with everything else. Game over: the veil hides the tiles' digits.
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1000, 600)]
    [InlineData(1536, 2048)]
    public void Game_over_at_any_size_the_board_keeps_its_margins_and_the_veil_hides_the_digits(int width, int height)
    {
        var path = Path.Combine(Folder, $"game_over_{width}x{height}.png");
        Directory.CreateDirectory(Folder);
        File.Delete(path);
        bool shot = false;
        double overAt = -1;
        TestWindow.Run(() =>
        {
            var host = new WindowHost(new EngineOptions
            {
                DataDir = Path.Combine(Path.GetTempPath(), "tamsel-tests", Guid.NewGuid().ToString("N")),
                ResourcesDir = Path.Combine(AppContext.BaseDirectory, "Resources"),
                ScreenWidth = width,
                ScreenHeight = height,
                Headless = false,
            }) { ExitAfterSeconds = 30 };
            host.Context.Settings.SetInt(TamselGame.LauncherConfig.LAST_LOGIN_IS_AGREE_KEY, 1);
            // As on the road: the health notice gives way to the launcher screen (and, on a wide
            // screen, the side strips), then the game scene starts.
            TamselGame.HealthAdviceView.Open();
            TamselGame.HealthAdviceView.Close();
            TamselGame.LauncherView.Instance.Open();
            var scene = SceneData.Parse(File.ReadAllBytes(Path.Combine(Content, "Assets/ResIn/Scene/HotUpdate.scene.json")), "HotUpdate.scene.json");
            scene.Objects.Single(o => o.Name == "GameEntry").Components![0].Fields!["ContentFolder"] = JsonSerializer.SerializeToElement(Content);
            SceneManager.LoadScene(scene, "Assets/ResIn/Scene/HotUpdate");
            host.FrameRendered += () =>
            {
                var game = SceneObject.Find("SlidingTiles")?.GetComponent<SlidingTilesGame>();
                var entry = SceneObject.Find("GameEntry")?.GetComponent<GameEntry>();
                if (shot || game?.Session is null || entry is not { Entered: true }) return;
                if (overAt < 0)
                {
                    game.Session.StartFrom(Board.FromRows([2, 4, 8, 16], [32, 64, 128, 256], [512, 1024, 2, 4], [8, 16, 32, 64]), 3000);
                    overAt = GameTime.Time;
                    return;
                }
                if (GameTime.Time < overAt + 1) return;
                host.SaveScreenshot(path);
                shot = true;
                App.Quit();
            };
            return host;
        });
        Assert.True(shot, "the game never reached the screenshot");
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        var layout = new Game.HotUpdate.View.Layout(width, height);
        var board = layout.Board;

        // The paper reaches the window's edges: no navy strips beside the game.
        foreach (var (x, y) in new[] { (3, height / 2), (width - 4, height / 3) })
            Assert.True(Pixel(image, x, y) is { R: > 220, G: > 210, B: > 180 }, $"edge at ({x},{y}) is {Pixel(image, x, y)}, not the game's paper");

        // The board sits at least its designed margin from either side, and in the middle.
        float margin = 30 * layout.Scale;
        Assert.True(board.X >= margin - 0.5f && width - board.Right >= margin - 0.5f, $"board {board} in a {width} wide screen: less than {margin} from a side");
        Assert.True(Math.Abs(board.X - (width - board.Right)) <= 1, $"board {board} is not centred");
        int rowY = (int)(board.Y + board.Height / 2);
        Assert.True(Pixel(image, (int)(board.X - margin / 2), rowY) is { R: > 220, G: > 210 }, "paper left of the board");

        // Under the game-over veil the cells read as one even surface: their digits barely differ from it.
        foreach (var (row, col) in new[] { (2, 0), (3, 0), (3, 3) })
        {
            var cell = layout.Cell(row, col);
            var inCell = Enumerable.Range((int)(cell.X + cell.Width * 0.15f), (int)(cell.Width * 0.7f))
                .SelectMany(x => Enumerable.Range((int)(cell.Y + cell.Height * 0.15f), (int)(cell.Height * 0.6f)).Select(y => Pixel(image, x, y))).ToArray();
            int spread = inCell.Max(p => p.R + p.G + p.B) - inCell.Min(p => p.R + p.G + p.B);
            Assert.True(spread < 40, $"the digits show through the veil: brightness spread {spread} in cell ({row},{col})");
        }
    }
}
