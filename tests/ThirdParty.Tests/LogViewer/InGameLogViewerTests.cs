/*
 * Drives the log viewer with injected pointer input and checks when it opens, what it lists and
 * what it draws. The constructor sets up a host, a scene and the viewer component. The helpers
 * DrawCircles and Click inject input and step the host, and the tests then read the viewer's state
 * or the draw list. Input takes effect only when frames run, so each injection is followed by a
 * step.
 */
using Engine;
using TestSupport;
using ThirdParty.LogViewer;

namespace ThirdParty.Tests.LogViewer;

// The viewer lists the process's log ring, which tests running beside it would write into.
[Collection(ProcessWide.Name)]
public sealed class InGameLogViewerTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.CreateForTests();
    private readonly InGameLogViewer _viewer;

    public InGameLogViewerTests()
    {
        _host.Context.Scenes.CreateEmpty("Test");
        _viewer = new SceneObject("Reporter").AddComponent<InGameLogViewer>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Draws circles with the pointer held, one frame per point, then releases.</summary>
    private void DrawCircles(int circles, float cx = 270, float cy = 480, float r = 120)
    {
        // One turn is 24 points, 15 degrees apart.
        const int steps = 24;
        // The bound is inclusive, so the path returns to its starting point and closes the last
        // turn: 10 circles take 241 frames.
        for (int i = 0; i <= circles * steps; i++)
        {
            var a = 2 * Math.PI * i / steps;
            Input.InjectPointer(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a), pressed: i == 0, held: true, released: false);
            _host.Step();
        }
        // The release happens where the last point was, at angle 0, so it adds no movement of its
        // own.
        Input.InjectPointer(cx + r, cy, false, false, released: true);
        _host.Step();
    }

    /// <summary>
    /// The rows are enough circles, one too few, and enough circles with the gesture switched off.
    /// </summary>
    [Theory]
    [InlineData(10, true, true)]
    [InlineData(9, true, false)]
    [InlineData(10, false, false)]
    public void Drawing_the_configured_circles_opens_it_only_when_allowed(int circles, bool enabled, bool opens)
    {
        _viewer.CircleGesturesToOpen = 10;
        _viewer.GestureEnabled = enabled;
        DrawCircles(circles);
        Assert.Equal(opens, _viewer.IsOpen);
    }

    [Fact]
    public void Circles_count_across_strokes_but_a_long_pause_starts_again()
    {
        _viewer.CircleGesturesToOpen = 4;
        _viewer.GestureEnabled = true;
        DrawCircles(2);
        _host.Advance(0.5);
        DrawCircles(1);
        Assert.Equal(3, _viewer.CirclesDrawn);
        // This pause drops the three circles counted so far. Without that, the next circle would
        // be the fourth and would open the viewer.
        _host.Advance(3);
        DrawCircles(1);
        Assert.False(_viewer.IsOpen);
        Assert.Equal(1, _viewer.CirclesDrawn);
    }

    [Fact]
    public void A_straight_scribble_is_not_a_circle()
    {
        _viewer.CircleGesturesToOpen = 1;
        _viewer.GestureEnabled = true;
        for (int i = 0; i < 60; i++)
        {
            // The pointer jumps between x 100 and x 300 at a constant y. It covers a long distance
            // but encloses no area, so it must not count as turning.
            Input.InjectPointer(100 + (i % 2 == 0 ? 0 : 200), 300, i == 0, true, false);
            _host.Step();
        }
        Assert.Equal(0, _viewer.CirclesDrawn);
    }

    [Fact]
    public void Clear_hides_every_entry_added_before_it_whatever_time_its_writer_read()
    {
        // Two writers read the time, and the one that read it last added its entry first.
        Log.Ring.Add(new LogEntry(1_000_002, 0, LogLevel.Info, "ordered: read last, added first"));
        Log.Ring.Add(new LogEntry(1_000_001, 0, LogLevel.Info, "ordered: read first, added second"));
        _viewer.Clear();
        // Its time is earlier than both entries above, so a clear that compared times would hide
        // it. What counts is that it was added after the clear.
        Log.Ring.Add(new LogEntry(1_000_000, 0, LogLevel.Info, "ordered: added after the clear"));
        Assert.Equal(["ordered: added after the clear"], _viewer.VisibleEntries().Select(e => e.Text).Where(t => t.StartsWith("ordered: ")));
    }

    private void Click(string button)
    {
        // Single throws if the name is missing or occurs twice, so a renamed button fails here and
        // not in a later assertion.
        var rect = _viewer.Buttons().Single(b => b.Name == button).Rect;
        Input.InjectClick(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        _host.Step(2);
    }

    [Fact]
    public void Filters_and_clear_change_what_is_listed_and_the_overlay_takes_the_pointer()
    {
        _viewer.Open();
        Log.Info("viewer info");
        Log.Warning("viewer warning");
        Log.Error("viewer error");
        Assert.Contains(_viewer.VisibleEntries(), e => e.Text == "viewer warning");

        Click("Warning");
        Assert.False(_viewer.ShowWarning);
        Assert.DoesNotContain(_viewer.VisibleEntries(), e => e.Text == "viewer warning");
        Assert.Contains(_viewer.VisibleEntries(), e => e.Text == "viewer error");

        bool beneathSawPointer = false;
        // The hook stands in for code beneath the overlay. The |= keeps a press seen in any frame,
        // so the check after the click covers all the frames that Click ran.
        _host.Context.AddFrameHook(FramePhase.Early, _ => beneathSawPointer |= Input.PointerPressed);
        Click("Clear");
        Assert.False(beneathSawPointer);
        // The ring is the process's: work of other tests may still write into it, so only this test's entries are counted.
        Assert.DoesNotContain(_viewer.VisibleEntries(), e => e.Text.StartsWith("viewer "));
        Log.Error("after clear");
        Assert.Contains(_viewer.VisibleEntries(), e => e.Text == "after clear");

        _host.RunOneFrame(draw: true);
        // Compares only the end of the text, because the drawn line may carry something in front
        // of the message.
        Assert.Contains(_host.Context.DrawList.Commands, c => c.Text?.EndsWith("after clear") == true);

        Click("Close");
        Assert.False(_viewer.IsOpen);
        // The draw list still holds the previous frame, so another frame must be drawn before the
        // absence of the text means anything.
        _host.RunOneFrame(draw: true);
        Assert.DoesNotContain(_host.Context.DrawList.Commands, c => c.Text?.EndsWith("after clear") == true);
    }
}
