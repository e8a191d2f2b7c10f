using ThirdParty.Ui;

namespace UI.Launcher;

/// <summary>Binding of the component "LauncherAgreeUI" of the UI package "Launcher" and its named children.</summary>
public class UI_LauncherAgreeUI
{
    public UiComponent? target;

    public UiComponent? m_bg;
    public UiTextField? m_txtContent;
    public UiButton? m_btnLeft;
    public UiButton? m_btnRight;
    public UiTextField? m_txtContent_2;
    public UiLoader? m_loaEventa;
    public UiLoader? m_loaEventb;
    public UiLoader? m_loaEventc;

    public const string URL = "ui://tg7l0nla05";
    public const string PACKAGE_NAME = "Launcher";
    public const string RES_NAME = "LauncherAgreeUI";

    private static UI_LauncherAgreeUI? _proxy;

    /// <summary>A new binding: of a fresh "LauncherAgreeUI" from the package when <paramref name="gObject"/> is null, else of that object.</summary>
    public static UI_LauncherAgreeUI Create(UiObject? gObject = null)
    {
        var ui = new UI_LauncherAgreeUI();
        ui.Bind(gObject);
        return ui;
    }

    /// <summary>The class's one reusable binding, rebound on every call (nothing earlier is released).</summary>
    public static UI_LauncherAgreeUI Proxy(UiObject? gObject = null)
    {
        _proxy ??= new UI_LauncherAgreeUI();
        _proxy.Bind(gObject);
        return _proxy;
    }

    /// <summary>Drops the references of the reusable binding; the binding stays for reuse.</summary>
    public static void ProxyEnd() => _proxy?.Dispose();

    public static void ClearProxy()
    {
        ProxyEnd();
        _proxy = null;
    }

    private void Bind(UiObject? gObject)
    {
        gObject ??= UiToolkit.CreateObject(PACKAGE_NAME, RES_NAME);
        target = (UiComponent?)gObject;
        Init(target);
    }

    private void Init(UiComponent? comp)
    {
        // Without a component (the package could not make it) every child stays unbound.
        m_bg = (UiComponent?)comp?.GetChild("bg");
        m_txtContent = (UiTextField?)comp?.GetChild("txtContent");
        m_btnLeft = (UiButton?)comp?.GetChild("btnLeft");
        m_btnRight = (UiButton?)comp?.GetChild("btnRight");
        m_txtContent_2 = (UiTextField?)comp?.GetChild("txtContent");
        m_loaEventa = (UiLoader?)comp?.GetChild("loaEventa");
        m_loaEventb = (UiLoader?)comp?.GetChild("loaEventb");
        m_loaEventc = (UiLoader?)comp?.GetChild("loaEventc");
    }

    /// <summary>Clears every reference; with <paramref name="disposeTarget"/> also takes the component off its parent and destroys it.</summary>
    public void Dispose(bool disposeTarget = false)
    {
        m_bg = null;
        m_txtContent = null;
        m_btnLeft = null;
        m_btnRight = null;
        m_txtContent_2 = null;
        m_loaEventa = null;
        m_loaEventb = null;
        m_loaEventc = null;
        if (disposeTarget && target is not null)
        {
            target.RemoveFromParent();
            target.Dispose();
        }
        target = null;
    }
}
