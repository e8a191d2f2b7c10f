using System.Collections;
using Engine;
using ThirdParty.Ui;

namespace TamselGame.Launcher;

/// <summary>Called after a button hid the dialog, with the data the caller attached.</summary>
public delegate void AlertCallback(object? data);

/// <summary>
/// The dialog's fluent interface. It is also a routine step: a routine that yields it resumes on
/// the first frame after the dialog was hidden.
/// </summary>
public interface IAlert : IEnumerator
{
    IAlert SetMessage(string message);
    IAlert SetLeftButton(bool isShow, string textLeft = "取消", AlertCallback? callback = null);
    IAlert SetRightButton(bool isShow, string textRight = "确认", AlertCallback? callback = null);
    IAlert SetData(object? data);
    IAlert SetClickBlankToClose(bool value);
}

/// <summary>Entry to the single message dialog of the process.</summary>
public class Alert
{
    private static AlertWindow? _alertWindow;
    private static EngineContext? _alertEngine;

    /// <summary>Resets the dialog, sets the message, shows it on top and returns it.</summary>
    public static IAlert Show(string message)
    {
        // One dialog per running engine (tests run engines one after another in a process).
        if (_alertWindow is null || !ReferenceEquals(_alertEngine, EngineContext.CurrentOrNull))
        {
            _alertWindow = new AlertWindow();
            _alertEngine = EngineContext.Current;
        }
        _alertWindow.Reset();
        _alertWindow.SetMessage(message);
        _alertWindow.Show();
        return _alertWindow;
    }

    /// <summary>Hides the dialog if it shows; no callback runs.</summary>
    public static void Hide()
    {
        if (_alertWindow is not null && ReferenceEquals(_alertEngine, EngineContext.CurrentOrNull)) _alertWindow.Hide();
    }

    /// <summary>The dialog of the running engine, if one was shown (tests, automation).</summary>
    internal static AlertWindow? Window => ReferenceEquals(_alertEngine, EngineContext.CurrentOrNull) ? _alertWindow : null;
}
