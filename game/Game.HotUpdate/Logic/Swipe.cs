namespace Game.HotUpdate.Logic;

/// <summary>Turns a pointer press and release into a swipe direction.</summary>
public sealed class SwipeTracker
{
    private (float X, float Y)? _start;

    /// <param name="minDistance">Shortest travel, in pixels, that counts as a swipe and not a tap.</param>
    public SwipeTracker(float minDistance = 24) => MinDistance = minDistance;

    public float MinDistance { get; }

    public bool IsTracking => _start is not null;

    public void Press(float x, float y) => _start = (x, y);

    public void Cancel() => _start = null;

    /// <summary>The direction of the swipe that ends here, or null for a tap or an unclear diagonal.</summary>
    public Direction? Release(float x, float y)
    {
        if (_start is not { } s) return null;
        _start = null;
        float dx = x - s.X, dy = y - s.Y;
        float ax = Math.Abs(dx), ay = Math.Abs(dy);
        if (Math.Max(ax, ay) < MinDistance) return null;
        // A diagonal close to 45 degrees says nothing clear; ask for a plainer swipe.
        if (Math.Min(ax, ay) > 0.8f * Math.Max(ax, ay)) return null;
        return ax > ay ? (dx > 0 ? Direction.Right : Direction.Left) : (dy > 0 ? Direction.Down : Direction.Up);
    }
}
