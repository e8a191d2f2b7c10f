namespace Engine;

/// <summary>
/// Placement of an object of the engine's screen UI inside its parent's rectangle (screen pixels,
/// y down). The anchors are fractions of the parent; the object's size is the anchors' span plus
/// <see cref="SizeFromAnchors"/>; its <see cref="Pivot"/> point sits at the anchors' reference point
/// plus <see cref="PositionFromAnchor"/>.
/// </summary>
public class CanvasRect : Component
{
    public Vector2 AnchorMin { get; set; } = Vector2.Half;
    public Vector2 AnchorMax { get; set; } = Vector2.Half;
    public Vector2 Pivot { get; set; } = Vector2.Half;
    public Vector2 PositionFromAnchor { get; set; } = Vector2.Zero;
    public Vector2 SizeFromAnchors { get; set; } = new(100, 100);

    /// <summary>The rectangle inside a parent rectangle.</summary>
    public RectF Layout(RectF parent)
    {
        float ax0 = parent.X + parent.Width * AnchorMin.X, ax1 = parent.X + parent.Width * AnchorMax.X;
        float ay0 = parent.Y + parent.Height * AnchorMin.Y, ay1 = parent.Y + parent.Height * AnchorMax.Y;
        float w = ax1 - ax0 + SizeFromAnchors.X, h = ay1 - ay0 + SizeFromAnchors.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + PositionFromAnchor.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + PositionFromAnchor.Y;
        return new RectF(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>The rectangle in canvas units now (screen pixels on a pixel canvas), through the parents up to the canvas.</summary>
    public RectF CanvasRectNow
    {
        get
        {
            var parent = Owner.Parent;
            var parentRect = parent?.GetComponent<CanvasRect>() is { } p ? p.CanvasRectNow
                : parent?.GetComponent<Canvas>() is { } canvas ? canvas.UnitRect : new RectF(0, 0, Screen.Width, Screen.Height);
            return Layout(parentRect);
        }
    }

    /// <param name="rect">Where to draw, in screen pixels.</param>
    /// <param name="scale">Screen pixels per canvas unit.</param>
    internal virtual void Draw(RectF rect, float scale, DrawList list) { }
}

/// <summary>How an image fills its rectangle.</summary>
public enum ImageFit
{
    Stretch,
    /// <summary>Fills the rectangle keeping the aspect; the overflow is cut off.</summary>
    Cover,
}

/// <summary>An image (or a plain, optionally rounded, colour when no texture is set) of the engine's screen UI.</summary>
public sealed class CanvasImage : CanvasRect
{
    private TextureAsset? _texture;
    private string _texturePath = "";

    /// <summary>Built-in resource path of the texture; empty draws <see cref="Color"/> alone.</summary>
    public string TexturePath
    {
        get => _texturePath;
        set { _texturePath = value ?? ""; _texture = null; }
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; tints the texture.</summary>
    public string Color { get; set; } = "#FFFFFF";

    public float Radius { get; set; }

    /// <summary>In scene files a number: 0 stretch, 1 cover.</summary>
    public ImageFit Fit { get; set; } = ImageFit.Stretch;

    internal override void Draw(RectF rect, float scale, DrawList list)
    {
        var color = Rgba.Parse(Color);
        if (_texturePath.Length > 0) _texture ??= BuiltinResources.Load<TextureAsset>(_texturePath);
        if (_texture is null)
        {
            list.FillRect(rect, color, Radius * scale);
            return;
        }
        RectF? source = Fit == ImageFit.Cover ? CoverCrop.Source(_texture.Width, _texture.Height, rect) : null;
        list.DrawImage(_texture, rect, color, source);
    }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text of the engine's screen UI, wrapped to its rectangle's width and centred vertically.</summary>
public sealed class CanvasText : CanvasRect
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public string Color { get; set; } = "#FFFFFF";
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    public float LineSpacing { get; set; } = 4;

    internal override void Draw(RectF rect, float scale, DrawList list)
    {
        var measurer = TextMeasure.Current;
        var style = new TextStyle(FontSize * scale, Rgba.Parse(Color), Bold);
        var laid = TextLayout.Layout(Text, style, rect.Width, measurer, LineSpacing * scale);
        float top = rect.Y + (rect.Height - laid.Height) / 2;
        foreach (var line in laid.Lines)
        {
            float x = Align switch
            {
                TextAlign.Center => rect.X + (rect.Width - line.Width) / 2,
                TextAlign.Right => rect.Right - line.Width,
                _ => rect.X,
            };
            foreach (var seg in line.Segments) list.DrawText(seg.Text, x + seg.X, top + line.Y, seg.Style.Size, seg.Style.Color, seg.Style.Bold);
        }
    }
}
