/*
 * Draws a filled rectangle, plain or rounded, and on top of it the engine object of an attached
 * wrapper. Graph and wrapper point at each other, and SetNativeObject changes both ends together,
 * so a wrapper is shown by one graph at a time.
 */
using Engine;

namespace ThirdParty.Ui;

/// <summary>A flat shape (or nothing) that can host an engine object through a <see cref="UiHostWrapper"/>.</summary>
public sealed class UiGraph : UiObject
{
    public enum GraphShape
    {
        None,
        Rect,
        RoundRect,
    }

    private UiHostWrapper? _native;

    public override string Kind => "graph";

    public GraphShape Shape { get; set; } = GraphShape.None;

    public Rgba FillColor { get; set; } = Rgba.White;

    public float CornerRadius { get; set; }

    /// <summary>The hosted engine object, drawn at the graph's position.</summary>
    public UiHostWrapper? NativeObject => _native;

    public void SetNativeObject(UiHostWrapper? wrapper)
    {
        if (_native == wrapper) return;
        if (_native is not null) _native.Host = null;
        _native = wrapper;
        if (wrapper is not null)
        {
            // The former graph must let go first: done after the next line, this call would reach
            // the new graph and detach the wrapper again.
            wrapper.Host?.SetNativeObject(null);
            wrapper.Host = this;
        }
    }

    internal override void Draw(in UiPaint paint, float x, float y)
    {
        if (Shape != GraphShape.None)
            paint.List.FillRect(paint.ToScreen(x, y, Width, Height), paint.Fade(FillColor), Shape == GraphShape.RoundRect ? CornerRadius * paint.Scale : 0);
        _native?.Draw(paint, x, y, Width, Height);
    }

    public override void Dispose()
    {
        // Only unlinks the wrapper; the engine object is not destroyed and another graph can show
        // it.
        SetNativeObject(null);
        base.Dispose();
    }
}
