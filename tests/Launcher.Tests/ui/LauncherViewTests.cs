/*
 * Drives the launcher screen through simulated frames and checks its progress bar, texts, light
 * effects, opening and closing. xUnit builds a new instance of the class for each test case, so
 * each gets its own TestEngine, which Dispose ends. The tests call the view's setters, advance
 * frames, then read the outcome through small properties over the view's UI. The setters take
 * effect only after Open, and the properties need UI, which is null once Close has released the
 * screen.
 */
using Engine;
using TamselGame;
using ThirdParty.Ui;

namespace Launcher.Tests.ui;

public sealed class LauncherViewTests : IDisposable
{
    /// <summary>
    /// Must stay above _view: field initializers run in order, so the engine exists when
    /// LauncherView.Instance loads its package.
    /// </summary>
    private readonly TestEngine _engine = new();
    private readonly LauncherView _view = LauncherView.Instance;

    public void Dispose() => _engine.Dispose();

    private UiProgressBar Bar => _view.UI!.m_progressBar1!.target!;
    private float Mask => _view.UI!.m_progressBar1!.m_bar1!.m_mask!.Width;
    private float Star => _view.UI!.m_progressBar1!.m_holderStar!.X;
    private string Left => _view.UI!.m_txtDescLeft!.Text;

    private void Frames(double seconds) => _engine.Host.Advance(seconds, 1.0 / 100);

    [Fact]
    public void The_first_access_loads_the_package_and_builds_the_hidden_screen_with_its_effects()
    {
        // Nothing is opened here; reading Instance for the field has already loaded the package
        // and built the screen, without a parent.
        Assert.NotNull(UiToolkit.Packages.GetByPath("UI/Launcher/Launcher"));
        Assert.False(_view.IsOpen);
        Assert.Null(_view.UI!.target!.Parent);
        Assert.Equal(App.Version, _view.UI.m_txtVersion!.Text);
        Assert.False(_view.UI.m_groupBar!.Visible);
        var star = _view.UI.m_progressBar1!.m_holderStar!.NativeObject!.Target!;
        Assert.Equal(new Vector3(100, 100, 100), star.LocalScale);
        Assert.Same(_view, LauncherView.Instance);
    }

    [Fact]
    public void SetProgress_forward_tweens_at_100_points_a_second_and_the_mask_and_star_follow()
    {
        _view.Open();
        int calls = 0;
        _view.SetProgress(50, () => calls++);
        var tween = Bar.ValueTween!;
        // 50 points at 100 a second take 0.5 s. Bar.Value holds the target at once, while the
        // tween's own value, which the mask and star follow, gets there over the frames.
        Assert.Equal((0d, 50d, 0.5f), (tween.StartValue, tween.EndValue, tween.Duration));
        Assert.Equal(50, Bar.Value);
        Frames(0.25);
        Assert.Equal(Bar.Width * ((float)tween.Value / 100), Mask, 3);
        Assert.Equal(Mask, Star);
        Assert.InRange(Mask, Bar.Width * 0.2f, Bar.Width * 0.3f);
        Assert.Equal(0, calls);
        // 0.25 s and 0.3 s together pass the tween's 0.5 s, so it has ended and called back once.
        Frames(0.3);
        Assert.Equal(1, calls);
        Assert.Equal(Bar.Width / 2, Mask, 3);
        Assert.Equal(Bar.Width / 2, Star, 3);
    }

    [Fact]
    public void The_star_glows_at_the_head_of_the_bar_and_the_shine_stays_inside_the_filled_part()
    {
        _view.Open();
        _view.SetDesc("下载中", "", true);
        _view.SetProgress(50);
        Frames(1);
        _engine.Host.RunOneFrame(draw: true);
        var list = _engine.Context.DrawList;
        var bar = _view.UI!.m_progressBar1!.target!;
        // The fill ends at the bar's left edge plus the mask's width; the stage's scale turns that
        // into the screen pixels draw commands use.
        float headX = (bar.GlobalX + Mask) * UiToolkit.Stage.Scale, midY = (bar.GlobalY + bar.Height / 2) * UiToolkit.Stage.Scale;
        var star = list.Commands.Single(c => c.Texture?.Name == "Effect/ui_login/star_glow");
        Assert.Equal(headX, star.Dest.X + star.Dest.Width / 2, 1);
        Assert.Equal(midY, star.Dest.Y + star.Dest.Height / 2, 1);
        var shine = list.Commands.Single(c => c.Texture?.Name == "Effect/ui_login/shine");
        Assert.Equal(Mask * UiToolkit.Stage.Scale, shine.Clip!.Value.Width, 1);
    }

    [Fact]
    public void The_bar_s_lights_go_out_under_a_dialog_and_come_back_after_it()
    {
        _view.Open();
        _view.SetDesc("正在下载资源，1/5", "1.0MB/5.0MB", true);
        var star = _view.UI!.m_progressBar1!.m_holderStar!.NativeObject!.Target!;
        var shine = _view.UI.m_progressBar1.m_bar1!.m_holder!.NativeObject!.Target!;
        _engine.Step();
        Assert.True(star.ActiveSelf && shine.ActiveSelf);
        TamselGame.Launcher.Alert.Show("下载失败！请检查网络状态后重试。").SetLeftButton(true, "重试");
        // A frame runs between the dialog's change and the look at the lights, so they may follow
        // it one frame late.
        _engine.Step();
        Assert.False(star.ActiveSelf || shine.ActiveSelf);
        TamselGame.Launcher.Alert.Hide();
        _engine.Step();
        Assert.True(star.ActiveSelf && shine.ActiveSelf);
    }

    [Fact]
    public void SetProgress_while_a_tween_runs_starts_from_what_is_shown()
    {
        _view.Open();
        bool firstDone = false;
        _view.SetProgress(50, () => firstDone = true);
        Frames(0.3);
        // 0.3 s at 100 points a second is about 30. The new tween must start there, not at the 50
        // that Bar.Value already holds.
        double shown = Bar.ValueTween!.Value;
        Assert.InRange(shown, 29, 31);
        _view.SetProgress(80);
        var tween = Bar.ValueTween!;
        Assert.Equal(shown, tween.StartValue, 6);
        // SPEED is seconds per point: about 50 points are left, so about 0.5 s, which the 0.6 s
        // below covers. The first tween would have ended by then too, so firstDone staying false
        // shows that its callback was dropped.
        Assert.Equal((float)(80 - shown) * LauncherView.SPEED, tween.Duration, 5);
        Frames(0.6);
        Assert.False(firstDone);
        Assert.Equal(Bar.Width * 0.8f, Mask, 3);
    }

    [Fact]
    public void SetProgress_backwards_jumps_at_once_and_calls_back_before_returning()
    {
        _view.Open();
        _view.SetProgress(80);
        Frames(1);
        bool called = false;
        // No frame runs after this call, so the jump, the callback and the removal of the tween
        // have to happen inside it.
        _view.SetProgress(20, () => called = true);
        Assert.True(called);
        Assert.Null(Bar.ValueTween);
        Assert.Equal(20, Bar.Value);
        Assert.Equal(Bar.Width * 0.2f, Mask, 3);
        Assert.Equal(Mask, Star);
    }

    [Fact]
    public void SetProgress_to_the_current_value_is_a_zero_tween_that_completes_next_frame()
    {
        _view.Open();
        _view.SetProgress(40);
        Frames(1);
        int calls = 0;
        _view.SetProgress(40, () => calls++);
        // Unlike a step backwards, an equal value still makes a tween, so the callback waits for
        // the next frame.
        Assert.Equal(0, Bar.ValueTween!.Duration);
        Assert.Equal(0, calls);
        _engine.Step();
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// An empty right text still leaves the two spaces at the end.
    /// </summary>
    [Theory]
    [InlineData("正在检查更新...", "", false, "正在检查更新...  ")]
    [InlineData("正在下载资源", "1.2MB/3.4MB", true, "正在下载资源  1.2MB/3.4MB")]
    public void SetDesc_joins_the_texts_with_two_spaces_and_shows_or_hides_the_bar(string desc, string right, bool showBar, string shown)
    {
        _view.Open();
        _view.SetDesc(desc, right, showBar);
        Assert.Equal(shown, Left);
        Assert.Equal("", _view.UI!.m_txtDescRight!.Text);
        Assert.Equal(showBar, _view.UI.m_groupBar!.Visible);
        Assert.Equal(showBar, _view.UI.m_progressBar1!.target!.IsVisibleInTree);
    }

    [Fact]
    public void Setters_are_ignored_while_closed_and_their_callback_never_runs()
    {
        bool called = false;
        _view.SetDesc("x");
        _view.SetVersion("9.9.9");
        _view.SetProgress(30, () => called = true);
        // Ample for a 0.3 s tween, so the callback's silence is not a matter of waiting.
        Frames(1);
        Assert.Equal("", Left);
        Assert.Equal(App.Version, _view.UI!.m_txtVersion!.Text);
        Assert.False(called);
        Assert.Equal(0, Bar.Value);
    }

    [Fact]
    public void Close_false_then_Open_starts_with_an_empty_bar_and_texts_but_keeps_the_version()
    {
        _view.Open();
        Assert.Same(UiToolkit.Root, _view.UI!.target!.Parent);
        _view.SetVersion("2.0.1");
        _view.SetDesc("a", "b", true);
        // No frames run, so the tween to 60 is unfinished when the screen closes; the reopened bar
        // must show neither its value nor the tween.
        _view.SetProgress(60);
        _view.Close(false);
        Assert.Null(_view.UI.target.Parent);
        _view.Open();
        _view.Open();
        Assert.Equal(0, Bar.Value);
        Assert.Null(Bar.ValueTween);
        Assert.Equal("", Left);
        Assert.Equal("2.0.1", _view.UI.m_txtVersion!.Text);
        Assert.Equal(UiToolkit.Root.NumChildren - 1, UiToolkit.Root.GetChildIndex(_view.UI.target));
    }

    [Fact]
    public void Close_true_releases_the_effects_the_package_and_the_component()
    {
        _view.Open();
        // Taken before Close, which sets UI to null, so that what it released can still be
        // examined.
        var target = _view.UI!.target!;
        var star = _view.UI.m_progressBar1!.m_holderStar!.NativeObject!.Target!;
        var shine = _view.UI.m_progressBar1.m_bar1!.m_holder!.NativeObject!.Target!;
        _view.Close();
        _engine.Step();
        Assert.False(EngineObject.IsAlive(star));
        Assert.False(EngineObject.IsAlive(shine));
        Assert.Null(UiToolkit.Packages.GetByPath("UI/Launcher/Launcher"));
        Assert.True(target.IsDisposed);
        Assert.Null(_view.UI);
        // The released view stays reachable; opening it again shows nothing.
        Assert.Same(_view, LauncherView.Instance);
        _view.Open();
        Assert.False(_view.IsOpen);
    }
}
