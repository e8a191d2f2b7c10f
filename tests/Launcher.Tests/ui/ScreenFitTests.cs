using Engine;
using TamselGame;

namespace Launcher.Tests.ui;

public sealed class ScreenFitTests
{
    /// <summary>
    /// The centred area is h x 0.5625 wide. For 1536x2048 that is 1152: the offset is half of it,
    /// 576, and each border is (1536 - 1152) / 2 = 192. For 2048x1536 it is 864, giving 432 and
    /// 592.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false, 0, 0)]
    [InlineData(1080, 2400, false, 0, 0)]
    [InlineData(1536, 2048, true, 576, 192)]
    [InlineData(2048, 1536, true, 432, 592)]
    public void Closing_the_health_notice_opens_borders_only_on_screens_wider_than_9_16(int w, int h, bool borders, float offset, float width)
    {
        using var engine = new TestEngine(w, h);
        HealthAdviceView.Open();
        var overlay = HealthAdviceView.Overlay;
        Assert.NotNull(overlay);
        // The notice goes with its scene, while the borders checked below outlive scene loads.
        Assert.False(overlay.IsKeptAcrossLoads);
        HealthAdviceView.Close();
        Assert.True(overlay.IsDestroyed);
        Assert.Null(HealthAdviceView.Overlay);
        var mask = PadMaskView.Borders;
        Assert.Equal(borders, mask is not null);
        if (mask is null) return;
        Assert.True(mask.IsKeptAcrossLoads);
        engine.Step();
        var view = mask.GetComponent<PadMaskView>()!;
        var left = view.BorderLeft!;
        var right = view.BorderRight!;
        // Offsets count from the middle of the screen: at 1536 wide, 768 - 576 = 192 is the inner
        // edge of the left border.
        Assert.Equal(new Vector2(-offset, 0), left.PositionFromAnchor);
        Assert.Equal(new Vector2(offset, 0), right.PositionFromAnchor);
        Assert.Equal(width, left.SizeFromAnchors.X);
        Assert.Equal(left.SizeFromAnchors, right.SizeFromAnchors);
        // On the screen each border fills the strip beside the centred 9:16 area, top to bottom.
        Assert.Equal(new RectF(0, 0, width, h), left.CanvasRectNow);
        Assert.Equal(new RectF(w - width, 0, width, h), right.CanvasRectNow);
        PadMaskView.Close();
        Assert.True(mask.IsDestroyed);
    }

    // The game's title is the same picture in the same place on the health notice and on the
    // launcher screen that follows it, so the hand-over does not make it jump.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 600)]
    [InlineData(400, 900)]
    [InlineData(1536, 2048)]
    public void The_title_stays_put_from_the_health_notice_to_the_launcher_screen(int w, int h)
    {
        using var engine = new TestEngine(w, h);
        HealthAdviceView.Open();
        engine.Step();
        var overlay = HealthAdviceView.Overlay!;
        float k = overlay.GetComponent<Canvas>()!.UnitScale;
        var r = overlay.FindChild("logo")!.GetComponent<CanvasImage>()!.CanvasRectNow;
        var onNotice = new RectF(r.X * k, r.Y * k, r.Width * k, r.Height * k);
        HealthAdviceView.Close();
        LauncherView.Instance.Open();
        engine.Step();
        var onLauncher = ThirdParty.Ui.UiToolkit.Stage.ScreenRect(LauncherView.Instance.UI!.m_imgLogo!);
        foreach (var (a, b) in new[] { (onNotice.X, onLauncher.X), (onNotice.Y, onLauncher.Y), (onNotice.Width, onLauncher.Width), (onNotice.Height, onLauncher.Height) })
            Assert.True(Math.Abs(a - b) <= 1, $"title on the notice {onNotice}, on the launcher screen {onLauncher}");
    }

    // A dialog dims the whole picture: the stage, and the strips beside it.
    [Theory]
    [InlineData(1536, 2048)]
    [InlineData(1000, 600)]
    public void The_side_strips_dim_with_the_stage_under_a_dialog(int w, int h)
    {
        using var engine = new TestEngine(w, h);
        HealthAdviceView.Open();
        HealthAdviceView.Close();
        LauncherView.Instance.Open();
        engine.Step();
        var view = PadMaskView.Borders!.GetComponent<PadMaskView>()!;
        Assert.Equal("#FFFFFF", view.BorderLeft!.Color);

        TamselGame.Launcher.Alert.Show("游戏正在维护中，请稍后再试。").SetLeftButton(true, "知道了");
        engine.Step();
        var root = ThirdParty.Ui.UiToolkit.Root;
        Assert.Equal(new RectF(0, 0, w, h), ThirdParty.Ui.UiToolkit.Stage.ScreenRect(root.ModalLayer));
        // Black at 0.8 over the strips: a fifth of their light is left.
        Assert.Equal(("#333333", "#333333"), (view.BorderLeft.Color, view.BorderRight!.Color));

        TamselGame.Launcher.Alert.Hide();
        engine.Step();
        Assert.Equal("#FFFFFF", view.BorderLeft.Color);
    }

    [Fact]
    public void A_window_made_wider_later_gets_the_borders_and_they_follow_every_resize()
    {
        using var engine = new TestEngine(540, 960);
        HealthAdviceView.Open();
        HealthAdviceView.Close();
        // 540x960 is exactly 9:16, which does not count as wider.
        Assert.Null(PadMaskView.Borders);
        Screen.SetSize(500, 1000);   // still narrower than 9:16
        Assert.Null(PadMaskView.Borders);

        // Nothing calls Open here: the resize itself brings the borders up.
        Screen.SetSize(1000, 600);
        var mask = PadMaskView.Borders;
        Assert.NotNull(mask);
        engine.Step();
        var left = mask.GetComponent<PadMaskView>()!.BorderLeft!;
        // c = 600 x 0.5625 = 337.5: each strip is (1000 - 337.5) / 2 wide.
        Assert.Equal(new RectF(0, 0, 331.25f, 600), left.CanvasRectNow);

        Screen.SetSize(1536, 2048);
        // Read without a step after the resize, so the strips must already have their new size.
        Assert.Equal(new RectF(0, 0, 192, 2048), left.CanvasRectNow);
        // Back to a phone shape: the borders shrink to nothing, and stay the one set.
        Screen.SetSize(540, 960);
        Assert.Equal(0, left.CanvasRectNow.Width);
        Screen.SetSize(1000, 600);
        // Widening again reuses the set that had shrunk to zero width; a second object of this
        // name would fail here.
        Assert.Single(SceneObject.FindAll("UIPadMask"));
        PadMaskView.Close();
    }

    // The game closes the borders and draws the whole screen itself; widening the window afterwards
    // must not put strips over it.
    [Fact]
    public void Borders_closed_by_the_game_stay_closed_when_the_window_is_widened()
    {
        using var engine = new TestEngine(540, 960);
        HealthAdviceView.Open();
        HealthAdviceView.Close();
        PadMaskView.Close();
        Screen.SetSize(1000, 600);
        Assert.Null(PadMaskView.Borders);
    }

    [Fact]
    public void A_second_Open_keeps_the_one_set_of_borders()
    {
        using var engine = new TestEngine(1536, 2048);
        PadMaskView.Open();
        var first = PadMaskView.Borders;
        PadMaskView.Open();
        Assert.Same(first, PadMaskView.Borders);
        Assert.Single(SceneObject.FindAll("UIPadMask"));
        PadMaskView.Close();
    }

    /// <summary>
    /// The visible width is 2 x size x w / h. At 1080x2400 a size of 9.6 shows 8.64, so it grows to
    /// 10.8 / 0.9 = 12. At 1536x2048 it shows 14.4, already more than 10.8, and stays.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 9.6f, 12.0f)]
    [InlineData(1536, 2048, 9.6f, 9.6f)]
    [InlineData(1080, 1920, 9.6f, 9.6f)]
    public void GameCamera_widens_the_view_to_devWidth_and_never_narrows_it(int w, int h, float size, float expected)
    {
        using var engine = new TestEngine(w, h);
        var obj = new SceneObject("Main Camera");
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = size;
        // 1080x1920 at 9.6 shows exactly 10.8: equal is left alone.
        obj.AddComponent<GameCamera>().devWidth = 10.8f;
        engine.Step();
        Assert.Equal(expected, camera.OrthographicSize, 4);
        // A size of 1 shows far less than devWidth, yet it survives three more steps: the fit is
        // made once, and later changes to the camera are kept.
        camera.OrthographicSize = 1;
        engine.Step(3);
        Assert.Equal(1, camera.OrthographicSize);
    }
}
