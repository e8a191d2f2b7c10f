using System.Text;

namespace Engine;

/// <summary>How a run of text looks.</summary>
public readonly record struct TextStyle(float Size, Rgba Color, bool Bold = false, bool Underline = false);

/// <summary>A piece of text in one style.</summary>
public readonly record struct TextRun(string Text, TextStyle Style);

/// <summary>A laid-out piece of one line: its text, style and x from the line's start.</summary>
public readonly record struct LineSegment(string Text, TextStyle Style, float X, float Width);

/// <summary>One laid-out line: its top, height and width, and its pieces.</summary>
public sealed record TextLine(float Y, float Height, float Width, IReadOnlyList<LineSegment> Segments)
{
    public string Text => string.Concat(Segments.Select(s => s.Text));
}

/// <summary>The result of laying out text in a width.</summary>
public sealed record LaidOutText(IReadOnlyList<TextLine> Lines, float Width, float Height);

/// <summary>
/// Breaks styled text into lines. Latin words stay whole unless a word alone is wider than the
/// line; Chinese text may break between any two characters, except that closing punctuation
/// never starts a line and opening punctuation never ends one. "\n" always breaks.
/// </summary>
public static class TextLayout
{
    // Characters that must not begin a line (they hang on the previous character).
    private const string NoLineStart = "，。、；：？！）」』》〉】〕”’…·%,.;:?!)]}>-—～";
    // Characters that must not end a line (they move down with the next character).
    private const string NoLineEnd = "（「『《〈【〔“‘([{<";

    public static bool IsWide(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFF60' or >= '\uFFE0' and <= '\uFFE6';

    /// <summary>Lays out plain text in one style.</summary>
    public static LaidOutText Layout(string text, TextStyle style, float maxWidth, ITextMeasurer measurer, float lineSpacing = 0) =>
        Layout([new TextRun(text ?? "", style)], maxWidth, measurer, lineSpacing);

    /// <param name="maxWidth">Line width; 0 or less means no wrapping.</param>
    /// <param name="lineSpacing">Extra pixels between lines (not after the last).</param>
    public static LaidOutText Layout(IReadOnlyList<TextRun> runs, float maxWidth, ITextMeasurer measurer, float lineSpacing = 0)
    {
        // Flatten to characters with their style and width.
        var chars = new List<(char C, int Style, float W)>();
        var styles = new List<TextStyle>();
        foreach (var run in runs)
        {
            styles.Add(run.Style);
            foreach (var c in run.Text)
            {
                if (c == '\r') continue;
                chars.Add((c, styles.Count - 1, c == '\n' ? 0 : measurer.CharWidth(c, run.Style.Size)));
            }
        }
        float defaultHeight = measurer.LineHeight(styles.Count > 0 ? styles[0].Size : 12);

        var lines = new List<TextLine>();
        if (chars.Count == 0) return new LaidOutText(lines, 0, 0);
        float y = 0;
        int i = 0;
        do
        {
            int end = FindLineEnd(chars, i, maxWidth, out int next);
            lines.Add(BuildLine(chars, styles, i, end, y, measurer, defaultHeight));
            y += lines[^1].Height + lineSpacing;
            i = next;
        } while (i < chars.Count);
        // A text that ends with "\n" has an empty last line.
        if (chars[^1].C == '\n')
        {
            lines.Add(new TextLine(y, defaultHeight, 0, []));
            y += defaultHeight + lineSpacing;
        }
        return new LaidOutText(lines, lines.Max(l => l.Width), y - lineSpacing);
    }

    // Returns the end (exclusive) of the visible characters of the line from start, and where the next line starts.
    private static int FindLineEnd(List<(char C, int Style, float W)> chars, int start, float maxWidth, out int next)
    {
        float width = 0;
        int lastBreak = -1; // index at which a break may happen (line ends before it)
        for (int i = start; i < chars.Count; i++)
        {
            var c = chars[i].C;
            if (c == '\n')
            {
                next = i + 1;
                return i;
            }
            if (i > start && CanBreakBefore(chars, i)) lastBreak = i;
            width += chars[i].W;
            if (maxWidth > 0 && width > maxWidth && i > start && c != ' ')
            {
                int end = lastBreak > start ? lastBreak : i;
                next = end;
                // Spaces at the break are dropped, not carried to the next line.
                while (next < chars.Count && chars[next].C == ' ') next++;
                while (end > start && chars[end - 1].C == ' ') end--;
                return end;
            }
        }
        next = chars.Count;
        return chars.Count;
    }

    private static bool CanBreakBefore(List<(char C, int Style, float W)> chars, int i)
    {
        char prev = chars[i - 1].C, c = chars[i].C;
        if (NoLineStart.Contains(c) || NoLineEnd.Contains(prev)) return false;
        if (c == ' ') return false; // break after the spaces, which are then dropped
        if (prev == ' ') return true;
        return IsWide(c) || IsWide(prev);
    }

    private static TextLine BuildLine(List<(char C, int Style, float W)> chars, List<TextStyle> styles, int start, int end, float y, ITextMeasurer measurer, float defaultHeight)
    {
        var segments = new List<LineSegment>();
        float x = 0, height = 0;
        int i = start;
        while (i < end)
        {
            int style = chars[i].Style;
            var sb = new StringBuilder();
            float w = 0;
            while (i < end && chars[i].Style == style)
            {
                sb.Append(chars[i].C);
                w += chars[i].W;
                i++;
            }
            segments.Add(new LineSegment(sb.ToString(), styles[style], x, w));
            height = Math.Max(height, measurer.LineHeight(styles[style].Size));
            x += w;
        }
        if (height == 0) height = start < chars.Count ? measurer.LineHeight(styles[chars[start].Style].Size) : defaultHeight;
        return new TextLine(y, height, x, segments);
    }
}
