using ThirdParty.Ui;

namespace UI.Launcher;

/// <summary>Binding of the component "Component2" of the UI package "Launcher" and its named children.</summary>
public class UI_Component2
{
    public UiComponent? target;

    public UiRichTextField? m_txtContent;

    public const string URL = "ui://tg7l0ncc02";
    public const string PACKAGE_NAME = "Launcher";
    public const string RES_NAME = "Component2";

    private static UI_Component2? _proxy;

    /// <summary>A new binding: of a fresh "Component2" from the package when <paramref name="gObject"/> is null, else of that object.</summary>
    public static UI_Component2 Create(UiObject? gObject = null)
    {
        var ui = new UI_Component2();
        ui.Bind(gObject);
        return ui;
    }

    /// <summary>The class's one reusable binding, rebound on every call (nothing earlier is released).</summary>
    public static UI_Component2 Proxy(UiObject? gObject = null)
    {
        _proxy ??= new UI_Component2();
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
        m_txtContent = (UiRichTextField?)comp?.GetChild("txtContent");
    }

    /// <summary>Clears every reference; with <paramref name="disposeTarget"/> also takes the component off its parent and destroys it.</summary>
    public void Dispose(bool disposeTarget = false)
    {
        m_txtContent = null;
        if (disposeTarget && target is not null)
        {
            target.RemoveFromParent();
            target.Dispose();
        }
        target = null;
    }
}
