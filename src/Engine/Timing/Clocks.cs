using System.Diagnostics;

namespace Engine;

/// <summary>A source of time in seconds. The frame loop reads it once per frame.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary, fixed origin.</summary>
    double Now { get; }
}

/// <summary>Real time from a monotonic stopwatch.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>Time that moves only when a test says so.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}
