using ThirdParty.Ui;

namespace UI.Launcher;

/// <summary>Binding of the component "ProgressBar" of the UI package "Launcher" and its named children.</summary>
public class UI_ProgressBar
{
    public UiProgressBar? target;

    public UI_ComBar? m_bar1;
    public UiGraph? m_holderStar;

    public const string URL = "ui://tg7l0npb08";
    public const string PACKAGE_NAME = "Launcher";
    public const string RES_NAME = "ProgressBar";

    private static UI_ProgressBar? _proxy;

    /// <summary>A new binding: of a fresh "ProgressBar" from the package when <paramref name="gObject"/> is null, else of that object.</summary>
    public static UI_ProgressBar Create(UiObject? gObject = null)
    {
        var ui = new UI_ProgressBar();
        ui.Bind(gObject);
        return ui;
    }

    /// <summary>The class's one reusable binding, rebound on every call (nothing earlier is released).</summary>
    public static UI_ProgressBar Proxy(UiObject? gObject = null)
    {
        _proxy ??= new UI_ProgressBar();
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
        target = (UiProgressBar?)gObject;
        Init(target);
    }

    private void Init(UiProgressBar? comp)
    {
        // Without a component (the package could not make it) every child stays unbound.
        m_bar1 = UI_ComBar.Create(comp?.GetChild("bar1"));
        m_holderStar = (UiGraph?)comp?.GetChild("holderStar");
    }

    /// <summary>Clears every reference; with <paramref name="disposeTarget"/> also takes the component off its parent and destroys it.</summary>
    public void Dispose(bool disposeTarget = false)
    {
        m_bar1?.Dispose();
        m_bar1 = null;
        m_holderStar = null;
        if (disposeTarget && target is not null)
        {
            target.RemoveFromParent();
            target.Dispose();
        }
        target = null;
    }
}
