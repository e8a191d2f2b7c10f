namespace ThirdParty.Ui;

/// <summary>
/// A value going linearly from <see cref="StartValue"/> to <see cref="EndValue"/> over
/// <see cref="Duration"/> seconds of game time, advanced by the toolkit once per frame. Every
/// advance raises <see cref="Updated"/>; reaching the end raises <see cref="Completed"/> once.
/// </summary>
public sealed class UiTween
{
    internal UiTween(double from, double to, float duration, object? target)
    {
        StartValue = from;
        EndValue = to;
        Duration = Math.Max(0, duration);
        Target = target;
        Value = from;
    }

    public double StartValue { get; }
    public double EndValue { get; }
    public float Duration { get; }
    public object? Target { get; }
    public double Elapsed { get; private set; }

    /// <summary>The current value.</summary>
    public double Value { get; private set; }

    public bool IsCompleted { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsRunning => !IsCompleted && !IsKilled;

    public event Action<UiTween>? Updated;
    public event Action? Completed;

    public UiTween OnUpdate(Action<UiTween> handler)
    {
        Updated += handler;
        return this;
    }

    public UiTween OnComplete(Action handler)
    {
        Completed += handler;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsRunning) return;
        if (complete)
        {
            Elapsed = Duration;
            Finish();
        }
        IsKilled = true;
    }

    internal void Advance(double dt)
    {
        if (!IsRunning) return;
        Elapsed += dt;
        if (Elapsed >= Duration)
        {
            Finish();
            return;
        }
        Value = StartValue + (EndValue - StartValue) * (Elapsed / Duration);
        UiToolkit.Guard(() => Updated?.Invoke(this));
    }

    private void Finish()
    {
        Value = EndValue;
        UiToolkit.Guard(() => Updated?.Invoke(this));
        IsCompleted = true;
        UiToolkit.Guard(() => Completed?.Invoke());
    }
}
