/*
 * Draws launcher screens in a real window and judges them by the colour of a few pixels at fixed
 * places, with wide ranges instead of a stored picture to compare with. Take resets the statics,
 * builds the engine, runs the set-up, then renders frames until the condition holds and hands back
 * the saved image. The views are reached through their static Instance, so they are opened inside
 * the set-up, after that reset. Coordinates are window pixels counted from the top left, so a
 * change of layout means new coordinates here.
 */
using Engine;
using Microsoft.AspNetCore.Http;
using StbImageSharp;
using TamselGame;
using TamselGame.Launcher;
using TestSupport;
using ThirdParty.Ui;

namespace Launcher.Tests.ui;

/// <summary>The launcher's screens drawn in the real window; each test also checks a few pixels that show the screen is right.</summary>
// Opens windows: SDL and its event pump are the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class ScreenshotTests
{
    /// <summary>
    /// The blue limit is a little higher than the other two, 60 against 50, so a dimmed bluish
    /// background still passes.
    /// </summary>
    private static void AssertDark((byte R, byte G, byte B) p, string what) => Assert.True(p.R < 50 && p.G < 50 && p.B < 60, $"{what}: {p} is not dimmed");

    [SkippableFact]
    public void HealthNoticeAtStart()
    {
        var image = WindowShot.Take("health_notice", 540, 960, _ => HealthAdviceView.Open(), WindowShot.After(0.2));
        // The text panel is darker than the sky around it, and the title is drawn in warm gold.
        var panel = WindowShot.Pixel(image, 100, 560);
        // Same row as the panel's pixel, so only the step from x 100 out to x 20 separates the two
        // colours.
        var sky = WindowShot.Pixel(image, 20, 560);
        Assert.True(panel.B < sky.B, $"panel {panel} vs sky {sky}");
        // One matching pixel in the block x 180..359, y 448..471 is enough, so the exact shape of
        // the glyphs does not matter.
        Assert.Contains(Enumerable.Range(180, 180).SelectMany(x => Enumerable.Range(448, 24).Select(y => (x, y))), p => WindowShot.Pixel(image, p.x, p.y) is { R: > 200, G: > 180, B: < 200 });
    }

    [SkippableFact]
    public void LauncherScreenWithStageText()
    {
        var image = WindowShot.Take("launcher_stage_text", 540, 960, _ =>
        {
            LauncherView.Instance.Open();
            LauncherView.Instance.SetDesc("正在检查更新...");
        }, WindowShot.After(0.3));
        // White text on the dark mountains, centred on the description line; no bar below it.
        Assert.Contains(Enumerable.Range(200, 140), x => WindowShot.Pixel(image, x, 801) is { R: > 200, G: > 200, B: > 200 });
        // Row 846 is where the progress bar test finds its gold, so a bar left visible by a
        // SetDesc without progress would be caught here.
        Assert.DoesNotContain(Enumerable.Range(60, 420), x => WindowShot.Pixel(image, x, 846) is { R: > 200, G: > 120, B: < 120 });
    }

    [SkippableFact]
    public void ProgressBarAtFiftyPercent()
    {
        var image = WindowShot.Take("bar_50", 540, 960, _ =>
        {
            LauncherView.Instance.Open();
            LauncherView.Instance.SetDesc("正在下载资源", "12.5MB/25.0MB", true);
            // The bar moves to its new value through a tween. The condition below therefore waits
            // until ValueTween is null as well as for the time; an earlier shot could catch the
            // bar short of 50.
            LauncherView.Instance.SetProgress(50);
        }, () => GameTime.Time >= 0.8 && LauncherView.Instance.UI!.m_progressBar1!.target!.ValueTween is null);
        // The bar spans x 50..490; half of it is gold, the rest the dark track (the star glows at 270).
        var filled = WindowShot.Pixel(image, 50 + 110, 846);
        // The bar is 440 wide, so half ends at x 270. The samples at 160 and 430 lie well to
        // either side of that, clear of the glow.
        var empty = WindowShot.Pixel(image, 50 + 380, 846);
        Assert.True(filled.R > 200 && filled.G > 110, $"filled part {filled}");
        Assert.True(empty.R < 120, $"empty part {empty}");
    }

    [SkippableFact]
    public void AlertWithOneButton()
    {
        var image = WindowShot.Take("alert_one_button", 540, 960, _ =>
        {
            LauncherView.Instance.Open();
            LauncherView.Instance.SetDesc("正在检查更新...");
            Alert.Show("连接服务器失败：\n请检查网络和服务器状态").SetRightButton(true, "重试");
        }, WindowShot.After(0.3));
        // A corner pixel lies outside the dialog, so it shows the dimmed background and not the
        // dialog's own paper.
        AssertDark(WindowShot.Pixel(image, 10, 10), "outside the dialog");
        // One yellow button in the middle of the dialog.
        Assert.True(WindowShot.Pixel(image, 270, 320 + 226 + 20) is { R: > 200, G: > 120, B: < 120 }, "middle button");
    }

    [SkippableFact]
    public void AlertWithTwoButtons()
    {
        var image = WindowShot.Take("alert_two_buttons", 540, 960, _ =>
        {
            LauncherView.Instance.Open();
            Alert.Show("发现新的游戏版本，请安装新版本后继续游戏。更新内容包括新的剧情章节、角色平衡调整以及若干问题修复。")
                .SetLeftButton(true, "继续游戏").SetRightButton(true, "确认安装");
        }, WindowShot.After(0.3));
        AssertDark(WindowShot.Pixel(image, 530, 950), "outside the dialog");
        // Row 566, the one in which the one-button test finds its button. The columns below come
        // to 167 and 373, each 103 pixels from the middle at 270.
        int y = 320 + 226 + 20;
        // Both go on (continue, install): both gold.
        Assert.True(WindowShot.Pixel(image, 30 + 52 + 85, y) is { R: > 200, B: < 120 }, "gold left button");
        Assert.True(WindowShot.Pixel(image, 30 + 258 + 85, y) is { R: > 200, B: < 120 }, "gold right button");
    }

    [SkippableFact]
    public void BordersOnATablet()
    {
        var image = WindowShot.Take("borders_1536x2048", 1536, 2048, _ =>
        {
            HealthAdviceView.Open();
            HealthAdviceView.Close();
            LauncherView.Instance.Open();
            LauncherView.Instance.SetDesc("正在检查更新...");
        }, WindowShot.After(0.3));
        // The columns below hold only at this size. The 540x960 stage is scaled by 2048 / 960 to
        // 1152 pixels wide, which leaves (1536 - 1152) / 2 = 192 on each side: borders at 0..191
        // and 1344..1535.
        Assert.Equal((1536, 2048), (image.Width, image.Height));
        // Each border is 192 pixels wide; inside them the launcher's sky shows.
        foreach (var x in new[] { 10, 180, 1356, 1525 })
            Assert.True(WindowShot.Pixel(image, x, 1024).B < 70, $"border at {x}: {WindowShot.Pixel(image, x, 1024)}");
        foreach (var x in new[] { 205, 768, 1330 })
            Assert.True(WindowShot.Pixel(image, x, 1024).B > 80, $"content at {x}: {WindowShot.Pixel(image, x, 1024)}");
    }

    [SkippableFact]
    public void AgreementWindow()
    {
        var image = WindowShot.Take("agreement_window", 540, 960, _ =>
        {
            LauncherView.Instance.Open();
            LauncherAgreeView.Instance.Open(null);
        }, WindowShot.After(0.3));
        Assert.True(WindowShot.Pixel(image, 270, 480) is { R: > 220, G: > 210 }, "cream panel");
    }

    [SkippableFact]
    public async Task OpenDocument()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "docs", "privacyPolicy.txt"));
        // The server gives the same text for any path, so the text alone does not prove that the
        // right document was asked for; the request is checked separately at the end.
        await using var server = await LoopbackServer.StartAsync(c => c.Response.WriteAsync(text));
        // Filled by the set-up and read by the condition, which runs only after a rendered frame,
        // so it is no longer null there.
        UiTextField? content = null;
        var image = WindowShot.Take("document_privacy_policy", 540, 960, _ =>
        {
            LauncherConfig.privacy_v = server.BaseUrl + "docs/{0}.txt";
            LauncherView.Instance.Open();
            LauncherAgreeView.Instance.Open(null);
            FullScreenTextController.Show("event:b");
            content = FullScreenTextView.Instance.UI!.m_txtComp!.m_txtContent;
        }, () => content!.Text == text && GameTime.Time > 0.3);
        // Single also fails when the document was fetched twice or not at all. The path shows that
        // the {0} of the address was filled with the document's name.
        Assert.Equal("/docs/privacyPolicy.txt", server.Requests.Single().PathAndQuery);
        Assert.True(WindowShot.Pixel(image, 270, 940) is { R: > 220, G: > 210 }, "paper page");
    }
}
