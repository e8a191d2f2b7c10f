using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Engine;

/// <summary>
/// Loads the shipped fonts so that Latin letters and digits sit in Chinese text as one family:
/// the Latin font is drawn a little smaller than its nominal size, where its letters match the
/// visual size of the Chinese glyphs, on the same baseline. Line metrics stay those of the
/// nominal size, so line boxes do not change.
/// </summary>
internal sealed class MatchedFontLoader : IFontLoader
{
    /// <summary>
    /// Latin glyphs at this share of the size. DejaVu Sans has tall capitals and a large x-height
    /// for its em; at 0.88 its capitals stand about as tall as the strokes of a Chinese character.
    /// </summary>
    public const float LatinScale = 0.88f;

    private readonly StbTrueTypeSharpLoader _inner = new(new StbTrueTypeSharpSettings());
    private readonly byte[] _latin;

    private readonly List<IFontSource> _sources = new();

    public MatchedFontLoader(byte[] latinFontData) => _latin = latinFontData;

    /// <summary>The loaded fonts in fallback order, as the font system sees them (for measuring).</summary>
    public IReadOnlyList<IFontSource> Sources => _sources;

    public IFontSource Load(byte[] data)
    {
        var source = _inner.Load(data);
        var loaded = ReferenceEquals(data, _latin) ? new ScaledFontSource(source, LatinScale) : source;
        _sources.Add(loaded);
        return loaded;
    }

    private sealed class ScaledFontSource(IFontSource inner, float scale) : IFontSource
    {
        public int? GetGlyphId(int codepoint) => inner.GetGlyphId(codepoint);

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
            inner.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

        // Glyph boxes are relative to the baseline, so scaling them keeps the baseline in place.
        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
            inner.GetGlyphMetrics(glyphId, fontSize * scale, out advance, out x0, out y0, out x1, out y1);

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
            inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize * scale);

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
            inner.RasterizeGlyphBitmap(glyphId, fontSize * scale, buffer, startIndex, outWidth, outHeight, outStride);

        public void Dispose() => inner.Dispose();
    }
}
