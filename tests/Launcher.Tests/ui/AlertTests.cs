/*
 * Exercises the modal alert behind the static Alert class, using injected clicks on a stepped test
 * engine. Alert.Show sets the message and resets the buttons and data, chained setters then
 * configure that alert, and a button click hides the dialog before running its callback.
 * Successive Shows reuse the same window, so several tests call Show repeatedly to prove that
 * nothing leaks from one alert into the next. The constructor opens the launcher screen before
 * each test.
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

    private static AlertWindow Window => Alert.Window!;
    private static UiButton LeftButton => Window.UI!.m_btnLeft!;
    private static UiButton RightButton => Window.UI!.m_btnRight!;

    /// <summary>
    /// Clicks the centre of the object's on-screen rectangle, then steps the engine so that the
    /// dialog has reacted before the caller asserts.
    /// </summary>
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
        // With five children on the root, the dialog must be at index 4 and the modal layer at 3,
        // so the layer dims everything except the dialog.
        Assert.Equal(root.NumChildren - 1, root.GetChildIndex(Window));
        Assert.Equal(root.GetChildIndex(Window) - 1, root.GetChildIndex(root.ModalLayer));
        Assert.Equal(new Rgba(0, 0, 0, 204), root.ModalLayer.FillColor);
        // Many frames pass without input to show that the dialog does not close by itself.
        _engine.Step(100);
        Assert.True(Window.IsShowing);
    }

    [Fact]
    public void A_single_button_sits_midway_between_the_designed_positions()
    {
        // A Show without buttons leaves both at their designed positions, which makes this the
        // place to read them. With left at 100 and right at 300, a lone button belongs at 200.
        Alert.Show("m");
        float left = LeftButton.X, right = RightButton.X, middle = (left + right) * 0.5f;
        Alert.Show("m").SetLeftButton(true, "知道了");
        Assert.Equal((middle, true, false), (LeftButton.X, LeftButton.Visible, RightButton.Visible));
        Assert.Equal("知道了", LeftButton.Title);
        Alert.Show("m").SetRightButton(true, "重试");
        // The left button was in the middle for the previous alert; finding it at its designed
        // position shows that Show restores it.
        Assert.Equal((middle, left), (RightButton.X, LeftButton.X));
        // Leaving out the titles must bring back the defaults, even though earlier alerts changed
        // both.
        Alert.Show("m").SetLeftButton(true).SetRightButton(true);
        Assert.Equal((left, right), (LeftButton.X, RightButton.X));
        Assert.Equal(("取消", "确认"), (LeftButton.Title, RightButton.Title));
        Alert.Show("m");
        Assert.Equal((left, right, false, false), (LeftButton.X, RightButton.X, LeftButton.Visible, RightButton.Visible));
    }

    [Fact]
    public void A_message_exactly_twice_the_font_size_high_is_centred_one_unit_more_is_left_aligned()
    {
        // A fixed measurer makes the text height depend only on line count, font size and line
        // spacing. At size 20, two lines are 40 high and still centred, while a spacing of 1 makes
        // 41 and switches to left alignment.
        TextMeasure.Override = new FixedTextMeasurer(0.5f, 1f);
        // This first alert only brings the window into being, so that its text field can be
        // adjusted before the measured ones.
        Alert.Show("x");
        var text = Window.UI!.m_txtContent!;
        text.TextFormat.LineSpacing = 0;
        Alert.Show("一行");
        Assert.Equal(TextAlign.Center, text.Align);
        Alert.Show("第一行\n第二行");
        Assert.Equal(text.TextFormat.Size * 2, text.TextHeight);
        Assert.Equal(TextAlign.Center, text.Align);
        text.TextFormat.LineSpacing = 1;
        Alert.Show("第一行\n第二行");
        Assert.Equal(text.TextFormat.Size * 2 + 1, text.TextHeight);
        Assert.Equal(TextAlign.Left, text.Align);
    }

    [Fact]
    public void A_button_hides_the_dialog_first_then_calls_back_with_the_data_and_the_next_Show_resets()
    {
        var seen = new List<(object? Data, bool Showing)>();
        Alert.Show("a").SetData("payload").SetRightButton(true, "重试", d => seen.Add((d, Window.IsShowing)));
        Click(RightButton);
        Assert.Equal([("payload", false)], seen);

        // No SetData this time: the callback must receive null, not the "payload" of the previous
        // alert.
        Alert.Show("b").SetRightButton(true, "重试", d => seen.Add((d, Window.IsShowing)));
        Click(RightButton);
        Assert.Equal((null, false), seen[1]);
    }

    [Fact]
    public void Only_the_latest_alert_calls_back_and_a_callback_may_open_the_next_alert()
    {
        var calls = new List<string>();
        Alert.Show("first").SetRightButton(true, "重试", _ => calls.Add("first"));
        // Opening an alert inside a callback works because the dialog is hidden before the
        // callback runs. Hiding it afterwards would close "third" as well.
        Alert.Show("second").SetRightButton(true, "重试", _ =>
        {
            calls.Add("second");
            Alert.Show("third").SetLeftButton(true, "知道了");
        });
        Click(RightButton);
        Assert.Equal(["second"], calls);
        Assert.True(Window.IsShowing);
        Assert.Equal("third", Window.UI!.m_txtContent!.Text);
        Assert.True(LeftButton.Visible);
    }

    [Fact]
    public void A_click_on_the_dimmed_area_never_closes_it()
    {
        bool called = false;
        // Even with SetClickBlankToClose(true) the dialog must stay open. The click at (5, 5) has
        // to fall outside the dialog for this to test the dimmed area.
        Alert.Show("m").SetClickBlankToClose(true).SetRightButton(true, "确认", _ => called = true);
        Input.InjectClick(5, 5);
        _engine.Step(3);
        Assert.True(Window.IsShowing);
        Assert.False(called);
    }

    [Fact]
    public void Hide_closes_without_callback_and_an_awaiting_routine_resumes_the_next_frame()
    {
        bool called = false;
        var log = new List<string>();
        IEnumerator Await()
        {
            log.Add("before");
            // Yielding the alert suspends the routine for as long as the dialog is showing.
            yield return Alert.Show("wait").SetRightButton(true, "确认", _ => called = true);
            log.Add($"after@{GameTime.Frame}");
        }
        var host = new SceneObject("Host").AddComponent<Probe>();
        host.StartRoutine(Await());
        _engine.Step(5);
        Assert.Equal(["before"], log);
        Alert.Hide();
        // Taken right after hiding, before any step: if Hide runs in frame 40, the routine must
        // log "after@41". The second Hide must neither fail nor delay that.
        long hiddenAt = GameTime.Frame;
        Alert.Hide();
        _engine.Step(2);
        Assert.Equal(["before", $"after@{hiddenAt + 1}"], log);
        Assert.False(called);
    }

    [Fact]
    public void A_window_opened_after_the_alert_ends_up_beneath_it_by_the_next_frame()
    {
        Alert.Show("top");
        var later = new UiWindow { Name = "later" };
        later.ContentPane = new UiComponent();
        later.Show();
        var root = UiToolkit.Root;
        // The later window is on top at first; the next step moves the alert and its modal layer
        // back above it, giving the order later, ModalLayer, Window.
        Assert.Equal(root.NumChildren - 1, root.GetChildIndex(later));
        _engine.Step();
        Assert.Equal(root.NumChildren - 1, root.GetChildIndex(Window));
        Assert.True(root.GetChildIndex(later) < root.GetChildIndex(root.ModalLayer));
    }

    [Fact]
    public void A_first_alert_after_the_launcher_screen_was_released_still_has_its_content()
    {
        // Undoes the constructor's Open, so the alert must get its content without an open
        // launcher screen.
        LauncherView.Instance.Close();
        Alert.Show("连接服务器失败").SetRightButton(true, "重试");
        Assert.Equal("连接服务器失败", Window.UI!.m_txtContent!.Text);
        Assert.True(RightButton.Visible);
        Assert.Equal("重试", RightButton.Title);
    }

    /// <summary>
    /// An empty component, needed only as something to start the routine on.
    /// </summary>
    private sealed class Probe : Component;
}
