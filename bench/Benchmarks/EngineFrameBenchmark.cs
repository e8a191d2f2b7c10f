/*
 * Measures a single HeadlessHost step over a scene that setup fills once with 1,000 components,
 * each also running an endless routine.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>One engine frame with 1,000 per-frame components and 1,000 running routines (goal: under 1 ms).</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnFrame() => Angle += (float)GameTime.Delta;
    }

    private static IEnumerator Forever()
    {
        // One wait object serves all turns of a routine, so the loop allocates nothing that would
        // show in the memory figures.
        var wait = new WaitSeconds(0.001);
        while (true)
        {
            yield return null;
            yield return wait;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.CreateForTests();
        for (int i = 0; i < 1000; i++)
        {
            var spinner = new SceneObject("obj" + i).AddComponent<Spinner>();
            spinner.StartRoutine(Forever());
        }
        // Gets the first two frames over the new objects out of the way before measuring.
        _host.Step(2);
    }

    [Benchmark]
    public void OneFrame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
