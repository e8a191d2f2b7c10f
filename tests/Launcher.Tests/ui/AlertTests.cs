/*
 * Checks the launcher's shared alert dialog: layout, button colours, callbacks, stacking and use
 * from a coroutine. Alert.Show fills one window that is used again for the next message, and the
 * chained setters then add buttons, data and callbacks. Much of the testing therefore shows one
 * alert after another and looks for leftovers such as a moved button, an old callback or old data.
 * Clicks are injected at screen positions and need engine frames to take effect, which Click
 * supplies.
 */
using System.Collections;
using Engine;
using TamselGame;
using TamselGame.Launcher;
using ThirdParty.Ui;

namespace Launcher.Tests.ui;

public sealed class AlertTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public AlertTests() => LauncherView.Instance.Open();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Window is there only after a first Alert.Show, so these shortcuts must not be used before
    /// one.
    /// </summary>
    private static AlertWindow Window => Alert.Window!;
    private static UiButton LeftButton => Window.UI!.m_btnLeft!;
    private static UiButton RightButton => Window.UI!.m_btnRight!;

    private void Click(UiObject o)
    {
        var r = UiToolkit.Stage.ScreenRect(o);
        Input.InjectClick(r.X + r.Width / 2, r.Y + r.Height / 2);
        _engine.Step(2);
    }

    [Fact]
    public void Show_alone_gives_a_modal_dialog_on_top_with_the_message_and_no_button()
    {
        Alert.Show("只有消息");
        Assert.True(Window.IsShowing);
        Assert.True(Window.Modal);
        Assert.Equal("只有消息", Window.UI!.m_txtContent!.Text);
        Assert.False(LeftButton.Visible);
        Assert.False(RightButton.Visible);
        var root = UiToolkit.Root;
        // Later children lie in front. The modal layer must sit directly beneath the dialog to dim
        // and block everything else; its alpha of 204 out of 255 is 80 percent.
        Assert.Equal(root.NumChildren - 1, root.GetChildIndex(Window));
        Assert.Equal(root.GetChildIndex(Window) - 1, root.GetChildIndex(root.ModalLayer));
        Assert.Equal(new Rgba(0, 0, 0, 204), root.ModalLayer.FillColor);
        _engine.Step(100);
        Assert.True(Window.IsShowing);
    }

    [Fact]
    public void A_single_button_sits_midway_between_the_designed_positions()
    {
        Alert.Show("m");
        // A plain Show puts both buttons at their designed places, so the positions are read here.
        // With 100 and 300, for example, a lone button would stand at 200. The checks below also
        // show that a button moved to the middle returns when the next Show runs.
        float left = LeftButton.X, right = RightButton.X, middle = (left + right) * 0.5f;
        Alert.Show("m").SetLeftButton(true, "知道了");
        Assert.Equal((middle, true, false), (LeftButton.X, LeftButton.Visible, RightButton.Visible));
        Assert.Equal("知道了", LeftButton.Title);
        Alert.Show("m").SetRightButton(true, "重试");
        Assert.Equal((middle, left), (RightButton.X, LeftButton.X));
        Alert.Show("m").SetLeftButton(true).SetRightButton(true);
        Assert.Equal((left, right), (LeftButton.X, RightButton.X));
        Assert.Equal(("取消", "确认"), (LeftButton.Title, RightButton.Title));
        Alert.Show("m");
        Assert.Equal((left, right, false, false), (LeftButton.X, RightButton.X, LeftButton.Visible, RightButton.Visible));
    }

    // One rule for every message: the lines start together and their block sits in the middle.
    [Theory]
    [InlineData("一行")]
    [InlineData("第一行\n第二行要长一些")]
    [InlineData("连接服务器失败：\n请检查网络和服务器状态")]
    [InlineData("一段很长的说明文字，长到一行放不下，需要折成好几行才能显示完整的内容，而且每一行都从同一个位置开始。")]
    public void Every_message_is_a_left_aligned_block_centred_in_the_dialog(string message)
    {
        // Fixed character widths make the result independent of the fonts. The designed centre
        // comes from a freshly created UI, because Show moves the text field of the shared window.
        TextMeasure.Override = new FixedTextMeasurer(0.5f, 1f);
        var designed = UI.Launcher.UI_LauncherAlertUI.Create().m_txtContent!;
        float designedCentre = designed.X + designed.Width / 2;
        Alert.Show(message);
        var text = Window.UI!.m_txtContent!;
        Assert.Equal(TextAlign.Left, text.Align);
        Assert.Equal(designedCentre, text.X + text.TextWidth / 2, 3);
        Assert.True(text.X + text.TextWidth <= designedCentre + text.Width / 2 + 0.01f, "the block leaves the text area");
        // The next message is placed afresh, not from where the last one left the field.
        Alert.Show("短");
        Assert.Equal(designedCentre, text.X + text.TextWidth / 2, 3);
    }

    // Whichever side a button sits on, the action that goes on is gold and the one that stops is blue.
    [Theory]
    [InlineData("重试", "btn_yellow")]
    [InlineData("更新", "btn_yellow")]
    [InlineData("继续游戏", "btn_yellow")]
    [InlineData("确认安装", "btn_yellow")]
    [InlineData("知道了", "btn_blue")]
    [InlineData("取消", "btn_blue")]
    public void A_button_s_colour_follows_its_action_not_its_side(string title, string image)
    {
        var package = UiToolkit.Packages.GetByPath("UI/Launcher/Launcher")!;
        Alert.Show("m").SetLeftButton(true, title);
        Assert.Same(package.GetImage(image), ((UiImage)LeftButton.GetChild("bg")!).Texture);
        Alert.Show("m").SetRightButton(true, title);
        Assert.Same(package.GetImage(image), ((UiImage)RightButton.GetChild("bg")!).Texture);
    }

    private static string[] ShownButtons() =>
        new[] { LeftButton, RightButton }.Where(b => b.Visible).Select(b => b.Title).ToArray();

    // A dialog after another: only its own buttons show, and where the earlier one had a button
    // there is nothing to press.
    [Theory]
    [InlineData("left")]
    [InlineData("right")]
    [InlineData("both")]
    public void A_one_button_dialog_after_another_dialog_has_exactly_its_button(string earlier)
    {
        int staleCalls = 0, retries = 0;
        var first = Alert.Show("需要安装新的安装包。");
        if (earlier is "left" or "both") first.SetLeftButton(true, "继续游戏", _ => staleCalls++);
        if (earlier is "right" or "both") first.SetRightButton(true, "确认安装", _ => staleCalls++);
        _engine.Step(2);
        // Read before the second alert, which moves the buttons. After a one-button dialog, that
        // button's saved place is the middle.
        float leftX = LeftButton.X, rightX = RightButton.X;

        Alert.Show("连接服务器失败：\n请检查网络和服务器状态").SetRightButton(true, "重试", _ => retries++);
        _engine.Step(2);
        Assert.Equal(["重试"], ShownButtons());
        // A press where the earlier dialog's left or right button stood only hits the one button there is.
        foreach (var x in new[] { leftX, rightX })
        {
            var r = UiToolkit.Stage.ScreenRect(LeftButton);
            // Turns the saved position into screen pixels: the button's middle times the scale,
            // plus the dialog's own offset, which is the button's screen X less its scaled local
            // X. At scale 2, x = 100 and width 60 give 260 plus the offset.
            Input.InjectClick((x + LeftButton.Width / 2) * UiToolkit.Stage.Scale + (r.X - LeftButton.X * UiToolkit.Stage.Scale), r.Y + r.Height / 2);
            _engine.Step(2);
            if (!Window.IsShowing) break;
        }
        Assert.Equal(0, staleCalls);
        // If a press in the loop already hit the button, the dialog is gone and this click lands
        // on nothing; otherwise it presses it now. Either way retries ends at one.
        Click(RightButton);
        Assert.False(Window.IsShowing);
        Assert.Equal(1, retries);
    }

    [Fact]
    public void A_button_hides_the_dialog_first_then_calls_back_with_the_data_and_the_next_Show_resets()
    {
        var seen = new List<(object? Data, bool Showing)>();
        // The visibility is recorded inside the callback, so false proves that hiding comes first.
        // The second alert sets no data and must receive null, not the earlier payload.
        Alert.Show("a").SetData("payload").SetRightButton(true, "重试", d => seen.Add((d, Window.IsShowing)));
        Click(RightButton);
        Assert.Equal([("payload", false)], seen);

        Alert.Show("b").SetRightButton(true, "重试", d => seen.Add((d, Window.IsShowing)));
        Click(RightButton);
        Assert.Equal((null, false), seen[1]);
    }

    [Fact]
    public void Only_the_latest_alert_calls_back_and_a_callback_may_open_the_next_alert()
    {
        var calls = new List<string>();
        Alert.Show("first").SetRightButton(true, "重试", _ => calls.Add("first"));
        Alert.Show("second").SetRightButton(true, "重试", _ =>
        {
            calls.Add("second");
            // This works because the dialog is hidden before the callback runs; hiding afterwards
            // would close the third alert as well.
            Alert.Show("third").SetLeftButton(true, "知道了");
        });
        Click(RightButton);
        Assert.Equal(["second"], calls);
        Assert.True(Window.IsShowing);
        Assert.Equal("third", Window.UI!.m_txtContent!.Text);
        Assert.True(LeftButton.Visible);
    }

    /// <summary>
    /// Holds even when SetClickBlankToClose(true) asks for the opposite. The point (5, 5) lies in
    /// the stage's corner, outside the dialog.
    /// </summary>
    [Fact]
    public void A_click_on_the_dimmed_area_never_closes_it()
    {
        bool called = false;
        Alert.Show("m").SetClickBlankToClose(true).SetRightButton(true, "确认", _ => called = true);
        Input.InjectClick(5, 5);
        _engine.Step(3);
        Assert.True(Window.IsShowing);
        Assert.False(called);
    }

    /// <summary>
    /// An alert can be yielded from a routine, which then waits until the dialog is hidden by
    /// whatever means. The second Hide finds it closed already and must not disturb the resume, due
    /// one frame after the first.
    /// </summary>
    [Fact]
    public void Hide_closes_without_callback_and_an_awaiting_routine_resumes_the_next_frame()
    {
        bool called = false;
        var log = new List<string>();
        IEnumerator Await()
        {
            log.Add("before");
            yield return Alert.Show("wait").SetRightButton(true, "确认", _ => called = true);
            log.Add($"after@{GameTime.Frame}");
        }
        var host = new SceneObject("Host").AddComponent<Probe>();
        host.StartRoutine(Await());
        _engine.Step(5);
        Assert.Equal(["before"], log);
        Alert.Hide();
        long hiddenAt = GameTime.Frame;
        Alert.Hide();
        _engine.Step(2);
        Assert.Equal(["before", $"after@{hiddenAt + 1}"], log);
        Assert.False(called);
    }

    /// <summary>
    /// Showing a window puts it in front at once, even over the alert. The alert comes back to the
    /// top with its modal layer during the next frame, so the order is checked both before and
    /// after a step.
    /// </summary>
    [Fact]
    public void A_window_opened_after_the_alert_ends_up_beneath_it_by_the_next_frame()
    {
        Alert.Show("top");
        var later = new UiWindow { Name = "later" };
        later.ContentPane = new UiComponent();
        later.Show();
        var root = UiToolkit.Root;
        Assert.Equal(root.NumChildren - 1, root.GetChildIndex(later));
        _engine.Step();
        Assert.Equal(root.NumChildren - 1, root.GetChildIndex(Window));
        Assert.True(root.GetChildIndex(later) < root.GetChildIndex(root.ModalLayer));
    }

    /// <summary>
    /// The dialog must load its own content, since the screen opened in the constructor is closed
    /// before the first Show.
    /// </summary>
    [Fact]
    public void A_first_alert_after_the_launcher_screen_was_released_still_has_its_content()
    {
        LauncherView.Instance.Close();
        Alert.Show("连接服务器失败").SetRightButton(true, "重试");
        Assert.Equal("连接服务器失败", Window.UI!.m_txtContent!.Text);
        Assert.True(RightButton.Visible);
        Assert.Equal("重试", RightButton.Title);
    }

    /// <summary>
    /// An empty component, needed because a routine has to be started on one.
    /// </summary>
    private sealed class Probe : Component;
}
