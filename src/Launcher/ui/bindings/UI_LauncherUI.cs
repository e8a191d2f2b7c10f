using ThirdParty.Ui;

namespace UI.Launcher;

/// <summary>Binding of the component "LauncherUI" of the UI package "Launcher" and its named children.</summary>
public class UI_LauncherUI
{
    public UiComponent? target;

    public UiImage? m_bg;
    public UiTextField? m_txtVersion;
    public UiImage? m_imgLogo;
    public UiTextField? m_txtDescRight;
    public UiTextField? m_txtDescLeft;
    public UI_ProgressBar? m_progressBar1;
    public UiGroup? m_groupBar;

    public const string URL = "ui://tg7l0nlu07";
    public const string PACKAGE_NAME = "Launcher";
    public const string RES_NAME = "LauncherUI";

    private static UI_LauncherUI? _proxy;

    /// <summary>A new binding: of a fresh "LauncherUI" from the package when <paramref name="gObject"/> is null, else of that object.</summary>
    public static UI_LauncherUI Create(UiObject? gObject = null)
    {
        var ui = new UI_LauncherUI();
        ui.Bind(gObject);
        return ui;
    }

    /// <summary>The class's one reusable binding, rebound on every call (nothing earlier is released).</summary>
    public static UI_LauncherUI Proxy(UiObject? gObject = null)
    {
        _proxy ??= new UI_LauncherUI();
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
        m_txtVersion = (UiTextField?)comp?.GetChild("txtVersion");
        m_imgLogo = (UiImage?)comp?.GetChild("imgLogo");
        m_txtDescRight = (UiTextField?)comp?.GetChild("txtDescRight");
        m_txtDescLeft = (UiTextField?)comp?.GetChild("txtDescLeft");
        m_progressBar1 = UI_ProgressBar.Create(comp?.GetChild("progressBar1"));
        m_groupBar = (UiGroup?)comp?.GetChild("groupBar");
    }

    /// <summary>Clears every reference; with <paramref name="disposeTarget"/> also takes the component off its parent and destroys it.</summary>
    public void Dispose(bool disposeTarget = false)
    {
        m_bg = null;
        m_txtVersion = null;
        m_imgLogo = null;
        m_txtDescRight = null;
        m_txtDescLeft = null;
        m_progressBar1?.Dispose();
        m_progressBar1 = null;
        m_groupBar = null;
        if (disposeTarget && target is not null)
        {
            target.RemoveFromParent();
            target.Dispose();
        }
        target = null;
    }
}
