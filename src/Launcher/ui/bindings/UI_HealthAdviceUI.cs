using ThirdParty.Ui;

namespace UI.Launcher;

/// <summary>Binding of the component "HealthAdviceUI" of the UI package "Launcher" and its named children.</summary>
public class UI_HealthAdviceUI
{
    public UiComponent? target;

    public UiImage? m_bg;

    public const string URL = "ui://tg7l0nha04";
    public const string PACKAGE_NAME = "Launcher";
    public const string RES_NAME = "HealthAdviceUI";

    private static UI_HealthAdviceUI? _proxy;

    /// <summary>A new binding: of a fresh "HealthAdviceUI" from the package when <paramref name="gObject"/> is null, else of that object.</summary>
    public static UI_HealthAdviceUI Create(UiObject? gObject = null)
    {
        var ui = new UI_HealthAdviceUI();
        ui.Bind(gObject);
        return ui;
    }

    /// <summary>The class's one reusable binding, rebound on every call (nothing earlier is released).</summary>
    public static UI_HealthAdviceUI Proxy(UiObject? gObject = null)
    {
        _proxy ??= new UI_HealthAdviceUI();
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
        m_bg = (UiImage?)comp?.GetChild("bg");
    }

    /// <summary>Clears every reference; with <paramref name="disposeTarget"/> also takes the component off its parent and destroys it.</summary>
    public void Dispose(bool disposeTarget = false)
    {
        m_bg = null;
        if (disposeTarget && target is not null)
        {
            target.RemoveFromParent();
            target.Dispose();
        }
        target = null;
    }
}
