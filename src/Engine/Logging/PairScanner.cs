using System.Text.RegularExpressions;

namespace Engine;

public static partial class LogRedaction
{
    /// <summary>
    /// One pass over a text: every place a name stands before ":" or "=" (quoted or bare), every
    /// XML element, every address with user info. A name that is no credential name is passed
    /// over, never its value, so a pair inside that value ("InitSuccess:session_token: x", a JSON
    /// string holding JSON) is still found. Adds the character ranges to mask.
    /// </summary>
    private sealed class PairScanner(string text, List<Range> spans)
    {
        private const int MaxNameLength = 256;

        // How far a value already masked reaches. A value that starts inside it is masked with it,
        // and is not read again: a line of unclosed "token":[ costs one pass, not one per name.
        private int _coveredTo;

        // How far an element's closing tag is looked for.
        private const int MaxElementLength = 8192;

        public void Run()
        {
            Patterns();
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (c is '"' or '\'')
                {
                    // An escaped quote belongs to JSON inside a string: the decoded reading finds it.
                    if (i == 0 || text[i - 1] != '\\') QuotedName(i);
                }
                else if (c == '<') XmlElement(i);
                else if (c == ':' && string.CompareOrdinal(text, i, "://", 0, 3) == 0) UserInfo(i + 3);
                else if (IsNameChar(c) && (i == 0 || !IsNameChar(text[i - 1]))) i = BareName(i) - 1;
            }
        }

        private void Add(int start, int end)
        {
            if (end > start) spans.Add(new Range(start, end));
        }

        private void Patterns()
        {
            foreach (Match m in PemPrivateKey().Matches(text))
            {
                var body = m.Groups["body"];
                Add(body.Index, body.Index + body.Length);
            }
            foreach (var m in JsonWebToken().EnumerateMatches(text)) Add(m.Index, m.Index + m.Length);
            foreach (Match m in BearerCredential().Matches(text))
            {
                var value = m.Groups["value"];
                Add(value.Index, value.Index + value.Length);
            }
        }

        // Letters, digits and what names are joined with: "session_token", "X-Auth", "connect.sid", "token[]", "%74oken".
        private static bool IsNameChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '[' or ']' or '%';

        private int SkipBlanks(int i)
        {
            while (i < text.Length && text[i] is ' ' or '\t') i++;
            return i;
        }

        /// <summary>The index of the quote that closes the string opening at <paramref name="open"/>, or -1 (none on this line).</summary>
        private int StringEnd(int open, int maxLength = int.MaxValue)
        {
            char quote = text[open];
            for (int j = open + 1; j < text.Length && j - open <= maxLength; j++)
            {
                char c = text[j];
                if (c == '\\') j++;
                else if (c == quote) return j;
                else if (c is '\n' or '\r') return -1;
            }
            return -1;
        }

        private int LineEnd(int from)
        {
            int end = text.IndexOfAny(['\n', '\r'], from);
            return end < 0 ? text.Length : end;
        }

        // "token": ..., 'token': ..., "password"="...".
        private void QuotedName(int open)
        {
            int close = StringEnd(open, MaxNameLength);
            if (close < 0) return;
            int sep = SkipBlanks(close + 1);
            if (sep >= text.Length || text[sep] is not (':' or '=')) return;
            if (!IsCredentialName(text.AsSpan(open + 1, close - open - 1))) return;
            // JSON written out over several lines may put the value on the next one.
            int at = sep + 1;
            while (at < text.Length && char.IsWhiteSpace(text[at])) at++;
            Value(at, text[sep]);
        }

        // token=..., token: ..., Token = ...; returns where the name ends.
        private int BareName(int start)
        {
            int end = start;
            while (end < text.Length && IsNameChar(text[end])) end++;
            int sep = SkipBlanks(end);
            if (sep < text.Length && text[sep] is ':' or '=' && end - start <= MaxNameLength
                && (text[sep] == '=' || string.CompareOrdinal(text, sep, "://", 0, 3) != 0)
                && IsCredentialName(text.AsSpan(start, end - start)))
                Value(SkipBlanks(sep + 1), text[sep]);
            return end;
        }

        private void Value(int at, char separator)
        {
            if (at >= text.Length || at < _coveredTo) return;
            at = AfterScheme(at);
            if (at >= text.Length) return;
            char c = text[at];
            int end;
            if (c is '"' or '\'')
            {
                int close = StringEnd(at);
                end = close < 0 ? LineEnd(at) : close;
                Add(at + 1, end);
            }
            else if (c is '{' or '[') end = Container(at);
            else
            {
                end = at;
                while (end < text.Length && InBareValue(end, separator)) end++;
                Add(at, end);
            }
            _coveredTo = Math.Max(_coveredTo, end);
        }

        // "Authorization: Bearer x" keeps its scheme.
        private int AfterScheme(int at)
        {
            foreach (var scheme in (ReadOnlySpan<string>)["Bearer", "Basic", "Digest", "Token"])
            {
                int after = at + scheme.Length;
                if (after < text.Length && text[after] is ' ' or '\t' && string.Compare(text, at, scheme, 0, scheme.Length, StringComparison.OrdinalIgnoreCase) == 0)
                    return SkipBlanks(after);
            }
            return at;
        }

        // A parameter's value ends at a separator, and at a ":" that opens a body ("save?ticket=xyz:{...}").
        private bool InBareValue(int i, char separator)
        {
            char c = text[i];
            if (char.IsWhiteSpace(c)) return false;
            if (separator == '=')
                return c is not ('&' or ';' or '"' or '\'' or '#' or '<' or '>' or ',' or '{' or '}' or '(' or ')' or '[' or ']')
                    && !(c == ':' && i + 1 < text.Length && text[i + 1] is '{' or '[');
            return c is not (',' or ';' or '"' or '\'' or '{' or '}' or '[' or ']' or '(' or ')' or '<' or '>');
        }

        // Every value inside an object or array, at any depth; member names stay. Returns where it ends.
        private int Container(int open)
        {
            int depth = 0;
            for (int i = open; i < text.Length; i++)
            {
                char c = text[i];
                if (c is '{' or '[') depth++;
                else if (c is '}' or ']')
                {
                    if (--depth == 0) return i;
                }
                else if (c is '"' or '\'')
                {
                    int close = StringEnd(i);
                    int end = close < 0 ? LineEnd(i) : close;
                    if (!IsMemberName(end + 1)) Add(i + 1, end);
                    i = end;
                }
                else if (!char.IsWhiteSpace(c) && c is not (',' or ':'))
                {
                    int end = i;
                    while (end < text.Length && !char.IsWhiteSpace(text[end]) && text[end] is not (',' or ':' or '{' or '}' or '[' or ']' or '"' or '\'')) end++;
                    var word = text.AsSpan(i, end - i);
                    if (!IsMemberName(end) && !word.SequenceEqual("true") && !word.SequenceEqual("false") && !word.SequenceEqual("null")) Add(i, end);
                    i = end - 1;
                }
            }
            return text.Length;
        }

        private bool IsMemberName(int after)
        {
            int j = SkipBlanks(after);
            return j < text.Length && text[j] == ':';
        }

        // <token>x</token>, <session><id>x</id></session>: the text inside a credential element.
        private void XmlElement(int open)
        {
            if (open < _coveredTo) return;
            int nameEnd = open + 1;
            if (nameEnd >= text.Length || !(char.IsAsciiLetter(text[nameEnd]) || text[nameEnd] == '_')) return;
            while (nameEnd < text.Length && (char.IsAsciiLetterOrDigit(text[nameEnd]) || text[nameEnd] is '_' or '-' or '.' or ':')) nameEnd++;
            int tagEnd = text.IndexOf('>', nameEnd, Math.Min(MaxElementLength, text.Length - nameEnd));
            if (tagEnd < 0 || text[tagEnd - 1] == '/') return;
            var name = text.Substring(open + 1, nameEnd - open - 1);
            if (!IsCredentialName(name.AsSpan(name.LastIndexOf(':') + 1))) return;
            int close = text.IndexOf("</" + name, tagEnd + 1, Math.Min(MaxElementLength, text.Length - tagEnd - 1), StringComparison.Ordinal);
            int end = close < 0 ? LineEnd(tagEnd + 1) : close;
            _coveredTo = Math.Max(_coveredTo, end);
            // Each run of text between tags, without the white space around it.
            for (int i = tagEnd + 1; i < end;)
            {
                int next = text.IndexOf('<', i, end - i);
                int runEnd = next < 0 ? end : next;
                int a = i, b = runEnd;
                while (a < b && char.IsWhiteSpace(text[a])) a++;
                while (b > a && char.IsWhiteSpace(text[b - 1])) b--;
                Add(a, b);
                if (next < 0) break;
                int gt = text.IndexOf('>', next, end - next);
                if (gt < 0) break;
                i = gt + 1;
            }
        }

        // scheme://user:password@host: everything before the "@" of the address's authority.
        private void UserInfo(int start)
        {
            int end = start;
            while (end < text.Length && text[end] is not ('/' or '?' or '#' or '"' or '\'' or '<' or '>' or '\\') && !char.IsWhiteSpace(text[end])) end++;
            if (end == start) return;
            int at = text.LastIndexOf('@', end - 1, end - start);
            if (at > start) Add(start, at);
        }
    }
}
