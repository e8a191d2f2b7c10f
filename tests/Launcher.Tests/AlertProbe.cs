using TamselGame.Launcher;

namespace Launcher.Tests;

/// <summary>What the tests need of the one alert dialog: is it up, its text, its buttons, a press.</summary>
public static class AlertProbe
{
    public static bool IsShowing => Alert.Current is { Showing: true };

    public static string Message => Alert.Current?.Message ?? "";

    /// <summary>Titles of the shown buttons, left first.</summary>
    public static string[] Buttons =>
        Alert.Current is { } a ? new[] { a.Left, a.Right }.Where(t => t is not null).Select(t => t!).ToArray() : [];

    public static void Press(string title)
    {
        var a = Alert.Current ?? throw new InvalidOperationException("no alert");
        var cb = a.Left == title ? a.LeftCb : a.Right == title ? a.RightCb : throw new InvalidOperationException($"no button {title}");
        a.Showing = false;
        cb?.Invoke(a.Data);
    }

    public static void Reset() => Alert.Current = null;
}
