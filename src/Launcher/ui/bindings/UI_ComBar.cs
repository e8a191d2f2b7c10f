using ThirdParty.Ui;

namespace UI.Launcher;

/// <summary>Binding of the component "ComBar" of the UI package "Launcher" and its named children.</summary>
public class UI_ComBar
{
    public UiComponent? target;

    public UiGraph? m_mask;
    public UiGraph? m_holder;

    public const string URL = "ui://tg7l0ncb01";
    public const string PACKAGE_NAME = "Launcher";
    public const string RES_NAME = "ComBar";

    private static UI_ComBar? _proxy;

    /// <summary>A new binding: of a fresh "ComBar" from the package when <paramref name="gObject"/> is null, else of that object.</summary>
    public static UI_ComBar Create(UiObject? gObject = null)
    {
        var ui = new UI_ComBar();
        ui.Bind(gObject);
        return ui;
    }

    /// <summary>The class's one reusable binding, rebound on every call (nothing earlier is released).</summary>
    public static UI_ComBar Proxy(UiObject? gObject = null)
    {
        _proxy ??= new UI_ComBar();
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
        m_mask = (UiGraph?)comp?.GetChild("mask");
        m_holder = (UiGraph?)comp?.GetChild("holder");
    }

    /// <summary>Clears every reference; with <paramref name="disposeTarget"/> also takes the component off its parent and destroys it.</summary>
    public void Dispose(bool disposeTarget = false)
    {
        m_mask = null;
        m_holder = null;
        if (disposeTarget && target is not null)
        {
            target.RemoveFromParent();
            target.Dispose();
        }
        target = null;
    }
}
