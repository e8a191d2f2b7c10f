/*
 * Checks the two singleton bases. SingletonBase makes a plain object on first access, once even
 * when threads race for it, and tries again after a constructor has thrown. SingletonMonoBase
 * makes a component on a scene object named SingletonObject, which the component singletons share,
 * so its instance lives and dies with that object. The component tests need a running engine with
 * an active scene; the plain ones do not.
 */
using Engine;
using TamselGame;
using TamselGame.Launcher;

namespace Launcher.Tests.util;

public sealed class SingletonBaseTests
{
    private sealed class Hidden : SingletonBase<Hidden>
    {
        public static int Created;
        /// <summary>
        /// The sleep keeps construction open long enough for the other threads to arrive while it
        /// runs; without it a missing lock could go unnoticed.
        /// </summary>
        private Hidden() { Interlocked.Increment(ref Created); Thread.Sleep(20); }
    }

    private sealed class Failing : SingletonBase<Failing>
    {
        /// <summary>
        /// Static, so it counts for the whole process; the exact count holds because one test alone
        /// uses this type.
        /// </summary>
        public static int Attempts;
        private Failing()
        {
            if (Interlocked.Increment(ref Attempts) == 1) throw new InvalidOperationException("first fails");
        }
    }

    [Fact]
    public void Threads_racing_for_the_first_instance_share_one_made_by_a_private_constructor()
    {
        var seen = new Hidden[8];
        // Releases the eight threads together, so that they ask for the instance at nearly the
        // same moment.
        using var gate = new Barrier(seen.Length);
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() => { gate.SignalAndWait(); seen[i] = Hidden.Instance; })).ToArray();
        foreach (var t in threads) t.Start();
        // Each thread writes its own slot, and the joins make sure that the slots are filled
        // before they are read.
        foreach (var t in threads) t.Join();
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, Hidden.Created);
    }

    [Fact]
    public void A_throwing_constructor_reaches_the_caller_and_the_next_access_tries_again()
    {
        // Assert.Throws wants this exact type, so an exception wrapped by reflection would fail
        // the test.
        var ex = Assert.Throws<InvalidOperationException>(() => Failing.Instance);
        Assert.Equal("first fails", ex.Message);
        Assert.NotNull(Failing.Instance);
        Assert.Equal(2, Failing.Attempts);
    }
}

public sealed class SingletonMonoBaseTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private sealed class First : SingletonMonoBase<First> { }
    private sealed class Second : SingletonMonoBase<Second> { }

    [Fact]
    public void Component_singletons_share_one_host_object()
    {
        var a = First.Instance;
        var b = Second.Instance;
        Assert.Same(a.Owner, b.Owner);
        Assert.Equal("SingletonObject", a.Owner.Name);
        Assert.Same(a, First.Instance);
        Assert.Single(SceneManager.ActiveScene!.RootObjects, o => o.Name == "SingletonObject");
    }

    [Fact]
    public void An_existing_host_with_the_component_is_reused()
    {
        var host = new SceneObject("SingletonObject");
        var placed = host.AddComponent<First>();
        Assert.Same(placed, First.Instance);
        // The component that was already there is taken, and no second one is added.
        Assert.Single(host.Components);
    }

    [Fact]
    public void A_host_lost_in_a_scene_load_is_made_again()
    {
        var first = First.Instance;
        _engine.Context.Scenes.CreateEmpty("Other");
        SceneManager.LoadScene(new SceneData { Name = "Next" }, "Next");
        _engine.Step();
        // The singleton's old instance is now a destroyed object, not a null reference, so the
        // next access has to notice that and build a new one.
        Assert.True(first.IsDestroyed);
        var again = First.Instance;
        Assert.NotSame(first, again);
        Assert.True(EngineObject.IsAlive(again));
    }

    [Fact]
    public void A_kept_host_survives_scene_loads()
    {
        var first = First.Instance;
        // The mark goes on the host object, not on the component; without it the load would
        // destroy both, as in the test above.
        first.Owner.KeepAcrossLoads();
        SceneManager.LoadScene(new SceneData { Name = "Next" }, "Next");
        _engine.Step();
        Assert.Same(first, First.Instance);
    }
}
