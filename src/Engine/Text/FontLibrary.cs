using System.Collections.Concurrent;
using FontStashSharp;

namespace Engine;

/// <summary>Measures text for layout: advance widths and line heights in pixels at a font size.</summary>
public interface ITextMeasurer
{
    float CharWidth(char c, float size);

    float LineHeight(float size);
}

/// <summary>
/// The fonts shipped among the built-in resources ("Fonts/DejaVuSansCondensed.ttf" for Latin text, then
/// "Fonts/DroidSansFallback.ttf" for Chinese), in one FontStashSharp font system, the Latin one
/// matched to the Chinese one in size (<see cref="SharedFonts"/>). It measures
/// without a graphics device, so headless layout and the window's drawing agree to the pixel.
/// </summary>
public sealed class FontLibrary : ITextMeasurer
{
    /// <summary>Font files in fallback order, relative to the resources folder.</summary>
    public static readonly string[] FontFiles = ["Fonts/DejaVuSansCondensed.ttf", "Fonts/DroidSansFallback.ttf"];

    // Advances are read at this size and scaled: a font's own advances are whole pixels at each
    // size, so a line measured at one size and drawn at another would drift by up to half a pixel
    // a glyph. Advances proportional to the size put every glyph where the layout said, at any scale.
    private const float ReferenceSize = 1000;

    private static readonly ConcurrentDictionary<string, FontLibrary?> ByFolder = new();
    // The parsed fonts of a folder, shared by its measuring library and every window's.
    private static readonly ConcurrentDictionary<string, Lazy<SharedFonts?>> FontsByFolder = new();
    private readonly SharedFonts _shared;
    private readonly Dictionary<char, float> _emAdvances = new();
    private readonly Dictionary<float, float> _lineHeights = new();

    private FontLibrary(FontSystem fonts, SharedFonts shared)
    {
        Fonts = fonts;
        _shared = shared;
    }

    /// <summary>The font system the window host draws with.</summary>
    public FontSystem Fonts { get; }

    /// <summary>The fonts of a resources folder (loaded once per folder), or null when it has none.</summary>
    public static FontLibrary? ForResources(string resourcesDir) => ByFolder.GetOrAdd(Path.GetFullPath(resourcesDir), Load);

    /// <summary>The fonts of the running engine's resources, or null.</summary>
    public static FontLibrary? Current => EngineContext.CurrentOrNull is { } c ? ForResources(c.Options.ResourcesDir) : null;

    /// <summary>
    /// A library of its own for one graphics device: glyph atlases are textures of the device that
    /// draws them, so a window must not share the measuring library's atlases (the fonts it shares).
    /// </summary>
    public static FontLibrary? CreateForDevice(string resourcesDir) => Load(Path.GetFullPath(resourcesDir));

    private static FontLibrary? Load(string dir)
    {
        if (FontsByFolder.GetOrAdd(dir, d => new Lazy<SharedFonts?>(() => ParseFonts(d))).Value is not { } shared) return null;
        // 1 MiB atlases: the font system adds one when a screen needs more glyphs, and a game that
        // shows a few words after the launcher's pages of text needs only one (see DrawListRenderer.ReleaseUnused).
        var settings = new FontSystemSettings { TextureWidth = 512, TextureHeight = 512, FontLoader = shared.NewLoader() };
        // Kerning off: layout adds up single advances, drawing must place glyphs the same way.
        var system = new FontSystem(settings) { UseKernings = false };
        // The loader hands out the shared fonts in order; the bytes given here are not read.
        for (int i = 0; i < shared.Sources.Count; i++) system.AddFont(Placeholder);
        return new FontLibrary(system, shared);
    }

    private static readonly byte[] Placeholder = [0];

    private static SharedFonts? ParseFonts(string dir)
    {
        var files = FontFiles.Select(f => Path.Combine(dir, f)).Where(File.Exists).ToArray();
        if (files.Length == 0) return null;
        int latin = File.Exists(Path.Combine(dir, FontFiles[0])) ? 0 : -1;
        return new SharedFonts(files.Select(File.ReadAllBytes).ToArray(), latin);
    }

    public DynamicSpriteFont Font(float size) => Fonts.GetFont(size);

    // The measuring library of a folder serves every engine of the process, each on its own
    // thread, and neither the caches nor the font system take concurrent use: one measure at a time.
    public float CharWidth(char c, float size)
    {
        if (c == '\n' || c == '\r') return 0;
        lock (_emAdvances)
        {
            if (!_emAdvances.TryGetValue(c, out var em))
            {
                em = EmAdvance(c);
                _emAdvances[c] = em;
            }
            return em * size;
        }
    }

    // The advance of the first font that has the glyph, as a share of the size; what the font
    // system draws in its place when none has it.
    private float EmAdvance(char c)
    {
        if (!char.IsSurrogate(c))
        {
            foreach (var source in _shared.Sources)
            {
                if (source.GetGlyphId(c) is not { } id) continue;
                source.GetGlyphMetrics(id, ReferenceSize, out int advance, out _, out _, out _, out _);
                return advance / ReferenceSize;
            }
        }
        // Measured at a modest size: measuring draws the glyph into the atlas.
        return Font(100).MeasureString(c.ToString()).X / 100;
    }

    /// <summary>Width of a run of text: its advances added up, as the layout and the drawing place them.</summary>
    public float TextWidth(string text, float size)
    {
        float w = 0;
        foreach (var c in text) w += CharWidth(c, size);
        return w;
    }

    public float LineHeight(float size)
    {
        lock (_emAdvances)
        {
            if (_lineHeights.TryGetValue(size, out var h)) return h;
            h = Font(size).LineHeight;
            _lineHeights[size] = h;
            return h;
        }
    }
}

/// <summary>
/// A measurer without fonts: Chinese characters as wide as the size, others a little over half.
/// Used where no font files are present, and by tests that need exact numbers.
/// </summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public FixedTextMeasurer(float latinFactor = 0.5f, float lineFactor = 1f)
    {
        LatinFactor = latinFactor;
        LineFactor = lineFactor;
    }

    public float LatinFactor { get; }
    public float LineFactor { get; }

    public float CharWidth(char c, float size) => c is '\n' or '\r' ? 0 : TextLayout.IsWide(c) ? size : size * LatinFactor;

    public float LineHeight(float size) => size * LineFactor;
}

/// <summary>The measurer every layout uses: a test's override, else the shipped fonts, else fixed widths.</summary>
public static class TextMeasure
{
    private static readonly FixedTextMeasurer Fallback = new(0.55f, 1.2f);

    private static readonly EngineLocal<ITextMeasurer?> RunningOverride = new();

    /// <summary>Set by tests that need exact numbers, for the running engine only.</summary>
    public static ITextMeasurer? Override
    {
        get => RunningOverride.Value;
        set => RunningOverride.Value = value;
    }

    public static ITextMeasurer Current => Override ?? (ITextMeasurer?)FontLibrary.Current ?? Fallback;
}
