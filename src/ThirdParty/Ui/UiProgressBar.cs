namespace ThirdParty.Ui;

/// <summary>
/// A progress bar: a value between <see cref="Min"/> and <see cref="Max"/>, set at once or tweened.
/// A child named "bar", when present, is widened in proportion to the displayed value.
/// </summary>
public sealed class UiProgressBar : UiComponent
{
    private double _value;
    private UiTween? _tween;
    private float _barFullWidth = -1;

    public override string Kind => "progressbar";

    public double Min { get; set; }
    public double Max { get; set; } = 100;

    /// <summary>The value; setting it stops a running value tween.</summary>
    public double Value
    {
        get => _value;
        set
        {
            StopTween();
            _value = value;
            ShowValue(value);
        }
    }

    /// <summary>The value tween running on the bar, or null.</summary>
    public UiTween? ValueTween => _tween is { IsRunning: true } ? _tween : null;

    /// <summary>
    /// Tweens to <paramref name="value"/> over <paramref name="duration"/> seconds, linearly, starting
    /// from the displayed value (a running value tween is stopped and its current value taken).
    /// <see cref="Value"/> holds the target at once.
    /// </summary>
    public UiTween TweenValue(double value, float duration)
    {
        double from = ValueTween?.Value ?? _value;
        StopTween();
        _value = value;
        var tween = UiToolkit.Tweens.Start(from, value, duration, this);
        tween.Updated += t => ShowValue(t.Value);
        _tween = tween;
        return tween;
    }

    private void StopTween()
    {
        _tween?.Kill();
        _tween = null;
    }

    private void ShowValue(double value)
    {
        if (GetChild("bar") is not { } bar) return;
        if (_barFullWidth < 0) _barFullWidth = bar.Width;
        double span = Max - Min;
        double t = span <= 0 ? 0 : Math.Clamp((value - Min) / span, 0, 1);
        bar.Width = (float)(_barFullWidth * t);
    }
}
