namespace Engine;

public static partial class LogRedaction
{
    /// <summary>
    /// Names whose values are masked, as words. A name is split into words at every character that
    /// is not a letter or digit and at changes of case or between letters and digits ("userPass",
    /// "APIKey", "X-Auth", "connect.sid", "session_token"); it is a credential name when one word,
    /// two neighbouring words run together ("app" "key"), or the whole name run together is one of
    /// these.
    /// </summary>
    public static readonly IReadOnlySet<string> CredentialWords = new HashSet<string>(StringComparer.Ordinal)
    {
        "token", "tokens", "password", "passwords", "passwd", "pwd", "pass", "passphrase", "passcode", "passkey",
        "userpass", "secret", "secrets", "ticket", "tickets", "session", "sessions", "sessionid", "sessid", "sid",
        "auth", "authorization", "authcode", "jwt", "pin", "pincode", "otp", "credential", "credentials",
        "apikey", "appkey", "accesskey", "secretkey", "privatekey",
    };

    /// <summary>
    /// Endings of names written in one run without word breaks ("accesstoken", "phpsessid",
    /// "jsessionid", "clientsecret"). Short words ("pin", "pass", "sid") count only as whole words,
    /// so "spin", "bypass" and "sidebar" stay readable, and so do words that only begin like a
    /// credential name ("tokenizer", "pinned", "passive").
    /// </summary>
    public static readonly IReadOnlyList<string> CredentialEndings =
    [
        "token", "tokens", "password", "passwd", "secret", "passphrase", "passcode", "ticket", "sessid", "sessionid",
        "authorization", "authcode", "credential", "credentials", "apikey", "appkey", "accesskey", "secretkey", "privatekey",
    ];

    private static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> WordLookup =
        ((HashSet<string>)CredentialWords).GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Whether a member, parameter, header or element of this name holds a credential (its escapes read first).</summary>
    public static bool IsCredentialName(string name) => IsCredentialName(name.AsSpan());

    // Runs for every name in a line that may hold one, so it allocates nothing for a plain name.
    private static bool IsCredentialName(ReadOnlySpan<char> name)
    {
        if (name.Length == 0 || name.Length > 256) return false;
        if (name.ContainsAny('%', '\\')) name = DecodeName(name.ToString());
        // The letters and digits in lower case, one run without separators; where each word starts.
        Span<char> run = stackalloc char[name.Length];
        Span<int> starts = stackalloc int[name.Length + 1];
        int length = 0, words = 0;
        bool broken = true;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (!char.IsAsciiLetterOrDigit(c))
            {
                broken = true;
                continue;
            }
            if (!broken)
            {
                char before = name[i - 1];
                bool caseTurn = char.IsAsciiLetterUpper(c) && char.IsAsciiLetterLower(before);
                // The last capital of a run of capitals starts the next word: "APIKey" is "API" "Key".
                bool acronymEnd = char.IsAsciiLetterUpper(c) && char.IsAsciiLetterUpper(before)
                    && i + 1 < name.Length && char.IsAsciiLetterLower(name[i + 1]);
                bool digitTurn = char.IsAsciiDigit(c) != char.IsAsciiDigit(before);
                broken = caseTurn || acronymEnd || digitTurn;
            }
            if (broken) starts[words++] = length;
            broken = false;
            run[length++] = char.ToLowerInvariant(c);
        }
        if (words == 0) return false;
        starts[words] = length;
        for (int w = 0; w < words; w++)
        {
            if (WordLookup.Contains(run[starts[w]..starts[w + 1]])) return true;
            if (w > 0 && WordLookup.Contains(run[starts[w - 1]..starts[w + 1]])) return true;
        }
        var whole = run[..length];
        if (WordLookup.Contains(whole)) return true;
        foreach (var ending in CredentialEndings)
            if (whole.EndsWith(ending, StringComparison.Ordinal)) return true;
        return false;
    }

    // "%74oken", "\u0074oken", and the same escaped twice.
    private static string DecodeName(string name)
    {
        for (int round = 0; round < 2 && (name.Contains('%') || name.Contains('\\')); round++)
        {
            var decoded = name;
            if (decoded.Contains('%')) decoded = DecodedText.Percent(decoded)?.Text ?? decoded;
            if (decoded.Contains('\\')) decoded = DecodedText.JsonEscapes(decoded)?.Text ?? decoded;
            if (decoded == name) break;
            name = decoded;
        }
        return name;
    }
}
