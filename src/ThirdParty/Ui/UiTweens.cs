namespace ThirdParty.Ui;

/// <summary>The running tweens of a stage.</summary>
public sealed class UiTweens
{
    private readonly List<UiTween> _running = new();

    public int Count => _running.Count;

    /// <summary>Starts a value tween; its first update comes with the next frame.</summary>
    public UiTween Start(double from, double to, float duration, object? target = null)
    {
        var tween = new UiTween(from, to, duration, target);
        _running.Add(tween);
        return tween;
    }

    public void KillFor(object target)
    {
        foreach (var t in _running)
            if (ReferenceEquals(t.Target, target)) t.Kill();
    }

    internal void Tick(double dt)
    {
        foreach (var tween in _running.ToArray()) tween.Advance(dt);
        _running.RemoveAll(t => !t.IsRunning);
    }
}
