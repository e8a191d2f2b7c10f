using ThirdParty.Ui;

namespace UI.Launcher;

/// <summary>Binding of the component "FullScreenTextUI" of the UI package "Launcher" and its named children.</summary>
public class UI_FullScreenTextUI
{
    public UiComponent? target;

    public UI_Component2? m_txtComp;
    public UiLoader? m_btnBack;

    public const string URL = "ui://tg7l0nfs03";
    public const string PACKAGE_NAME = "Launcher";
    public const string RES_NAME = "FullScreenTextUI";

    private static UI_FullScreenTextUI? _proxy;

    /// <summary>A new binding: of a fresh "FullScreenTextUI" from the package when <paramref name="gObject"/> is null, else of that object.</summary>
    public static UI_FullScreenTextUI Create(UiObject? gObject = null)
    {
        var ui = new UI_FullScreenTextUI();
        ui.Bind(gObject);
        return ui;
    }

    /// <summary>The class's one reusable binding, rebound on every call (nothing earlier is released).</summary>
    public static UI_FullScreenTextUI Proxy(UiObject? gObject = null)
    {
        _proxy ??= new UI_FullScreenTextUI();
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
        m_txtComp = UI_Component2.Create(comp?.GetChild("txtComp"));
        m_btnBack = (UiLoader?)comp?.GetChild("btnBack");
    }

    /// <summary>Clears every reference; with <paramref name="disposeTarget"/> also takes the component off its parent and destroys it.</summary>
    public void Dispose(bool disposeTarget = false)
    {
        m_txtComp?.Dispose();
        m_txtComp = null;
        m_btnBack = null;
        if (disposeTarget && target is not null)
        {
            target.RemoveFromParent();
            target.Dispose();
        }
        target = null;
    }
}
