using Engine;

namespace ThirdParty.Ui;

/// <summary>
/// An image stretched over the object; with a scale grid the corners keep their size (nine-slice);
/// with <see cref="Cover"/> it fills the object at its own aspect, cut at the overflowing sides.
/// </summary>
public sealed class UiImage : UiObject
{
    public override string Kind => "image";

    public TextureAsset? Texture { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Left, top, right, bottom borders in texture pixels that are not stretched; null stretches all.</summary>
    public float[]? ScaleGrid { get; set; }

    /// <summary>Fill without distortion: backgrounds keep their shapes at any window size.</summary>
    public bool Cover { get; set; }

    internal override void Draw(in UiPaint paint, float x, float y)
    {
        var dest = paint.ToScreen(x, y, Width, Height);
        if (Cover && Texture is { } t && dest.Width > 0 && dest.Height > 0)
            paint.List.DrawImage(t, dest, paint.Fade(Color), CoverCrop.Source(t.Width, t.Height, dest));
        else DrawTexture(paint, Texture, ScaleGrid, dest, paint.Fade(Color));
    }

    internal static void DrawTexture(in UiPaint paint, TextureAsset? texture, float[]? grid, RectF dest, Rgba tint)
    {
        if (texture is null || dest.Width <= 0 || dest.Height <= 0) return;
        if (grid is not { Length: 4 })
        {
            paint.List.DrawImage(texture, dest, tint);
            return;
        }
        float tw = texture.Width, th = texture.Height;
        float l = grid[0], t = grid[1], r = grid[2], b = grid[3];
        // Borders drawn at design size, shrunk when the object is smaller than both borders.
        float k = Math.Min(1, Math.Min(dest.Width / Math.Max(1, (l + r) * paint.Scale), dest.Height / Math.Max(1, (t + b) * paint.Scale))) * paint.Scale;
        float[] sx = [0, l, tw - r, tw], sy = [0, t, th - b, th];
        float[] dx = [dest.X, dest.X + l * k, dest.Right - r * k, dest.Right], dy = [dest.Y, dest.Y + t * k, dest.Bottom - b * k, dest.Bottom];
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            var d = new RectF(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
            var s = new RectF(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
            if (d.Width > 0 && d.Height > 0 && s.Width > 0 && s.Height > 0) paint.List.DrawImage(texture, d, tint, s);
        }
    }
}
