namespace Engine;

public static partial class LogRedaction
{
    /// <summary>
    /// A text read through one kind of escape, with the place in the source of every character:
    /// what is found in the decoded text is masked in the source as written.
    /// </summary>
    private sealed class DecodedText
    {
        private readonly int[] _start;
        private readonly int[] _end;

        private DecodedText(string text, int[] start, int[] end)
        {
            Text = text;
            _start = start;
            _end = end;
        }

        public string Text { get; }

        /// <summary>The source's characters that a span of <see cref="Text"/> was read from.</summary>
        public Range InSource(Range span) => new(_start[span.Start.Value], _end[span.End.Value - 1]);

        /// <summary>"%22" as '"', each escape one character (bytes, not UTF-8: names and separators are ASCII); "+" stays. Null when there is no escape.</summary>
        public static DecodedText? Percent(string source) => Decode(source, (s, i) =>
            s[i] == '%' && i + 2 < s.Length && char.IsAsciiHexDigit(s[i + 1]) && char.IsAsciiHexDigit(s[i + 2])
                ? ((char)(Hex(s[i + 1]) << 4 | Hex(s[i + 2])), 3)
                : default);

        /// <summary>JSON's escapes ("\"", "\\", "\u0074", "\n"...); any other backslash stays. Null when there is no escape.</summary>
        public static DecodedText? JsonEscapes(string source) => Decode(source, (s, i) =>
        {
            if (s[i] != '\\' || i + 1 >= s.Length) return default;
            char next = s[i + 1];
            if (next == 'u')
                return i + 5 < s.Length && IsHex4(s, i + 2) ? ((char)(Hex(s[i + 2]) << 12 | Hex(s[i + 3]) << 8 | Hex(s[i + 4]) << 4 | Hex(s[i + 5])), 6) : default;
            char? plain = next switch
            {
                '"' or '\\' or '/' or '\'' => next,
                'n' => '\n',
                'r' => '\r',
                't' => '\t',
                'b' => '\b',
                'f' => '\f',
                _ => null,
            };
            return plain is { } c ? (c, 2) : default;
        });

        private static int Hex(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

        private static bool IsHex4(string s, int at) =>
            char.IsAsciiHexDigit(s[at]) && char.IsAsciiHexDigit(s[at + 1]) && char.IsAsciiHexDigit(s[at + 2]) && char.IsAsciiHexDigit(s[at + 3]);

        // escape(s, i): the character an escape at i stands for and its length, or length 0 for none.
        private static DecodedText? Decode(string source, Func<string, int, (char Char, int Length)> escape)
        {
            var text = new System.Text.StringBuilder(source.Length);
            var start = new int[source.Length];
            var end = new int[source.Length];
            bool any = false;
            for (int i = 0; i < source.Length;)
            {
                var (c, length) = escape(source, i);
                if (length == 0) (c, length) = (source[i], 1);
                else any = true;
                start[text.Length] = i;
                end[text.Length] = i + length;
                text.Append(c);
                i += length;
            }
            return any ? new DecodedText(text.ToString(), start, end) : null;
        }
    }
}
