using Engine;

namespace ThirdParty.Ui.Effects;

/// <summary>A band of light that sweeps again and again across the host graph from left to right.</summary>
public sealed class ShineSweepEffect : Component, IUiHostedDrawable
{
    private TextureAsset? _texture;

    public string TexturePath { get; set; } = "";

    /// <summary>Width of the band in units of the object.</summary>
    public float BandWidth { get; set; } = 1;

    /// <summary>Seconds of one sweep, the pause included.</summary>
    public float Period { get; set; } = 1.6f;

    /// <summary>Part of the period the band spends crossing (the rest it waits off the left edge).</summary>
    public float Travel { get; set; } = 0.7f;

    public string Color { get; set; } = "#FFFFFF";

    public void DrawHosted(in UiHostedPaint paint)
    {
        if (TexturePath.Length == 0) return;
        _texture ??= BuiltinResources.Load<TextureAsset>(TexturePath);
        if (_texture is null || paint.HostRect.Width <= 0) return;
        float band = BandWidth * paint.UnitScale;
        double f = Period > 0 ? paint.Time / Period % 1.0 : 0;
        float k = (float)Math.Clamp(f / Math.Max(0.01, Travel), 0, 1);
        var host = paint.HostRect;
        float x = host.X - band + (host.Width + band) * k;
        paint.List.DrawImage(_texture, new RectF(x, host.Y, band, host.Height), Rgba.Parse(Color).WithAlpha(paint.Alpha));
    }
}
