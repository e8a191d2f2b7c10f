namespace ThirdParty.LogViewer;

/// <summary>
/// Counts circles drawn with the pointer by summing how far the stroke's direction turns:
/// one full turn (2π) is one circle, whichever way round. Short jitter is ignored by only
/// looking at segments of a minimum length; a pause longer than <see cref="ResetAfterSeconds"/>
/// between strokes starts the count again.
/// </summary>
public sealed class CircleGestureDetector
{
    public const double ResetAfterSeconds = 2.0;

    private float _lastX, _lastY;
    private bool _hasPoint;
    private double? _lastDirection;
    private double _turned;
    private double _releasedAt = double.NegativeInfinity;
    private bool _wasHeld;

    public CircleGestureDetector(float minSegment) => MinSegment = Math.Max(1, minSegment);

    /// <summary>Segments shorter than this (pixels) are merged with the next movement.</summary>
    public float MinSegment { get; set; }

    /// <summary>Circles counted since the count last started.</summary>
    public int Circles { get; private set; }

    public void ResetCount()
    {
        Circles = 0;
        _turned = 0;
    }

    /// <summary>Feeds one frame of pointer state at a time in seconds.</summary>
    public void Feed(float x, float y, bool held, double time)
    {
        if (!held)
        {
            if (_wasHeld) _releasedAt = time;
            _wasHeld = false;
            _hasPoint = false;
            _lastDirection = null;
            _turned = 0;
            if (time - _releasedAt > ResetAfterSeconds) Circles = 0;
            return;
        }
        if (!_wasHeld && time - _releasedAt > ResetAfterSeconds) Circles = 0;
        _wasHeld = true;
        if (!_hasPoint)
        {
            (_lastX, _lastY, _hasPoint) = (x, y, true);
            return;
        }
        float dx = x - _lastX, dy = y - _lastY;
        if (dx * dx + dy * dy < MinSegment * MinSegment) return;
        var direction = Math.Atan2(dy, dx);
        (_lastX, _lastY) = (x, y);
        if (_lastDirection is { } previous)
        {
            var delta = direction - previous;
            while (delta > Math.PI) delta -= 2 * Math.PI;
            while (delta <= -Math.PI) delta += 2 * Math.PI;
            // A sharp reversal is a scribble, not a curve: it starts the turn again.
            if (Math.Abs(delta) > Math.PI / 2) _turned = 0;
            else _turned += delta;
            // The turn between the first and the last segment of a closed circle falls one segment
            // short of 2π, so a little less than a full turn counts.
            if (Math.Abs(_turned) >= 0.9 * 2 * Math.PI)
            {
                Circles++;
                _turned -= Math.Sign(_turned) * 2 * Math.PI;
            }
        }
        _lastDirection = direction;
    }
}
