using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// Masks credentials in log texts before any sink, the ring or a subscriber sees them: values of
/// JSON members and of query or form parameters whose names say they are credentials (token,
/// password, secret, ticket, session key, auth code, api key...), and PEM private key blocks.
/// SDK answers and request bodies are logged as they come, and a login answer carries its token.
/// </summary>
public static partial class LogRedaction
{
    public const string Mask = "***";

    private const string Names = @"[A-Za-z0-9_]*(?:token|password|passwd|secret|ticket|session_?key|private_?key|auth_?code|credential|api_?key)[A-Za-z0-9_]*";

    /// <summary>The text with every credential value replaced by <see cref="Mask"/>.</summary>
    public static string Redact(string text)
    {
        if (!MayHoldCredentials(text)) return text;
        text = PemPrivateKey().Replace(text, "-----BEGIN PRIVATE KEY-----" + Mask + "-----END PRIVATE KEY-----");
        text = JsonMember().Replace(text, m => m.Groups["head"].Value + Mask + m.Groups["quote"].Value);
        text = EscapedJsonMember().Replace(text, m => m.Groups["head"].Value + Mask + "\\\"");
        return Parameter().Replace(text, m => m.Groups["head"].Value + Mask);
    }

    // Most lines name no credential at all; they skip the expressions.
    private static bool MayHoldCredentials(string text)
    {
        foreach (var word in (ReadOnlySpan<string>)["token", "pass", "secret", "ticket", "session", "private", "auth", "credential", "key"])
            if (text.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    [GeneratedRegex(@"-----BEGIN [A-Z ]*PRIVATE KEY-----[\s\S]*?(?:-----END [A-Z ]*PRIVATE KEY-----|$)")]
    private static partial Regex PemPrivateKey();

    // "token": "abc"  (value up to the closing quote, escapes included)
    [GeneratedRegex(@"(?<head>""" + Names + @"""\s*:\s*"")(?:[^""\\]|\\.)*(?<quote>"")", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonMember();

    // {\"token\":\"abc\"}  (JSON inside a JSON string)
    [GeneratedRegex(@"(?<head>\\""" + Names + @"\\""\s*:\s*\\"")(?:(?!\\"").)*\\""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex EscapedJsonMember();

    // ?token=abc&...  token=abc in a form body
    [GeneratedRegex(@"(?<head>(?:^|[?&;\s])" + Names + @"=)[^&;\s""]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Parameter();
}
