using Engine;
using Microsoft.AspNetCore.Http;
using StbImageSharp;
using TamselGame;
using TamselGame.Launcher;
using TestSupport;
using ThirdParty.Ui;

namespace Launcher.Tests.ui;

/// <summary>
/// The screens a player meets, in the real window at the phone's size and in a wide window
/// (1000x600: the stage scaled down, strips beside it). The fitted tablet size is the end-to-end
/// suite's, on a small display of its own.
/// </summary>
// Opens windows: SDL and its event pump are the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class ScreenSizeShotTests
{
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1000, 600 } };

    private static bool Ink((byte R, byte G, byte B) p) => p.R < 170 && p.G < 170;

    // Every line of a document ends inside the text area: no ink between the text area's right edge
    // and the page's, where a glyph laid out at one size and drawn at another used to be cut off.
    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public async Task A_document_s_lines_end_inside_the_text_area(int width, int height)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "docs", "privacyPolicy.txt"));
        await using var server = await LoopbackServer.StartAsync(c => c.Response.WriteAsync(text));
        RectF area = default, pane = default;
        var image = WindowShot.Take($"document_{width}x{height}", width, height, _ =>
        {
            LauncherConfig.privacy_v = server.BaseUrl + "docs/{0}.txt";
            LauncherView.Instance.Open();
            LauncherAgreeView.Instance.Open(null);
            FullScreenTextController.Show("event:b");
        }, () =>
        {
            var comp = FullScreenTextView.Instance.UI!.m_txtComp!;
            if (comp.m_txtContent!.Text != text || GameTime.Time < 0.3) return false;
            area = UiToolkit.Stage.ScreenRect(comp.m_txtContent);
            pane = UiToolkit.Stage.ScreenRect(comp.target!);
            return true;
        });
        int right = (int)MathF.Ceiling(area.Right), paneRight = (int)pane.Right;
        int top = (int)pane.Y + 2, bottom = Math.Min(image.Height, (int)pane.Bottom) - 2;
        var outside = new List<string>();
        int linesToTheEdge = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = right + 1; x < paneRight; x++)
                if (Ink(WindowShot.Pixel(image, x, y))) { outside.Add($"({x},{y})"); break; }
            if (Enumerable.Range(right - (int)(area.Width / 20), (int)(area.Width / 20)).Any(x => Ink(WindowShot.Pixel(image, x, y)))) linesToTheEdge++;
        }
        Assert.True(outside.Count == 0, $"ink right of the text area (x > {right}) in {outside.Count} rows: {string.Join(" ", outside.Take(10))}");
        Assert.True(linesToTheEdge > 10, $"only {linesToTheEdge} pixel rows reach the last twentieth of the text area: the check would prove nothing");
    }

    // The agreement window: three separate link pills, and no stage text under the window.
    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_agreement_window_has_apart_links_and_no_stage_text_under_it(int width, int height)
    {
        RectF a = default, c = default, desc = default;
        var image = WindowShot.Take($"agreement_{width}x{height}", width, height, _ =>
        {
            LauncherView.Instance.Open();
            LauncherView.Instance.SetDesc("正在初始化...");
            LauncherAgreeView.Instance.Open(null);
        }, () =>
        {
            var ui = LauncherAgreeView.Instance.UI;
            if (ui is null || GameTime.Time < 0.3) return false;
            a = UiToolkit.Stage.ScreenRect(ui.m_loaEventa!);
            c = UiToolkit.Stage.ScreenRect(ui.m_loaEventc!);
            desc = UiToolkit.Stage.ScreenRect(LauncherView.Instance.UI!.m_txtDescLeft!);
            return true;
        });
        // Down a column inside all three pills: pill, gap, pill, gap, pill.
        int x = (int)(a.X + a.Height / 2), runs = 0;
        bool inPill = false;
        for (int y = (int)a.Y - 2; y <= (int)c.Bottom + 2; y++)
        {
            var p = WindowShot.Pixel(image, x, y);
            bool pill = p.B > p.R + 8; // the light blue pill on the cream paper
            if (pill && !inPill) runs++;
            inPill = pill;
        }
        Assert.Equal(3, runs);
        bool WhiteText(int px, int py) => WindowShot.Pixel(image, px, py) is { R: > 220, G: > 220, B: > 220 };
        Assert.DoesNotContain(Enumerable.Range((int)desc.X, (int)desc.Width).SelectMany(px => Enumerable.Range((int)desc.Y, (int)desc.Height).Select(py => (px, py))), q => WhiteText(q.px, q.py));
    }

    // A dialog dims the whole window: the stage and the strips beside it alike.
    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void A_dialog_dims_the_stage_and_the_strips_alike(int width, int height)
    {
        var image = WindowShot.Take($"dialog_{width}x{height}", width, height, _ =>
        {
            HealthAdviceView.Open();
            HealthAdviceView.Close();
            LauncherView.Instance.Open();
            LauncherView.Instance.SetDesc("正在检查更新...");
            Alert.Show("游戏正在维护中，请稍后再试。").SetLeftButton(true, "知道了");
        }, WindowShot.After(0.3));
        float scale = Math.Min(width / 540f, height / 960f);
        int stageLeft = (int)((width - 540 * scale) / 2);
        var points = new List<(int X, int Y, string What)> { (stageLeft + 6, 6, "stage"), (width - stageLeft - 6, height - 6, "stage") };
        if (stageLeft > 20) points.AddRange([(stageLeft / 2, height / 2, "left strip"), (width - stageLeft / 2, height / 3, "right strip")]);
        foreach (var (x, y, what) in points)
        {
            var p = WindowShot.Pixel(image, x, y);
            Assert.True(p.R < 14 && p.G < 14 && p.B < 16, $"{what} at ({x},{y}) is {p}: not dimmed");
        }
    }
}
