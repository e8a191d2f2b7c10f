using System.Reflection;
using Engine;
using TamselGame.Launcher;
using ThirdParty.Ui;

namespace Launcher.Tests;

/// <summary>
/// What the road tests need of the one alert dialog: is it up, its text, its buttons, a press.
/// Reads the dialog's own state (the fields the dialog keeps for its message and buttons); a
/// press goes through the pointer, as a player's would.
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

    /// <summary>
    /// Presses a shown button as the player would: a pointer press and release over the button's
    /// middle, through the toolkit's hit testing and the modal layer. The two frames that takes
    /// leave engine time where it was.
    /// </summary>
    public static void Press(string title)
    {
        var w = Alert.Window ?? throw new InvalidOperationException("No alert was shown.");
        if (!IsShowing) throw new InvalidOperationException("The alert is not showing.");
        var ui = w.UI ?? throw new InvalidOperationException("The alert's designed content was not built, so it has no buttons to press.");
        var button = new[] { ui.m_btnLeft, ui.m_btnRight }.FirstOrDefault(b => b is { Visible: true } && b.Title == title)
            ?? throw new InvalidOperationException($"The alert has no button \"{title}\" (it has {string.Join(", ", Buttons)}).");
        float s = UiToolkit.Stage.Scale;
        Input.InjectClick((button.GlobalX + button.Width / 2) * s, (button.GlobalY + button.Height / 2) * s);
        EngineContext.Current.RunFrame();
        EngineContext.Current.RunFrame();
    }

    public static void Reset() => Alert.Hide();
}
