/*
 * Splits text with square-bracket tags into runs of one style each. Parse walks the string once,
 * collecting characters in a buffer, and asks TryOpen whether a bracketed part opens a style.
 * Opening pushes the style in force on a stack and the matching close pops it, so tags nest.
 * Whatever is not a valid tag stays in the text as typed.
 */
using Engine;

namespace ThirdParty.Ui;

/// <summary>The markup of rich text fields.</summary>
public static class RichText
{
    public static List<TextRun> Parse(string text, TextStyle baseStyle)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<(string Tag, TextStyle Style)>();
        var style = baseStyle;
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            // Empty runs are left out, so "[b][/b]" yields none and a tag at the very start adds
            // nothing before it.
            if (sb.Length > 0) runs.Add(new TextRun(sb.ToString(), style));
            sb.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '[' && text.IndexOf(']', i) is var close and > 0)
            {
                var tag = text.Substring(i + 1, close - i - 1);
                if (TryOpen(tag, style, out var name, out var next))
                {
                    Flush();
                    stack.Push((name, style));
                    style = next;
                    i = close + 1;
                    continue;
                }
                // Only the innermost open tag can be closed: in "[b]a[u]b[/b]" the "[/b]" is kept
                // as text and the underlining goes on to the end.
                if (tag.StartsWith('/') && stack.Count > 0 && stack.Peek().Tag == tag[1..])
                {
                    Flush();
                    style = stack.Pop().Style;
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(text[i++]);
        }
        Flush();
        return runs;
    }

    private static bool TryOpen(string tag, TextStyle style, out string name, out TextStyle next)
    {
        name = "";
        next = style;
        if (tag == "b") { name = "b"; next = style with { Bold = true }; return true; }
        if (tag == "u") { name = "u"; next = style with { Underline = true }; return true; }
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            try { next = style with { Color = Rgba.Parse(tag[6..]) }; }
            catch (FormatException) { return false; }
            name = "color";
            return true;
        }
        // Zero, negative sizes and those from 400 up are refused, so "[size=400]" shows up as
        // text.
        if (tag.StartsWith("size=", StringComparison.Ordinal) && int.TryParse(tag[5..], out var size) && size is > 0 and < 400)
        {
            name = "size";
            next = style with { Size = size };
            return true;
        }
        return false;
    }
}
