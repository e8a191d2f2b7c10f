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
    // One dialog per running engine, made by the first Show.
    private static readonly EngineLocal<AlertWindow?> Dialog = new();

    private static AlertWindow? _alertWindow
    {
        get => Dialog.Value;
        set => Dialog.Value = value;
    }

    /// <summary>Resets the dialog, sets the message, shows it on top and returns it.</summary>
    public static IAlert Show(string message)
    {
        var window = _alertWindow ??= new AlertWindow();
        window.Reset();
        window.SetMessage(message);
        window.Show();
        return window;
    }

    /// <summary>Hides the dialog if it shows; no callback runs.</summary>
    public static void Hide() => _alertWindow?.Hide();

    /// <summary>The dialog of the running engine, if one was shown (tests, automation).</summary>
    internal static AlertWindow? Window => _alertWindow;
}
