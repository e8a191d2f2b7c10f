using Engine;

namespace ThirdParty.Ui;

/// <summary>How a text field's text looks.</summary>
public sealed class UiTextFormat
{
    public int Size { get; set; } = 24;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Top;
    /// <summary>Extra design units between lines.</summary>
    public int LineSpacing { get; set; } = 3;
    public bool Bold { get; set; }
    /// <summary>A soft drop shadow one unit down-right, or null.</summary>
    public Rgba? Shadow { get; set; }

    public UiTextFormat Clone() => (UiTextFormat)MemberwiseClone();
}
