using Engine;

namespace Engine.Tests;

/// <summary>State a layer hangs on the engine: fresh for each engine, ended with it, and per flow.</summary>
public sealed class EngineStateTests
{
    /// <summary>
    /// One static field serves all engines; an engine that has not set a value reads 7 from the
    /// factory.
    /// </summary>
    private static readonly EngineLocal<int> Counter = new(() => 7);

    private sealed class Registry : IDisposable
    {
        public int Uses;
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void A_new_engine_sees_none_of_the_last_ones_state_and_the_last_ones_ends_with_it()
    {
        Registry first;
        using (var host = HeadlessHost.CreateForTests())
        {
            first = EngineServices.Current.Get<Registry>();
            first.Uses++;
            Assert.Same(first, host.Context.Services.Get<Registry>());
            Counter.Value = 1;
        }
        Assert.True(first.Disposed);

        using var next = HeadlessHost.CreateForTests();
        Assert.Equal(0, EngineServices.Current.Get<Registry>().Uses);
        Assert.Equal(7, Counter.Value);
    }

    [Fact]
    public async Task Engines_in_two_flows_each_see_their_own()
    {
        // Without the barrier one host could be gone before the other is created, and the overlap
        // would go untested.
        using var ready = new Barrier(2);
        int Run(int value)
        {
            using var host = HeadlessHost.CreateForTests();
            Counter.Value = value;
            // Both engines exist from here on: each flow must still find its own.
            Assert.True(ready.SignalAndWait(TimeSpan.FromSeconds(10)));
            // Returns -1 if the flow sees another engine's context, which can match neither 1 nor
            // 2.
            return ReferenceEquals(EngineContext.Current, host.Context) ? Counter.Value : -1;
        }
        var both = await Task.WhenAll(Task.Run(() => Run(1)), Task.Run(() => Run(2)));
        Assert.Equal([1, 2], both);
    }

    [Fact]
    public void A_disposed_engine_refuses_new_state_and_the_flow_that_ended_it_has_no_engine()
    {
        var host = HeadlessHost.CreateForTests();
        var engine = host.Context;
        var kept = engine.Services.Get<Registry>();
        host.Dispose();

        Assert.Null(EngineContext.CurrentOrNull);
        var refused = Assert.Throws<ObjectDisposedException>(() => engine.Services.GetOrAdd(() => new List<int>()));
        Assert.Contains("ended", refused.Message);
        // What it had is still what it was; only new state is refused.
        Assert.Same(kept, engine.Services.Find<Registry>());
    }

    [Fact]
    public async Task Work_that_outlives_its_engine_fails_loudly_instead_of_building_state_there()
    {
        Task<int> late;
        var release = new TaskCompletionSource();
        using (var host = HeadlessHost.CreateForTests())
        {
            // Started in the engine's flow, so it still names that engine when it runs on.
            late = Task.Run(async () =>
            {
                await release.Task;
                return Counter.Value;
            });
        }
        release.SetResult();
        await Assert.ThrowsAsync<ObjectDisposedException>(() => late);
    }

    [Fact]
    public void A_thread_outside_every_engines_flow_sees_no_engine_and_none_of_its_state()
    {
        using var host = HeadlessHost.CreateForTests();
        Counter.Value = 3;
        host.Context.Services.Get<Registry>().Uses = 5;

        (EngineContext? Engine, int Counter, int Uses) seen = default;
        RunOffFlow(() => seen = (EngineContext.CurrentOrNull, Counter.Value, EngineServices.Current.Get<Registry>().Uses));

        Assert.Null(seen.Engine);
        Assert.Equal(7, seen.Counter);
        Assert.Equal(0, seen.Uses);
        Assert.Throws<InvalidOperationException>(() => RunOffFlow(() => _ = EngineContext.Current));
    }

    // As a worker that serves every engine starts: a thread with the flow suppressed.
    private static void RunOffFlow(Action action)
    {
        Exception? failure = null;
        using (ExecutionContext.SuppressFlow())
        {
            var thread = new Thread(() =>
            {
                try { action(); }
                catch (Exception ex) { failure = ex; }
            });
            thread.Start();
            thread.Join();
        }
        if (failure is not null) throw failure;
    }
}
