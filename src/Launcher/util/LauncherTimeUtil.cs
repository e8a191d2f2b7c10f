using System.Globalization;
using Engine;

namespace TamselGame;

/// <summary>Bracketed date texts of the configuration and millisecond timestamps since 1970-01-01 UTC.</summary>
public static class LauncherTimeUtil
{
    /// <summary>The zero of every timestamp.</summary>
    public static readonly DateTime dt = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The accepted date formats; the first that matches the whole text wins.</summary>
    public static readonly string[] Formats =
    [
        "HH:mm",
        "'['yyyy']['M']['dd']'",
        "'['yyyy']['MM']['d']'",
        "'['yyyy']['M']['d']'",
        "'['yyyy']['MM']['dd']'",
        "'['yyyy']['MM']['dd']['HH:mm']'",
        "'['yyyy']['MM']['dd']['H:mm']'",
        "'['yyyy']['M']['dd']['HH:mm']'",
        "'['yyyy']['M']['dd']['H:mm']'",
        "'['yyyy']['MM']['d']['HH:mm']'",
        "'['yyyy']['MM']['d']['H:mm']'",
        "'['yyyy']['M']['d']['HH:mm']'",
        "'['yyyy']['M']['d']['H:mm']'",
        "'['yyyy']['MM']['dd']['HH:mm:ss']'",
        "'['yyyy']['M']['dd']['HH:mm:ss']'",
        "'['yyyy']['MM']['d']['HH:mm:ss']'",
        "'['yyyy']['M']['d']['HH:mm:ss']'",
    ];

    /// <summary>Milliseconds from <see cref="dt"/> to the time in the text, its wall-clock time taken as UTC.</summary>
    public static long GetTimestamp(string timeStr) => Transition(GetDateTime(timeStr));

    /// <summary>Milliseconds from <see cref="dt"/> to now (UTC, so the device's time zone does not matter), by the engine's wall clock.</summary>
    public static long GetCurrentTimestamp() => Transition((EngineContext.CurrentOrNull?.Options.WallClock ?? TimeProvider.System).GetUtcNow().UtcDateTime);

    /// <summary>Whether the text matches one of <see cref="Formats"/>.</summary>
    internal static bool TryGetTimestamp(string timeStr, out long timestamp)
    {
        var ok = TryParse(timeStr, out var d);
        timestamp = ok ? Transition(d) : 0;
        return ok;
    }

    private static DateTime GetDateTime(string timeStr)
    {
        ArgumentNullException.ThrowIfNull(timeStr);
        if (!TryParse(timeStr, out var d)) throw new FormatException("Invalid date format");
        return d;
    }

    private static bool TryParse(string timeStr, out DateTime d) =>
        DateTime.TryParseExact(timeStr, Formats, CultureInfo.CurrentCulture, DateTimeStyles.None, out d);

    // The zone marking of d is ignored on purpose: a parsed text counts as UTC.
    private static long Transition(DateTime d) => (d.Ticks - dt.Ticks) / 10000;
}
