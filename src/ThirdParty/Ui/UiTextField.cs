using Engine;

namespace ThirdParty.Ui;

/// <summary>A text in one format, wrapped at the field's width (Chinese between characters, Latin between words).</summary>
public class UiTextField : UiObject
{
    private string _text = "";
    private LaidOutText? _layout;
    private float _layoutWidth = -1;
    private ITextMeasurer? _layoutMeasurer;
    private UiTextFormat _format = new();
    private TextAutoSize _autoSize = TextAutoSize.None;

    public override string Kind => "text";

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Invalidate();
        }
    }

    /// <summary>The format; after changing its members call <see cref="ApplyFormat"/> (or set it again).</summary>
    public UiTextFormat TextFormat
    {
        get => _format;
        set { _format = value ?? new UiTextFormat(); Invalidate(); }
    }

    public void ApplyFormat() => Invalidate();

    public int FontSize { get => _format.Size; set { _format.Size = value; Invalidate(); } }
    public Rgba Color { get => _format.Color; set { _format.Color = value; Invalidate(); } }
    public TextAlign Align { get => _format.Align; set => _format.Align = value; }
    public VerticalAlign VerticalAlign { get => _format.VerticalAlign; set => _format.VerticalAlign = value; }

    public TextAutoSize AutoSize
    {
        get => _autoSize;
        set { _autoSize = value; Invalidate(); }
    }

    /// <summary>Height of the laid-out text: every line's height plus the spacing between lines.</summary>
    public float TextHeight => EnsureLayout().Height;

    /// <summary>Width of the widest laid-out line.</summary>
    public float TextWidth => EnsureLayout().Width;

    /// <summary>The laid-out lines (for tests and the display).</summary>
    public LaidOutText Layout => EnsureLayout();

    /// <summary>The text as runs of styles; rich text parses its markup here.</summary>
    protected virtual IReadOnlyList<TextRun> BuildRuns() =>
        [new TextRun(_text, new TextStyle(_format.Size, _format.Color, _format.Bold))];

    protected void Invalidate()
    {
        _layout = null;
        if (_autoSize != TextAutoSize.None) EnsureLayout();
    }

    protected override void OnSizeChanged()
    {
        if (_layoutWidth == Width || _autoSize == TextAutoSize.Both) return;
        // A new width wraps differently; a field that follows its text takes its new height at once.
        Invalidate();
    }

    private LaidOutText EnsureLayout()
    {
        var measurer = TextMeasure.Current;
        float wrap = _autoSize == TextAutoSize.Both ? 0 : Width;
        if (_layout is not null && _layoutWidth == wrap && _layoutMeasurer == measurer) return _layout;
        _layout = TextLayout.Layout(BuildRuns(), wrap, measurer, _format.LineSpacing);
        _layoutWidth = wrap;
        _layoutMeasurer = measurer;
        var laid = _layout;
        if (_autoSize == TextAutoSize.Both) SetSize(MathF.Ceiling(laid.Width), MathF.Ceiling(laid.Height));
        else if (_autoSize == TextAutoSize.Height) SetSize(Width, MathF.Ceiling(laid.Height));
        return laid;
    }

    internal override void Draw(in UiPaint paint, float x, float y)
    {
        var laid = EnsureLayout();
        if (laid.Lines.Count == 0) return;
        float top = _format.VerticalAlign switch
        {
            VerticalAlign.Middle => y + (Height - laid.Height) / 2,
            VerticalAlign.Bottom => y + Height - laid.Height,
            _ => y,
        };
        float s = paint.Scale;
        foreach (var line in laid.Lines)
        {
            float lx = _format.Align switch
            {
                TextAlign.Center => x + (Width - line.Width) / 2,
                TextAlign.Right => x + Width - line.Width,
                _ => x,
            };
            // Lines of mixed sizes share a baseline near their bottom.
            foreach (var seg in line.Segments)
            {
                float sy = top + line.Y + (line.Height - TextMeasure.Current.LineHeight(seg.Style.Size));
                if (_format.Shadow is { } shadow)
                    paint.List.DrawText(seg.Text, (lx + seg.X + 1) * s, (sy + 1) * s, seg.Style.Size * s, paint.Fade(shadow), seg.Style.Bold);
                paint.List.DrawText(seg.Text, (lx + seg.X) * s, sy * s, seg.Style.Size * s, paint.Fade(seg.Style.Color), seg.Style.Bold);
            }
        }
    }
}
