using Engine;

namespace ThirdParty.Ui;

/// <summary>
/// Vertical scrolling of a component's children: by dragging (with a short glide after release)
/// and by the mouse wheel (eased over a few frames), clamped to the content.
/// </summary>
public sealed class UiScrollPane
{
    /// <summary>Design units scrolled per wheel notch.</summary>
    public const float WheelStep = 90;

    private float _pos, _target, _velocity;

    internal UiScrollPane(UiComponent owner) => Owner = owner;

    public UiComponent Owner { get; }

    /// <summary>How far the content is scrolled up, in design units.</summary>
    public float PosY
    {
        get => _pos;
        set { _pos = Clamp(value); _target = _pos; _velocity = 0; }
    }

    /// <summary>The bottom of the lowest child.</summary>
    public float ContentHeight
    {
        get
        {
            float h = 0;
            foreach (var c in Owner.Children)
                if (c.IsVisibleInTree) h = Math.Max(h, c.Y + c.Height);
            return h;
        }
    }

    public float MaxScroll => Math.Max(0, ContentHeight - Owner.Height);

    internal bool IsDragging { get; set; }

    public void ScrollTop(bool animated = false)
    {
        if (animated) { _target = 0; _velocity = 0; }
        else PosY = 0;
    }

    public void ScrollBottom(bool animated = false)
    {
        if (animated) { _target = MaxScroll; _velocity = 0; }
        else PosY = MaxScroll;
    }

    /// <summary>Wheel: moves the scroll target, the position follows smoothly.</summary>
    internal void Wheel(float notches)
    {
        _velocity = 0;
        _target = Clamp(_target - notches * WheelStep);
    }

    internal void DragTo(float pos, float dt)
    {
        float clamped = Clamp(pos);
        if (dt > 0) _velocity = (clamped - _pos) / dt;
        _pos = _target = clamped;
    }

    /// <summary>Per frame: eases towards the wheel target, or glides after a drag.</summary>
    internal void Tick(float dt)
    {
        if (IsDragging || dt <= 0) return;
        if (Math.Abs(_velocity) > 5)
        {
            _pos = _target = Clamp(_pos + _velocity * dt);
            _velocity *= MathF.Exp(-5 * dt);
            if (_pos <= 0 || _pos >= MaxScroll) _velocity = 0;
            return;
        }
        _velocity = 0;
        _target = Clamp(_target);
        float step = (_target - _pos) * Math.Min(1, dt * 14);
        _pos = Math.Abs(_target - _pos) < 0.5f ? _target : _pos + step;
    }

    private float Clamp(float v) => Math.Clamp(v, 0, MaxScroll);

    internal void DrawIndicator(in UiPaint paint, float x, float y)
    {
        float content = ContentHeight, view = Owner.Height;
        if (content <= view || view <= 0) return;
        float barH = Math.Max(24, view * view / content);
        float barY = y + (view - barH) * (_pos / Math.Max(1, content - view));
        paint.List.FillRect(paint.ToScreen(x + Owner.Width - 6, barY, 4, barH), paint.Fade(new Rgba(255, 255, 255, 90)), 2 * paint.Scale);
    }
}
