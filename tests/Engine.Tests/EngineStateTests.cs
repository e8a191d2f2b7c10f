/*
 * Tests that engine state belongs to one engine and one flow of execution. Services and
 * EngineLocal values are read through statics, yet must resolve to the current host's context. The
 * first test runs two hosts in sequence, the second runs two at once.
 */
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
}
