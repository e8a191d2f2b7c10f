namespace Engine;

/// <summary>
/// Spaces frames to at most a given rate. Deadlines follow one another by a fixed period, so a
/// frame that wakes a little late or early does not shift the rate; a frame that falls more than
/// a period behind starts a fresh schedule instead of rushing to catch up.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<double> _now;
    private double _next = double.NaN;

    /// <param name="maxFramesPerSecond">The cap; zero or less runs frames back to back.</param>
    /// <param name="now">Seconds on a monotonic clock.</param>
    public FramePacer(double maxFramesPerSecond, Func<double> now)
    {
        Period = maxFramesPerSecond > 0 ? 1 / maxFramesPerSecond : 0;
        _now = now;
    }

    /// <summary>Seconds between frame starts (zero when uncapped).</summary>
    public double Period { get; }

    /// <summary>Seconds to wait before the next frame may start; call once at the start of each frame.</summary>
    public double NextWait()
    {
        if (Period <= 0) return 0;
        double now = _now();
        if (double.IsNaN(_next) || now > _next + Period) _next = now;
        double wait = Math.Max(0, _next - now);
        _next += Period;
        return wait;
    }
}
