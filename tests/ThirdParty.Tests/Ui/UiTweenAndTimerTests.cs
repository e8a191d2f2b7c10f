/*
 * Checks progress bar tweens and the stage's timers by stepping a headless engine frame by frame.
 * Where the timing matters the step is 1/60 second, so durations become frame counts. Callbacks
 * write to local lists and counters, which are compared after the steps.
 */
using ThirdParty.Ui;

namespace ThirdParty.Tests.Ui;

public sealed class UiTweenAndTimerTests
{
    [Fact]
    public void A_value_tween_starts_from_the_displayed_value_sets_the_target_at_once_and_eases_linearly()
    {
        using var stage = new UiTestStage();
        var bar = new UiProgressBar();
        var updates = new List<double>();
        int completed = 0;
        var first = bar.TweenValue(100, 1f).OnUpdate(t => updates.Add(t.Value)).OnComplete(() => completed++);
        // The bar takes the target at once; only the tween's own value moves, reaching 50 after 30
        // of its 60 frames.
        Assert.Equal(100, bar.Value);
        stage.Host.Step(30, 1.0 / 60);
        Assert.Equal(50, first.Value, 6);
        Assert.Equal(30, updates.Count);
        Assert.Equal(updates.OrderBy(v => v), updates);

        // A second tween takes over from what is shown (50), not from the bar's value (100).
        var second = bar.TweenValue(80, 0.3f);
        Assert.False(first.IsRunning);
        Assert.Same(second, bar.ValueTween);
        Assert.Equal(50, second.StartValue, 6);
        // 0.3 seconds is 18 frames; the nineteenth leaves room for rounding.
        stage.Host.Step(19, 1.0 / 60);
        Assert.True(second.IsCompleted);
        Assert.Equal(80, second.Value);
        Assert.Null(bar.ValueTween);
        // A tween that is replaced never reports completion.
        Assert.Equal(0, completed);
    }

    [Fact]
    public void Completion_is_reported_once_after_the_last_update_and_a_zero_tween_completes_at_the_next_frame()
    {
        using var stage = new UiTestStage();
        var bar = new UiProgressBar { Value = 40 };
        var events = new List<string>();
        // Start and target are equal and the duration is zero, yet one update and one completion
        // are still due, and not before a frame has run.
        bar.TweenValue(40, 0).OnUpdate(t => events.Add($"u{t.Value}")).OnComplete(() => events.Add("done"));
        Assert.Empty(events);
        stage.Step(3);
        Assert.Equal(["u40", "done"], events);
    }

    [Fact]
    public void Setting_the_value_stops_a_running_tween()
    {
        using var stage = new UiTestStage();
        var bar = new UiProgressBar();
        bool done = false;
        var tween = bar.TweenValue(100, 1).OnComplete(() => done = true);
        stage.Step(10);
        bar.Value = 5;
        // These frames give a tween that was still alive the chance to move the bar or report
        // completion.
        stage.Step(100);
        Assert.True(tween.IsKilled);
        Assert.False(done);
        Assert.Equal(5, bar.Value);
    }

    [Fact]
    public void A_one_shot_timer_fires_once_at_the_first_frame_after_its_delay()
    {
        using var stage = new UiTestStage();
        var fired = new List<double>();
        stage.Stage.Timers.Add(1, 1, p => fired.Add(Engine.GameTime.Time), "x");
        // After 59 frames the second is not yet full; the sixtieth fills it.
        stage.Host.Step(59, 1.0 / 60);
        Assert.Empty(fired);
        stage.Host.Step(1, 1.0 / 60);
        Assert.Single(fired);
        stage.Host.Step(200, 1.0 / 60);
        Assert.Single(fired);
        Assert.Equal(0, stage.Stage.Timers.Count);
    }

    [Fact]
    public void Repeating_and_per_frame_timers_and_a_renewed_registration()
    {
        using var stage = new UiTestStage();
        int ticks = 0, frames = 0;
        object? seen = null;
        // The callbacks are kept in variables because a timer is found again by its delegate.
        // Adding the same one twice renews it, hence 120 calls and not 240.
        Action<object?> tick = _ => ticks++;
        Action<object?> frame = p => { frames++; seen = p; };
        stage.Stage.Timers.Add(0.5f, 3, tick);
        stage.Stage.Timers.AddUpdate(frame, "param");
        stage.Stage.Timers.AddUpdate(frame, "param");
        // Two seconds would hold four half-second ticks, but the repeat count ends them at three.
        stage.Host.Step(120, 1.0 / 60);
        Assert.Equal(3, ticks);
        Assert.Equal(120, frames);
        Assert.Equal("param", seen);
        stage.Stage.Timers.Remove(frame);
        Assert.False(stage.Stage.Timers.Exists(frame));
        stage.Step(5);
        Assert.Equal(120, frames);
    }

    [Fact]
    public void A_timer_that_removes_itself_or_adds_another_while_running()
    {
        using var stage = new UiTestStage();
        var timers = stage.Stage.Timers;
        int a = 0, b = 0;
        Action<object?> second = _ => b++;
        // Declared before it is assigned so that the lambda can refer to itself when it removes
        // its own timer.
        Action<object?>? first = null;
        first = _ => { a++; timers.Remove(first!); timers.AddUpdate(second); };
        timers.AddUpdate(first);
        stage.Step(4);
        Assert.Equal(1, a);
        // The timer added during the first frame starts with the next one, so four frames give
        // three calls.
        Assert.Equal(3, b);
    }
}
