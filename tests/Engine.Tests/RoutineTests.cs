using System.Collections;
using Engine;

namespace Engine.Tests;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.CreateForTests();
    private readonly Plain _component;
    private readonly List<string> _log = new();

    public RoutineTests()
    {
        _component = new SceneObject("host").AddComponent<Plain>();
    }

    public void Dispose() => _host.Dispose();

    private IEnumerator Waits(object? wait, string name)
    {
        _log.Add($"{name}:start@{GameTime.Frame}");
        yield return wait;
        _log.Add($"{name}:end@{GameTime.Frame}");
    }

    [Fact]
    public void First_step_runs_at_once_and_a_frame_wait_resumes_on_the_next_frame()
    {
        _component.StartRoutine(Waits(null, "a"));
        Assert.Equal(["a:start@0"], _log);
        _host.Step();
        Assert.Equal(["a:start@0", "a:end@1"], _log);
    }

    [Fact]
    public void Game_seconds_wait_resumes_on_the_first_frame_at_or_after_the_time()
    {
        _host.Step();
        var routine = _component.StartRoutine(Waits(new WaitSeconds(0.1), "w"));
        _host.Step(5, 0.02); // 0.1 s exactly after five frames of 20 ms
        Assert.True(routine.IsDone);
        Assert.Equal("w:end@6", _log[^1]);
    }

    [Fact]
    public void Operation_wait_resumes_on_the_first_frame_after_it_is_done()
    {
        var op = new ManualOperation();
        var routine = _component.StartRoutine(Waits(op, "op"));
        _host.Step(3);
        Assert.False(routine.IsDone);
        op.IsDone = true;
        _host.Step();
        Assert.True(routine.IsDone);
    }

    public static TheoryData<string, object> FinishedWaits => new()
    {
        { "operation", new ManualOperation { IsDone = true } },
        { "condition", new WaitUntil(() => true) },
    };

    [Theory]
    [MemberData(nameof(FinishedWaits))]
    public void A_wait_that_is_over_when_yielded_costs_no_frame(string name, object wait)
    {
        _host.Step();
        var routine = _component.StartRoutine(Waits(wait, name));
        Assert.True(routine.IsDone);
        Assert.Equal([$"{name}:start@1", $"{name}:end@1"], _log);
    }

    [Fact]
    public void Nested_routines_and_step_objects_run_inside_the_parent()
    {
        IEnumerator Parent()
        {
            _log.Add("parent:before");
            yield return Waits(null, "child");
            _log.Add("parent:after-child");
            yield return new CountingSteps(2);
            _log.Add($"parent:after-steps@{GameTime.Frame}");
            yield return _component.StartRoutine(Waits(new WaitSeconds(1), "other"));
            _log.Add("parent:done");
        }

        var routine = _component.StartRoutine(Parent());
        Assert.Equal(["parent:before", "child:start@0"], _log);
        _host.Step();
        Assert.Contains("parent:after-child", _log);
        _host.Step(2);
        Assert.Equal("other:start@3", _log[^1]);
        Assert.Contains("parent:after-steps@3", _log);
        _host.Advance(1.1);
        Assert.True(routine.IsDone);
        Assert.Equal("parent:done", _log[^1]);
    }

    [Fact]
    public void Routine_ends_when_its_component_is_destroyed()
    {
        var routine = _component.StartRoutine(Waits(new WaitSeconds(10), "x"));
        EngineObject.Destroy(_component);
        _host.Step();
        Assert.True(_component.IsDestroyed);
        _host.Advance(11);
        Assert.True(routine.IsDone);
        Assert.DoesNotContain(_log, l => l.StartsWith("x:end"));
    }

    [Fact]
    public void An_exception_ends_only_that_routine_and_is_logged()
    {
        var sink = new ListLogSink();
        Log.AddSink(sink, EngineContext.Current);
        try
        {
            IEnumerator Throws()
            {
                yield return null;
                throw new InvalidOperationException("boom");
            }
            var bad = _component.StartRoutine(Throws());
            var good = _component.StartRoutine(Waits(new CountingSteps(3), "good"));
            _host.Step(5);
            Assert.True(bad.IsDone);
            Assert.IsType<InvalidOperationException>(bad.Failure);
            Assert.True(good.IsDone);
            Assert.Contains(sink.Texts(LogLevel.Error), t => t.Contains("boom"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void A_long_timer_runs_on_the_manual_clock_without_sleeping()
    {
        var routine = _component.StartRoutine(Waits(new WaitSeconds(10), "t"));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        _host.Advance(9.9);
        Assert.False(routine.IsDone);
        _host.Advance(0.2);
        Assert.True(routine.IsDone);
        Assert.True(watch.Elapsed.TotalSeconds < 5);
    }
}
