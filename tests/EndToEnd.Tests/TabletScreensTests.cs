using System.Diagnostics;
using System.Text.Json.Nodes;
using StbImageSharp;
using static EndToEnd.Tests.AutomationClient;

namespace EndToEnd.Tests;

/// <summary>
/// The screens at the fitted tablet size: the app with <c>--screen 1536x2048</c> on a 1280x1024
/// display, so its window opens scaled down (glyphs rasterised at the window's size, laid out at
/// the tablet's). Screenshots through the automation port, read at the window's pixels.
/// </summary>
[Collection(PrivateDisplay.Collection)]
public sealed class TabletScreensTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private sealed class Run : IDisposable
    {
        private readonly Process _app;

        public Run(PrivateDisplay display, params string[] extra)
        {
            var data = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tamsel-e2e-" + Guid.NewGuid().ToString("N"))).FullName;
            Shots = Directory.CreateDirectory(Path.Combine(data, "shots")).FullName;
            Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots"));
            var log = Path.Combine(data, "app-log.jsonl");
            _app = display.StartApp([.. new[] { "--data-dir", data, "--log-file", log, "--screen", "1536x2048", "--exit-after", "150", "--automation", AnyPort, "--screenshot-dir", Shots }, .. extra]);
            var app = _app;
            Automation = Connect(PortFromLog(log, TimeSpan.FromSeconds(60), () => app.HasExited), TimeSpan.FromSeconds(30));
        }

        public AutomationClient Automation { get; }
        public string Shots { get; }

        /// <summary>A screenshot (the window's pixels) and the window pixels per screen pixel.</summary>
        public (ImageResult Image, float Scale) Shot(string name)
        {
            Thread.Sleep(700); // a few frames after the change asked for
            var answer = Automation.Send($$"""{"cmd":"screenshot","path":"{{name}}.png"}""");
            var path = answer["path"]?.GetValue<string>() ?? throw new InvalidOperationException(answer.ToJsonString());
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            // Keep a copy beside the other screenshots for a person to look at.
            File.Copy(path, Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png"), overwrite: true);
            return (image, image.Height / 2048f);
        }

        public void Dispose()
        {
            try { Automation.Send("""{"cmd":"quit"}"""); } catch (IOException) { }
            if (!_app.WaitForExit(20_000)) _app.Kill(entireProcessTree: true);
            Automation.Dispose();
            _app.Dispose();
        }
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static (float X, float Y, float W, float H) Rect(JsonObject node, float scale) =>
        (node["x"]!.GetValue<float>() * scale, node["y"]!.GetValue<float>() * scale, node["width"]!.GetValue<float>() * scale, node["height"]!.GetValue<float>() * scale);

    private static JsonObject Under(List<JsonObject> nodes, string parent, string name) =>
        Nodes(new JsonObject { ["ui"] = new JsonArray(nodes.First(n => Name(n) == parent).DeepClone()) }).First(n => Name(n) == name);

    [SkippableFact]
    public void Agreement_document_and_game_at_the_fitted_tablet_size()
    {
        Skip.IfNot(File.Exists(PrivateDisplay.Xvfb), "needs Xvfb");
        using var display = PrivateDisplay.Start(1280, 1024);
        using var run = new Run(display);
        var a = run.Automation;

        // The agreement window: three link pills apart from each other.
        var tree = a.WaitForTree(nodes => nodes.Any(n => Name(n) == "LauncherAgreeView" && Visible(n)), "the agreement window", Patience);
        var (image, s) = run.Shot("tablet_agreement");
        Assert.InRange(image.Height, 900, 1000);
        var pillA = Rect(Under(tree, "LauncherAgreeView", "loaEventa"), s);
        var pillC = Rect(Under(tree, "LauncherAgreeView", "loaEventc"), s);
        int runs = 0;
        bool inPill = false;
        for (int y = (int)pillA.Y - 2; y <= (int)(pillC.Y + pillC.H) + 2; y++)
        {
            var p = Pixel(image, (int)(pillA.X + pillA.H / 2), y);
            bool pill = p.B > p.R + 8;
            if (pill && !inPill) runs++;
            inPill = pill;
        }
        Assert.Equal(3, runs);

        // A document: no ink between the text area's right edge and the page's.
        Assert.Equal(true, a.Send("""{"cmd":"click","path":"loaEventb"}""")["ok"]?.GetValue<bool>());
        tree = a.WaitForTree(nodes => nodes.Any(n => Name(n) == "txtComp" && Visible(n))
            && Under(nodes, "txtComp", "txtContent")["text"]?.GetValue<string>() is { Length: > 200 }, "the privacy policy", Patience);
        (image, s) = run.Shot("tablet_document");
        var area = Rect(Under(tree, "txtComp", "txtContent"), s);
        var pane = Rect(tree.First(n => Name(n) == "txtComp"), s);
        int right = (int)MathF.Ceiling(area.X + area.W), paneRight = (int)(pane.X + pane.W);
        int outside = 0, toTheEdge = 0;
        for (int y = (int)pane.Y + 2; y < Math.Min(image.Height, (int)(pane.Y + pane.H)) - 2; y++)
        {
            if (Enumerable.Range(right + 1, Math.Max(0, paneRight - right - 1)).Any(x => Pixel(image, x, y) is { R: < 170, G: < 170 })) outside++;
            if (Enumerable.Range(right - 12, 12).Any(x => Pixel(image, x, y) is { R: < 170, G: < 170 })) toTheEdge++;
        }
        Assert.True(outside == 0, $"{outside} pixel rows have ink right of the text area (x > {right})");
        Assert.True(toTheEdge > 10, $"only {toTheEdge} rows reach the text area's last pixels: the check would prove nothing");

        // The game: its paper to the window's edges, the board at least its designed margin from the sides.
        a.Send("""{"cmd":"key","key":"escape"}""");
        Assert.Equal(true, a.Send("""{"cmd":"click","path":"同意"}""")["ok"]?.GetValue<bool>());
        tree = a.WaitForTree(nodes => nodes.Any(n => Name(n) == "board") && !nodes.Any(n => Name(n) == "LauncherAgreeView" && Visible(n)), "the game", Patience);
        (image, s) = run.Shot("tablet_game");
        var board = Rect(tree.First(n => Name(n) == "board"), s);
        Assert.True(Pixel(image, 2, image.Height / 2) is { R: > 220, G: > 210, B: > 180 }, $"left edge {Pixel(image, 2, image.Height / 2)}: not the game's paper");
        float designMargin = 30 * (2048 / 880f) * s; // the game's design margin at its scale on this screen
        Assert.True(board.X >= designMargin - 1 && image.Width - (board.X + board.W) >= designMargin - 1, $"board {board} in a {image.Width} wide window");
    }

    [SkippableFact]
    public void A_dialog_at_the_fitted_tablet_size_dims_the_strips_with_the_stage()
    {
        Skip.IfNot(File.Exists(PrivateDisplay.Xvfb), "needs Xvfb");
        using var display = PrivateDisplay.Start(1280, 1024);
        using var run = new Run(display, "--config", "serverStatus=1");
        run.Automation.WaitForTree(nodes => nodes.Any(n => n["title"]?.GetValue<string>() == "知道了" && Visible(n)), "the maintenance dialog", Patience);
        var (image, _) = run.Shot("tablet_dialog");
        // The strips are 192 of the tablet's 1536 pixels on either side; the stage between them.
        foreach (var (x, what) in new[] { (image.Width * 96 / 1536, "left strip"), (image.Width * 1440 / 1536, "right strip"), (image.Width * 250 / 1536, "stage") })
        {
            var p = Pixel(image, x, image.Height * 7 / 8);
            Assert.True(p.R < 14 && p.G < 14 && p.B < 20, $"{what} at x {x} is {p}: not dimmed");
        }
    }
}
