using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Engine;

/// <summary>
/// The shipped fonts of one resources folder, parsed once per process and shared by every font system
/// made from them (the measuring one and each window's): the rasteriser keeps its own native copy of
/// a font file, 4 MiB for the Chinese one, and a second copy would only hold the same glyphs.
/// Latin letters and digits sit in Chinese text as one family: the Latin font is drawn a little
/// smaller than its nominal size, where its letters match the visual size of the Chinese glyphs, on
/// the same baseline. Line metrics stay those of the nominal size, so line boxes do not change.
/// </summary>
internal sealed class SharedFonts
{
    /// <summary>
    /// Latin glyphs at this share of the size. DejaVu Sans has tall capitals and a large x-height
    /// for its em; at 0.88 its capitals stand about as tall as the strokes of a Chinese character.
    /// </summary>
    public const float LatinScale = 0.88f;

    // Font systems on several threads reach the same fonts (engines run side by side in tests, a
    // window draws while another engine measures), and the rasteriser is not made for concurrent
    // use: every call into a shared font holds this one lock. Calls are short (one glyph each) and
    // the font systems cache what they got, so the lock is rarely contended.
    private readonly object _gate = new();
    private readonly IFontSource[] _sources;

    /// <param name="files">Font file contents in fallback order.</param>
    /// <param name="latinIndex">Which of them is the Latin font, or -1.</param>
    public SharedFonts(IReadOnlyList<byte[]> files, int latinIndex)
    {
        var loader = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings());
        _sources = new IFontSource[files.Count];
        for (int i = 0; i < files.Count; i++)
        {
            var source = loader.Load(files[i]);
            _sources[i] = new LockedFontSource(i == latinIndex ? new ScaledFontSource(source, LatinScale) : source, _gate);
        }
    }

    /// <summary>The fonts in fallback order, as every font system sees them (for measuring).</summary>
    public IReadOnlyList<IFontSource> Sources => _sources;

    /// <summary>A loader for one font system: its n-th font added is the n-th shared font, whatever bytes it is given.</summary>
    public IFontLoader NewLoader() => new Loader(this);

    private sealed class Loader(SharedFonts fonts) : IFontLoader
    {
        private int _next;

        public IFontSource Load(byte[] data) => fonts._sources[_next++];
    }

    private sealed class LockedFontSource(IFontSource inner, object gate) : IFontSource
    {
        public int? GetGlyphId(int codepoint)
        {
            lock (gate) return inner.GetGlyphId(codepoint);
        }

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
        {
            lock (gate) inner.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);
        }

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
        {
            lock (gate) inner.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);
        }

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
        {
            lock (gate) return inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize);
        }

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
        {
            lock (gate) inner.RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);
        }

        // The fonts live as long as the process; a font system that is disposed leaves them to the others.
        public void Dispose() { }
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
