namespace Engine;

/// <summary>The part of an image that fills a rectangle at the image's own aspect, cut evenly on the overflowing sides.</summary>
public static class CoverCrop
{
    /// <summary>The source rectangle, in texture pixels, that covers <paramref name="dest"/> without distortion.</summary>
    public static RectF Source(float textureWidth, float textureHeight, RectF dest)
    {
        if (dest.Width <= 0 || dest.Height <= 0 || textureWidth <= 0 || textureHeight <= 0) return new RectF(0, 0, textureWidth, textureHeight);
        float fit = Math.Max(dest.Width / textureWidth, dest.Height / textureHeight);
        float sw = dest.Width / fit, sh = dest.Height / fit;
        return new RectF((textureWidth - sw) / 2, (textureHeight - sh) / 2, sw, sh);
    }
}
