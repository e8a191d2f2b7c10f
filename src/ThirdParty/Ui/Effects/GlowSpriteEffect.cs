using Engine;

namespace ThirdParty.Ui.Effects;

/// <summary>A glowing sprite centred on its object: it breathes (size and opacity) and may turn.</summary>
public sealed class GlowSpriteEffect : Component, IUiHostedDrawable
{
    private TextureAsset? _texture;

    /// <summary>Built-in resource path of the sprite.</summary>
    public string TexturePath { get; set; } = "";

    /// <summary>Width and height in units of the object.</summary>
    public float Size { get; set; } = 1;

    public string Color { get; set; } = "#FFFFFF";

    /// <summary>How much the size swings around <see cref="Size"/> (0.2 = ±20 %).</summary>
    public float Pulse { get; set; } = 0.15f;

    /// <summary>Seconds of one breath.</summary>
    public float Period { get; set; } = 1.2f;

    /// <summary>Opacity at the low point of a breath.</summary>
    public float MinAlpha { get; set; } = 1;

    /// <summary>Degrees per second.</summary>
    public float Spin { get; set; }

    /// <summary>Offset of this sprite's breath within the period, 0 to 1.</summary>
    public float Phase { get; set; }

    public void DrawHosted(in UiHostedPaint paint)
    {
        if (TexturePath.Length == 0) return;
        _texture ??= BuiltinResources.Load<TextureAsset>(TexturePath);
        if (_texture is null) return;
        double t = Period > 0 ? (paint.Time / Period + Phase) * Math.PI * 2 : 0;
        float breath = (float)(0.5 + 0.5 * Math.Sin(t));
        float size = Size * (1 + Pulse * (breath * 2 - 1)) * paint.UnitScale;
        float alpha = (MinAlpha + (1 - MinAlpha) * breath) * paint.Alpha;
        var dest = new RectF(paint.OriginX - size / 2, paint.OriginY - size / 2, size, size);
        paint.List.DrawImage(_texture, dest, Rgba.Parse(Color).WithAlpha(alpha), rotation: (float)(paint.Time * Spin % 360));
    }
}
