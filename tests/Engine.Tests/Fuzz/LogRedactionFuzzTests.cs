using System.Diagnostics;
using System.Text.Json;
using CsCheck;
using TestSupport.Fuzz;

namespace Engine.Tests.Fuzz;

/// <summary>
/// The masking runs on every log line, so it must never throw or stall on any text; and a
/// credential value, in any of the forms and encodings it reads, under any credential name and
/// after any prefix a log line starts with, never comes out.
/// </summary>
public sealed class LogRedactionFuzzTests
{
    private const string Value = "Zq9Vx7Wm";

    private static readonly Gen<string> Names = Gen.OneOf(
        "token", "session_token", "accessToken", "password", "Password", "userPass", "pwd", "passphrase", "passcode",
        "X-Auth", "appKey", "api_key", "pin", "otp", "connect.sid", "PHPSESSID", "sessionId", "ticket", "secret", "authorization");

    private static readonly Gen<string> Prefixes = Gen.OneOf(
        "", "InitSuccess:", "ReceiveMessageAb:", "LoginSuccessAb: ", "get url : http://h.example/x?", "post https://h.example/x:",
        "{\"a\":1,", "{\"data\":", "[", "<resp>", "Cookie: lang=zh; ", "note: ");

    private static readonly Func<string, string>[] Forms =
    [
        n => $"{n}: {Value}", n => $"{n}={Value}", n => $"{n} = \"{Value}\"", n => $"\"{n}\":\"{Value}\"", n => $"'{n}': '{Value}'",
        n => $"\"{n}\": {{\"id\":\"{Value}\",\"n\":[1]}}", n => $"\"{n}\":[[\"a\",\"{Value}\"]]", n => $"\"{n}\"=\"{Value}\"",
        n => $"<{n}>{Value}</{n}>", n => $"<{n} kind=\"x\"><v>{Value}</v></{n}>", n => $"<x {n}=\"{Value}\"/>", n => $"\"{n}\": {Value}",
        n => $"{n}: Bearer {Value}", n => $"{{\n  \"{n}\":\n    \"{Value}\"\n}}",
    ];

    private static string Json(string text) => JsonSerializer.Serialize(text)[1..^1];

    private static readonly Func<string, string>[] Encodings =
    [
        s => s, s => Uri.EscapeDataString(s), s => Uri.EscapeDataString(Uri.EscapeDataString(s)), Json, s => Json(Json(s)),
        s => "{\"data\":\"" + Json(s) + "\"}",
    ];

    [Fact]
    public void A_credential_value_in_any_form_encoding_and_place_never_comes_out()
    {
        var lines = Gen.Select(Prefixes, Names, Gen.Int[0, Forms.Length - 1], Gen.Int[0, Encodings.Length - 1], Gen.OneOf("", " done", "&n=1", "}", "\n2nd line"),
            (prefix, name, form, encoding, suffix) => prefix + Encodings[encoding](Forms[form](name)) + suffix);
        lines.Sample(line =>
        {
            var masked = LogRedaction.Redact(line);
            if (masked.Contains(Value, StringComparison.Ordinal)) throw new Xunit.Sdk.XunitException($"unmasked: {line}\n  gave: {masked}");
        }, iter: ParserFuzz.Iterations(20_000), threads: 1);
    }

    // The quick look that lets most lines through unread must let every listed name in.
    [Fact]
    public void Every_listed_credential_name_is_masked_in_each_case()
    {
        foreach (var word in LogRedaction.CredentialWords.Concat(LogRedaction.CredentialEndings.Select(e => "x" + e)))
            foreach (var name in new[] { word, word.ToUpperInvariant(), char.ToUpperInvariant(word[0]) + word[1..] })
                Assert.Equal($"{name}={LogRedaction.Mask} {name}: {LogRedaction.Mask}", LogRedaction.Redact($"{name}={Value} {name}: {Value}"));
    }

    private static readonly Gen<string> Fragments = Gen.OneOf(
        "token", "pass", "\"", "'", "\\\"", "\\\\", "\\u0074", "\\u00", "%22", "%25", "%2", "%", ":", "=", "://", "@", "{", "}", "[", "]",
        "<token>", "</token>", "<", ">", "/>", "&", ";", ",", " ", "\n", "Bearer ", "eyJhbGciOi.eyJzdWIi.", "-----BEGIN PRIVATE KEY-----",
        "x", "1", "中", "\uD83D", "\uDE00");

    [Fact]
    public void Any_text_is_masked_without_an_exception_and_in_bounded_time()
    {
        var texts = Gen.Frequency(
            (3, Fragments.Array[0, 60].Select(parts => string.Concat(parts))),
            (1, Gen.Char.Array[0, 200].Select(chars => new string(chars))));
        var watch = new Stopwatch();
        texts.Sample(text =>
        {
            watch.Restart();
            var masked = LogRedaction.Redact(text);
            Assert.NotNull(masked);
            if (watch.Elapsed > TimeSpan.FromSeconds(1)) throw new Xunit.Sdk.XunitException($"took {watch.Elapsed} for: {text}");
        }, iter: ParserFuzz.Iterations(20_000), threads: 1);
    }
}
