using System.Buffers;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// Masks credentials in log texts before any sink, the ring or a subscriber sees them. SDK answers
/// and request bodies are logged as they come, and a login answer carries its token.
/// <para>
/// The line is read by its structure, not matched against line shapes: every key and value pair
/// wherever it stands (a "name: value" after an SDK's own "Name:" prefix too) is found, in each
/// of its forms: "name: value", "name = value", JSON and JavaScript members (double or single
/// quoted), query, form and cookie parameters, XML elements and attributes. When the name is a
/// credential name (<see cref="IsCredentialName"/>), its value is masked: a string, a number, a
/// word, or every value inside an object or array, at any depth. The same search runs again over
/// the line as read once and twice through its percent escapes and its JSON escapes, so encoded
/// JSON, queries and key names are found; what it masks there is masked in the line as written.
/// User info in addresses ("http://user:password@host"), bearer credentials, JSON web tokens and
/// PEM private key blocks are masked wherever they stand. Every other character stays as it was.
/// </para>
/// </summary>
public static partial class LogRedaction
{
    public const string Mask = "***";

    // Once for the line as written, then twice more through its escapes: "%2522" is a quote read twice.
    private const int DecodeRounds = 2;

    /// <summary>The text with every credential value replaced by <see cref="Mask"/>.</summary>
    public static string Redact(string text)
    {
        if (!MayHoldCredentials(text)) return text;
        var spans = new List<Range>();
        Scan(text, spans, 0);
        return spans.Count == 0 ? text : Apply(text, spans);
    }

    // Words every credential name, encoding and credential form contains: most lines hold none
    // of them and are returned at once. The single characters go apart: a search for words that
    // also holds single characters is several times slower.
    private static readonly SearchValues<string> TriggerWords = SearchValues.Create(
        ["token", "pass", "pwd", "secret", "ticket", "sess", "sid", "auth", "jwt", "pin", "otp", "credential", "key",
         "private", "eyJ", "bearer"],
        StringComparison.OrdinalIgnoreCase);

    // User info, percent escapes, JSON escapes.
    private static readonly SearchValues<char> TriggerChars = SearchValues.Create("@%\\");

    private static bool MayHoldCredentials(string text) =>
        text.AsSpan().ContainsAny(TriggerChars) || text.AsSpan().ContainsAny(TriggerWords);

    private static void Scan(string text, List<Range> spans, int round)
    {
        new PairScanner(text, spans).Run();
        if (round >= DecodeRounds) return;
        if (text.Contains('%') && DecodedText.Percent(text) is { } percent) ScanDecoded(percent, spans, round);
        if (text.Contains('\\') && DecodedText.JsonEscapes(text) is { } json) ScanDecoded(json, spans, round);
    }

    private static void ScanDecoded(DecodedText decoded, List<Range> spans, int round)
    {
        var inner = new List<Range>();
        Scan(decoded.Text, inner, round + 1);
        foreach (var span in inner) spans.Add(decoded.InSource(span));
    }

    private static string Apply(string text, List<Range> spans)
    {
        spans.Sort((a, b) => a.Start.Value.CompareTo(b.Start.Value));
        var result = new System.Text.StringBuilder(text.Length);
        int at = 0, start = -1, end = -1;
        foreach (var span in spans)
        {
            // Overlapping or touching spans become one mask.
            if (start >= 0 && span.Start.Value <= end)
            {
                end = Math.Max(end, span.End.Value);
                continue;
            }
            if (start >= 0) at = Masked(result, text, at, start, end);
            (start, end) = (span.Start.Value, span.End.Value);
        }
        at = Masked(result, text, at, start, end);
        return result.Append(text, at, text.Length - at).ToString();
    }

    private static int Masked(System.Text.StringBuilder result, string text, int at, int start, int end)
    {
        result.Append(text, at, start - at).Append(Mask);
        return end;
    }

    [GeneratedRegex(@"-----BEGIN [A-Z ]*PRIVATE KEY-----(?<body>[\s\S]*?)(?:-----END [A-Z ]*PRIVATE KEY-----|$)")]
    private static partial Regex PemPrivateKey();

    // header.payload.signature, each part base64url; the header always starts with {" (eyJ).
    [GeneratedRegex(@"\beyJ[A-Za-z0-9_\-]{4,}\.[A-Za-z0-9_\-]{4,}\.[A-Za-z0-9_\-]*")]
    private static partial Regex JsonWebToken();

    [GeneratedRegex(@"\bBearer[ \t]+(?<value>[A-Za-z0-9._~+/=\-]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex BearerCredential();
}
