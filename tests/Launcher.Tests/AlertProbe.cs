using System.Reflection;
using TamselGame.Launcher;

namespace Launcher.Tests;

/// <summary>
/// What the road tests need of the one alert dialog: is it up, its text, its buttons, a press.
/// Reads the dialog's own state (the fields the dialog keeps for its message and buttons), so it
/// works whether or not the dialog's designed content could be built.
/// </summary>
public static class AlertProbe
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.NonPublic;

    private static T Field<T>(AlertWindow window, string name) => (T)typeof(AlertWindow).GetField(name, Flags)!.GetValue(window)!;

    public static bool IsShowing => Alert.Window is { IsShowing: true };

    public static string Message => Alert.Window is { } w ? Field<string>(w, "m_content") : "";

    /// <summary>Titles of the shown buttons, left first.</summary>
    public static string[] Buttons
    {
        get
        {
            if (Alert.Window is not { } w) return [];
            var titles = new List<string>();
            if (Field<bool>(w, "m_isShowLeftButton")) titles.Add(Field<string>(w, "m_textLeft"));
            if (Field<bool>(w, "m_isShowRightButton")) titles.Add(Field<string>(w, "m_textRight"));
            return titles.ToArray();
        }
    }

    /// <summary>Presses a shown button as the player would: the dialog hides, then the callback runs.</summary>
    public static void Press(string title)
    {
        var w = Alert.Window ?? throw new InvalidOperationException("No alert was shown.");
        if (!IsShowing) throw new InvalidOperationException("The alert is not showing.");
        string handler = Field<bool>(w, "m_isShowLeftButton") && Field<string>(w, "m_textLeft") == title ? "OnLeftButton"
            : Field<bool>(w, "m_isShowRightButton") && Field<string>(w, "m_textRight") == title ? "OnRightButton"
            : throw new InvalidOperationException($"The alert has no button \"{title}\" (it has {string.Join(", ", Buttons)}).");
        typeof(AlertWindow).GetMethod(handler, Flags)!.Invoke(w, null);
    }

    public static void Reset() => Alert.Hide();
}
