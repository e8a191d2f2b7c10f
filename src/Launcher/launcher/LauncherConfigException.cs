namespace TamselGame;

/// <summary>What is wrong with a configuration document.</summary>
public enum ConfigProblem
{
    /// <summary>The text is not JSON at all.</summary>
    NotJson,
    /// <summary>The document is JSON but not an object.</summary>
    NotAnObject,
    /// <summary>A member holds a number, boolean, object or array instead of a string.</summary>
    NotAString,
    /// <summary>An integer member does not parse as a 32-bit decimal integer.</summary>
    NotAnInteger,
    /// <summary>A date member matches none of the accepted date formats.</summary>
    NotADate,
    /// <summary>The version member is not dotted decimal integers.</summary>
    NotAVersion,
}

/// <summary>
/// A configuration document that the launcher cannot take. Thrown before any configuration
/// field is changed, so the configuration stays as it was.
/// </summary>
public sealed class LauncherConfigException : FormatException
{
    public LauncherConfigException(ConfigProblem problem, string? member, string? value, Exception? inner = null, string? kind = null)
        : base(Describe(problem, member, value, kind), inner)
    {
        Problem = problem;
        Member = member;
        Value = value;
    }

    public ConfigProblem Problem { get; }

    /// <summary>The member at fault, or null when the document as a whole is.</summary>
    public string? Member { get; }

    /// <summary>The offending value as written (JSON text for non-strings), shortened when long.</summary>
    public string? Value { get; }

    internal static string Shorten(string? text)
    {
        if (text is not { Length: > 80 }) return text ?? "";
        // Not between the two halves of a pair: half an emoji is no character, and no valid UTF-8 in the log.
        int cut = char.IsHighSurrogate(text[79]) ? 79 : 80;
        return text[..cut] + "…";
    }

    private static string Describe(ConfigProblem problem, string? member, string? value, string? kind) => problem switch
    {
        ConfigProblem.NotJson when member is null => $"configuration document is not valid JSON: {value}",
        ConfigProblem.NotJson => $"configuration member '{member}' cannot be read: {value}",
        ConfigProblem.NotAnObject => $"configuration document is not a JSON object but {value}",
        ConfigProblem.NotAString => $"configuration member '{member}' must be a string but is {kind ?? "not one"}: {value}",
        ConfigProblem.NotAnInteger => $"configuration member '{member}' is not an integer: \"{value}\"",
        ConfigProblem.NotADate => $"configuration member '{member}' is not a date in an accepted format: \"{value}\"",
        ConfigProblem.NotAVersion => $"configuration member '{member}' is not a dotted decimal version: \"{value}\"",
        _ => $"configuration member '{member}' is invalid: {value}",
    };
}
