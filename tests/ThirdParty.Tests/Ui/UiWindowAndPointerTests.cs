/*
 * Drives windows, pointer input, screen scaling, scrolling and child order on a headless stage,
 * 540 by 960 unless a test asks for another size. Pointer events are injected first and the stage
 * is then stepped, after which the tests compare click counts or positions. ProbeWindow records
 * its hooks in one list so that their order can be checked. Two units are in play: injected points
 * and DescribeTree use screen pixels, while objects use design units. Stage.Scale and, on a wide
 * screen, the centring offset lie between them.
 */
using Engine;
using ThirdParty.Ui;

namespace ThirdParty.Tests.Ui;

public sealed class UiWindowAndPointerTests
{
    private sealed class ProbeWindow : UiWindow
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Read while the content is created, so it must be set before the first Show; the tests do
        /// so in the object initializer.
        /// </summary>
        public bool MakeModal;

        protected override void OnCreateContent()
        {
            Calls.Add("content");
            var pane = UiTestStage.Box("pane", 0, 0, 200, 100);
            var button = new UiButton { Name = "ok" };
            button.SetPosition(50, 50);
            button.SetSize(100, 40);
            pane.AddChild(button);
            ContentPane = pane;
            Modal = MakeModal;
            // Centring comes last because it needs the window's size, which comes from the pane:
            // (540 - 200) / 2 = 170 and (960 - 100) / 2 = 430.
            Center();
        }

        protected override void OnShown() => Calls.Add("shown");
        protected override void OnHidden() => Calls.Add("hidden");
        protected override void OnFrame() => Calls.Add("frame");

        /// <summary>
        /// Usable only after the first Show, since there is no content pane before it.
        /// </summary>
        public UiButton Ok => (UiButton)ContentPane!.GetChild("ok")!;
    }

    [Fact]
    public void Show_creates_the_content_once_before_it_returns_and_runs_the_hooks()
    {
        using var stage = new UiTestStage();
        var w = new ProbeWindow();
        w.Show();
        // No frame has been stepped yet, so both hooks ran inside Show.
        Assert.Equal(["content", "shown"], w.Calls);
        Assert.Equal((170f, 430f, 200f, 100f), (w.X, w.Y, w.Width, w.Height));
        stage.Step(2);
        // Showing a shown window and hiding a hidden one record nothing. The two steps after Hide
        // add no "frame" either, as the frame hook runs only while the window is shown.
        w.Show();
        w.Hide();
        w.Hide();
        stage.Step(2);
        w.Show();
        Assert.Equal(["content", "shown", "frame", "frame", "hidden", "shown"], w.Calls);
    }

    [Fact]
    public void The_modal_layer_is_black_at_0_8_just_below_the_topmost_modal_window_and_swallows_clicks()
    {
        using var stage = new UiTestStage();
        // Covers the whole screen, so a click can miss it only if something above takes the click.
        var below = UiTestStage.Box("below", 0, 0, 540, 960);
        int belowClicks = 0;
        below.Clicked += () => belowClicks++;
        stage.Root.AddChild(below);
        var first = new ProbeWindow { MakeModal = true };
        var second = new ProbeWindow { MakeModal = true };
        first.Show();
        second.Show();
        var root = stage.Root;
        // An opacity of 0.8 is 0.8 * 255 = 204.
        Assert.Equal(new Rgba(0, 0, 0, 204), root.ModalLayer.FillColor);
        // One layer serves both windows. Directly under the second, it also covers the first.
        Assert.Equal(root.GetChildIndex(second) - 1, root.GetChildIndex(root.ModalLayer));
        Assert.Equal((540f, 960f), (root.ModalLayer.Width, root.ModalLayer.Height));

        // A press outside the dialog lands on the layer, not on what lies beneath.
        Input.InjectClick(10, 10);
        stage.Step(2);
        Assert.Equal(0, belowClicks);

        second.Hide();
        // With the second window gone, the layer moves down to sit under the first.
        Assert.Equal(root.GetChildIndex(first) - 1, root.GetChildIndex(root.ModalLayer));
        first.Hide();
        Assert.False(root.HasModalWindow);
        stage.Click(below);
        // The same box now gets its click, which shows that the earlier zero came from the layer
        // and not from a handler that does not work.
        Assert.Equal(1, belowClicks);
    }

    [Fact]
    public void A_click_reaches_the_button_and_its_parents_and_needs_press_and_release_on_it()
    {
        using var stage = new UiTestStage();
        var w = new ProbeWindow();
        w.Show();
        var clicks = new List<string>();
        w.Ok.Clicked += () => clicks.Add("ok");
        w.ContentPane!.Clicked += () => clicks.Add("pane");
        stage.Click(w.Ok);
        // The click goes to the button first and then to the pane that holds it.
        Assert.Equal(["ok", "pane"], clicks);

        // Pressed on the button, released elsewhere in the pane: only the pane is clicked.
        float s = stage.Stage.Scale;
        // Global positions are in design units and are multiplied by the scale to give pixels.
        Input.InjectPointer((w.Ok.GlobalX + 5) * s, (w.Ok.GlobalY + 5) * s, pressed: true, held: true, released: false);
        // The release is at (5, 5) in the pane, while the button starts at (50, 50). The pane is
        // thus the one listener that holds both the press and the release.
        Input.InjectPointer((w.GlobalX + 5) * s, (w.GlobalY + 5) * s, pressed: false, held: false, released: true);
        stage.Step(2);
        Assert.Equal(["ok", "pane", "pane"], clicks);

        w.Ok.Visible = false;
        stage.Click(w.Ok);
        // A hidden button is passed over in the hit test, so a click at the same place falls to
        // the pane behind it.
        Assert.Equal(["ok", "pane", "pane", "pane"], clicks);
    }

    [Fact]
    public void A_hidden_group_hides_its_members_from_drawing_hits_and_the_tree()
    {
        using var stage = new UiTestStage();
        var c = UiTestStage.Box("c", 0, 0, 540, 960);
        var group = new UiGroup { Name = "g" };
        // The member belongs to the group through its Group property, not as a child: both are
        // children of c. Hiding the group has to reach it by that link.
        var member = new UiGraph { Name = "m", Group = group, Shape = UiGraph.GraphShape.Rect };
        member.SetSize(100, 100);
        c.AddChild(group);
        c.AddChild(member);
        stage.Root.AddChild(c);
        int clicks = 0;
        member.Clicked += () => clicks++;
        stage.Click(member);
        group.Visible = false;
        stage.Click(member);
        Assert.Equal(1, clicks);
        Assert.False(member.IsVisibleInTree);
        // The tree still lists the hidden member but marks it as not visible.
        Assert.False(stage.Stage.DescribeTree()[0].Children.Single(n => n.Name == "m").Visible);
    }

    [Fact]
    public void The_root_follows_the_screen_scaled_to_the_design_size_and_the_tree_reports_screen_pixels()
    {
        using var stage = new UiTestStage(1080, 1920);
        // 1080 / 540 and 1920 / 960 both give 2.
        Assert.Equal(2, stage.Stage.Scale);
        Assert.Equal((540f, 960f), (stage.Root.Width, stage.Root.Height));
        var full = UiTestStage.Box("full", 0, 0, 0, 0);
        full.MakeFullScreen();
        // The relation ties the box to the root's size, so it can follow when the screen changes
        // later.
        full.AddRelation(stage.Root, RelationType.Size);
        var text = new UiTextField { Name = "t", Text = "你好" };
        text.SetPosition(10, 20);
        text.SetSize(100, 30);
        full.AddChild(text);
        var button = new UiButton { Name = "b", Title = "确定" };
        full.AddChild(button);
        stage.Root.AddChild(full);

        var node = stage.Stage.DescribeTree().Single(n => n.Name == "full");
        var t = node.Children[0];
        // Position (10, 20) and size (100, 30) are doubled by the scale.
        Assert.Equal(("text", "你好", 20f, 40f, 200f, 60f), (t.Kind, t.Text, t.X, t.Y, t.Width, t.Height));
        Assert.Equal(("button", "确定"), (node.Children[1].Kind, node.Children[1].Title));

        // A 4:3 tablet: the height decides; the root stays the centred 9:16 area (the borders take the sides).
        Screen.SetSize(1536, 2048);
        stage.Step();
        Assert.Equal((540f, 960f), (stage.Root.Width, stage.Root.Height));
        Assert.Equal((540f, 960f), (full.Width, full.Height));
        var shifted = stage.Stage.DescribeTree().Single(n => n.Name == "full");
        // The smaller ratio wins: 2048 / 960 = 2.133 against 1536 / 540 = 2.844. The root is then
        // 540 * 2.133 = 1152 pixels wide, and the 384 left over are split into 192 on each side.
        Assert.Equal((192f, 0f, 1152f, 2048f), (MathF.Round(shifted.X, 3), shifted.Y, shifted.Width, shifted.Height));

        // A phone taller than 9:16: as wide as the screen, taller than the design.
        Screen.SetSize(1080, 2400);
        stage.Step();
        // The width sets the scale at 2, so 2400 pixels of height become 1200 design units.
        Assert.Equal((540f, 1200f), (stage.Root.Width, stage.Root.Height));
        Assert.Equal(0f, stage.Stage.DescribeTree().Single(n => n.Name == "full").X);
    }

    [Fact]
    public void On_a_wide_screen_the_pointer_hits_what_is_drawn_in_the_centred_area()
    {
        using var stage = new UiTestStage(1536, 2048);
        var button = new UiButton { Name = "b", Title = "确定" };
        button.SetPosition(0, 0);
        button.SetSize(100, 50);
        int clicks = 0;
        button.Clicked += () => clicks++;
        stage.Root.AddChild(button);
        var node = stage.Stage.DescribeTree().Single(n => n.Name == "b");
        Assert.Equal(192f, node.X, 0.001f);

        // Click takes its point from ScreenRect, so it lands on the button only if that rectangle
        // includes the 192-pixel offset.
        stage.Click(button);
        Assert.Equal(1, clicks);
        // Where the button would be without the centring is the left border's strip: nothing there.
        Input.InjectClick(10, 10);
        stage.Step(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_scrolling_component_scrolls_by_wheel_and_drag_and_a_drag_is_not_a_click()
    {
        using var stage = new UiTestStage();
        var pane = UiTestStage.Box("pane", 0, 0, 540, 400);
        pane.EnableScrolling();
        var tall = new UiGraph { Name = "tall" };
        tall.SetSize(540, 1400);
        int clicks = 0;
        tall.Clicked += () => clicks++;
        pane.AddChild(tall);
        stage.Root.AddChild(pane);
        var scroll = pane.ScrollPane!;
        // The content is 1400 high in a view of 400, which leaves 1000 to scroll.
        Assert.Equal(1000, scroll.MaxScroll);

        // A negative wheel value scrolls down; the 40 frames give the movement time to finish.
        Input.InjectPointer(270, 200, false, false, false, wheel: -2);
        stage.Step(40);
        Assert.Equal(2 * UiScrollPane.WheelStep, scroll.PosY, 1);

        Input.InjectPointer(270, 300, pressed: true, held: true, released: false);
        Input.InjectPointer(270, 250, pressed: false, held: true, released: false);
        // The pointer goes up 200 pixels but is released over the same graph it was pressed on, so
        // only the distance moved keeps this from being a click.
        Input.InjectPointer(270, 100, pressed: false, held: false, released: true);
        stage.Step(3);
        Assert.Equal(0, clicks);
        // A lower bound with one unit of tolerance, so the position may also run on past the 200
        // dragged.
        Assert.True(scroll.PosY >= 2 * UiScrollPane.WheelStep + 200 - 1, $"dragged to {scroll.PosY}");

        // Far more wheel than there is distance left, so the position must stop at exactly 0.
        Input.InjectPointer(270, 200, false, false, false, wheel: 100);
        stage.Step(120);
        Assert.Equal(0, scroll.PosY);
        scroll.ScrollBottom();
        scroll.ScrollTop();
        // No frame runs between the two calls, so the jump to the top takes effect at once.
        Assert.Equal(0, scroll.PosY);
    }

    [Fact]
    public void Children_are_found_by_first_name_and_moved_in_the_order()
    {
        using var stage = new UiTestStage();
        var c = UiTestStage.Box("c", 0, 0, 10, 10);
        // AddChild returns the child it was given. Two children share the name "a" so that the
        // lookup has to choose.
        var a1 = c.AddChild(new UiGraph { Name = "a" });
        var b = c.AddChild(new UiGraph { Name = "b" });
        var a2 = c.AddChild(new UiGraph { Name = "a" });
        Assert.Same(a1, c.GetChild("a"));
        Assert.Null(c.GetChild("z"));
        c.SetChildIndex(a2, 0);
        Assert.Equal([a2, a1, b], c.Children);
        // Adding a child that is already there moves it to the end and does not list it twice.
        c.AddChild(a1);
        Assert.Equal([a2, b, a1], c.Children);
        c.RemoveChild(b, dispose: true);
        Assert.True(b.IsDisposed);
        Assert.Null(b.Parent);
        // Disposing the parent disposes the children it still holds; b was already removed and
        // disposed above.
        c.Dispose();
        Assert.True(a1.IsDisposed && a2.IsDisposed);
    }
}
