using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Game.HotUpdate.View;

/// <summary>
/// The number font: glyphs cut from one image, with their metrics in a JSON file. Numbers are
/// what the game shows most, so they get exact widths and centring on every host.
/// </summary>
public sealed class DigitFont
{
    private readonly Dictionary<char, Glyph> _glyphs;
    private readonly float _size;
    private readonly float _top;
    private readonly float _bottom;

    private DigitFont(TextureAsset atlas, Metrics metrics)
    {
        Atlas = atlas;
        _size = metrics.Size;
        _glyphs = metrics.Glyphs.Where(g => g.Key.Length == 1).ToDictionary(g => g.Key[0], g => g.Value);
        var digits = _glyphs.Where(g => char.IsAsciiDigit(g.Key)).Select(g => g.Value).ToArray();
        if (digits.Length < 10) throw new FormatException("The number font needs the ten digits.");
        _top = digits.Min(g => g.YOff);
        _bottom = digits.Max(g => g.YOff + g.H);
    }

    public TextureAsset Atlas { get; }

    public static DigitFont Parse(TextureAsset atlas, string metricsJson)
    {
        var metrics = JsonSerializer.Deserialize<Metrics>(metricsJson) ?? throw new FormatException("Empty number font metrics.");
        return new DigitFont(atlas, metrics);
    }

    /// <summary>Width of a number drawn with digits <paramref name="height"/> pixels tall.</summary>
    public float Measure(string text, float height)
    {
        float scale = height / (_bottom - _top), width = 0;
        foreach (var ch in text)
            if (_glyphs.TryGetValue(ch, out var g)) width += g.Advance * scale;
        return width;
    }

    /// <summary>Draws the text with its digits' box centred on a point.</summary>
    public void DrawCentered(DrawList list, string text, float cx, float cy, float height, Rgba color)
    {
        float scale = height / (_bottom - _top);
        float x = cx - Measure(text, height) / 2;
        float lineTop = cy - height / 2 - _top * scale;
        foreach (var ch in text)
        {
            if (!_glyphs.TryGetValue(ch, out var g)) continue;
            if (g.W > 0)
                list.DrawImage(Atlas, new RectF(x + g.XOff * scale, lineTop + g.YOff * scale, g.W * scale, g.H * scale), color, new RectF(g.X, g.Y, g.W, g.H));
            x += g.Advance * scale;
        }
    }

    private sealed class Metrics
    {
        [JsonPropertyName("size")] public float Size { get; set; }
        [JsonPropertyName("glyphs")] public Dictionary<string, Glyph> Glyphs { get; set; } = new();
    }

    private sealed class Glyph
    {
        [JsonPropertyName("x")] public float X { get; set; }
        [JsonPropertyName("y")] public float Y { get; set; }
        [JsonPropertyName("w")] public float W { get; set; }
        [JsonPropertyName("h")] public float H { get; set; }
        [JsonPropertyName("xoff")] public float XOff { get; set; }
        [JsonPropertyName("yoff")] public float YOff { get; set; }
        [JsonPropertyName("advance")] public float Advance { get; set; }
    }
}
