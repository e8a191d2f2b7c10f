using System.Text;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// Masks credentials in log texts before any sink, the ring or a subscriber sees them: values of
/// JSON members (double or single quoted, also JSON inside a JSON string, strings, numbers and
/// arrays), of query, form and cookie parameters, and of "name: value" and "name = value" pairs
/// whose names say they are credentials (token, password, pwd, secret, ticket, session id, auth
/// code, api key, authorization...), with key names read through their JSON and percent escapes;
/// bearer credentials, JSON web tokens and PEM private key blocks anywhere. Every other character
/// of the line stays as it was. SDK answers and request bodies are logged as they come, and a
/// login answer carries its token.
/// </summary>
public static partial class LogRedaction
{
    public const string Mask = "***";

    /// <summary>The text with every credential value replaced by <see cref="Mask"/>.</summary>
    public static string Redact(string text)
    {
        if (!MayHoldCredentials(text)) return text;
        text = PemPrivateKey().Replace(text, "-----BEGIN PRIVATE KEY-----" + Mask + "-----END PRIVATE KEY-----");
        text = EscapedJsonMember().Replace(text, MaskMember);
        text = JsonMember().Replace(text, MaskMember);
        text = Parameter().Replace(text, MaskPair);
        text = ColonPair().Replace(text, MaskPair);
        text = JsonWebToken().Replace(text, Mask);
        return BearerCredential().Replace(text, m => m.Groups["scheme"].Value + Mask);
    }

    /// <summary>Whether a member, parameter or header of this name holds a credential (escapes already read).</summary>
    internal static bool IsCredentialName(string name)
    {
        var n = new StringBuilder(name.Length);
        foreach (var c in name)
            if (char.IsAsciiLetterOrDigit(c)) n.Append(char.ToLowerInvariant(c));
        var key = n.ToString();
        if (key is "pwd" or "pass" or "sid" or "auth" or "jwt" or "authorization" or "proxyauthorization") return true;
        foreach (var part in (ReadOnlySpan<string>)["token", "password", "passwd", "secret", "ticket", "session", "sessid",
                     "privatekey", "authcode", "credential", "apikey", "accesskey"])
            if (key.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    // Most lines name no credential at all; they skip the expressions.
    private static bool MayHoldCredentials(string text)
    {
        foreach (var word in (ReadOnlySpan<string>)["token", "pass", "pwd", "secret", "ticket", "sess", "sid", "private", "auth",
                     "credential", "key", "eyJ", "bearer", "jwt", "%", "\\u"])
            if (text.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    // A key as it is meant: JSON escapes (at any depth of nesting) and percent escapes read.
    private static string DecodeKey(string raw)
    {
        var key = JsonEscape().Replace(raw, m => m.Groups["hex"].Success
            ? ((char)Convert.ToInt32(m.Groups["hex"].Value, 16)).ToString()
            : m.Groups["char"].Value);
        return key.Contains('%') ? Uri.UnescapeDataString(key) : key;
    }

    private static string MaskMember(Match m)
    {
        if (!IsCredentialName(DecodeKey(m.Groups["key"].Value))) return m.Value;
        var value = m.Groups["val"];
        string masked = value.Value[0] == '[' ? MaskArray(value.Value) : MaskScalar(value.Value);
        return m.Value[..(value.Index - m.Index)] + masked + m.Value[(value.Index - m.Index + value.Length)..];
    }

    // A quoted value keeps its quotes (however deeply escaped); a bare number or word becomes the mask.
    private static string MaskScalar(string value)
    {
        var quote = LeadingQuote().Match(value);
        return quote.Success && value.Length >= 2 * quote.Length ? quote.Value + Mask + quote.Value : Mask;
    }

    private static string MaskArray(string array) =>
        ArrayElement().Replace(array, e => MaskScalar(e.Value));

    private static string MaskPair(Match m) =>
        IsCredentialName(DecodeKey(m.Groups["key"].Value))
            ? m.Groups["head"].Value + m.Groups["scheme"].Value + MaskScalar(m.Groups["val"].Value)
            : m.Value;

    [GeneratedRegex(@"\\+(?:u(?<hex>[0-9a-fA-F]{4})|(?<char>[^u\\]))")]
    private static partial Regex JsonEscape();

    [GeneratedRegex(@"^(?:\\*""|')")]
    private static partial Regex LeadingQuote();

    [GeneratedRegex(@"\\*""(?:(?!\\*"").)*?\\*""|'[^']*'|[^\s,\[\]]+")]
    private static partial Regex ArrayElement();

    [GeneratedRegex(@"-----BEGIN [A-Z ]*PRIVATE KEY-----[\s\S]*?(?:-----END [A-Z ]*PRIVATE KEY-----|$)")]
    private static partial Regex PemPrivateKey();

    // {\"token\":\"abc\"}: JSON inside a JSON string, at any depth of escaping.
    [GeneratedRegex(@"(?<q>\\+"")(?<key>(?:(?!\k<q>).){0,256}?)\k<q>\s*:\s*(?<val>\k<q>(?:(?!\k<q>).)*?\k<q>|-?\d[0-9.eE+\-]*|\[(?:(?!\]).)*\])")]
    private static partial Regex EscapedJsonMember();

    // "token": "abc", 'token': 'abc', "token": 123456, "tokens": ["a", "b"]
    [GeneratedRegex(@"(?<![\\])(?<q>""|')(?<key>(?:\\.|(?!\k<q>)[^\\\r\n]){0,256})\k<q>\s*:\s*(?<val>(?<vq>""|')(?:\\.|(?!\k<vq>)[^\\\r\n])*\k<vq>|-?\d[0-9.eE+\-]*|\[[^\[\]\r\n]*\])")]
    private static partial Regex JsonMember();

    // ?token=abc&..., a form body, "session=abc; lang=zh" in a cookie, "Token = x". The value ends at
    // a separator, and at a ":" that opens a body: "save?ticket=xyz:{...}" keeps its body.
    [GeneratedRegex(@"(?<head>(?<![\w%.\-\[\]\\])(?<key>[A-Za-z0-9_%.\-\[\]\\]+)[ \t]*=[ \t]*)(?<scheme>(?:Bearer|Basic|Digest|Token)[ \t]+)?(?<val>""(?:\\.|[^""\\])*""|'[^']*'|(?:[^&;\s""'#<>,{}()\[\]:]|:(?![{\[]))+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Parameter();

    // "token: x", "Authorization: Bearer x": a name outside quotes, a colon, a value on the same line.
    [GeneratedRegex(@"(?<head>(?<![\w""'\\%.\-/])(?<key>[A-Za-z][A-Za-z0-9_\-]*)[ \t]*:[ \t]*)(?<scheme>(?:Bearer|Basic|Digest|Token)[ \t]+)?(?<val>""(?:\\.|[^""\\])*""|'[^']*'|[^\s,;""'{}\[\]()]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex ColonPair();

    // header.payload.signature, each part base64url; the header always starts with {" (eyJ).
    [GeneratedRegex(@"\beyJ[A-Za-z0-9_\-]{4,}\.[A-Za-z0-9_\-]{4,}\.[A-Za-z0-9_\-]*")]
    private static partial Regex JsonWebToken();

    [GeneratedRegex(@"(?<scheme>\bBearer[ \t]+)[A-Za-z0-9._~+/=\-]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex BearerCredential();
}
