using ThirdParty.Ui;

namespace UI.Launcher;

/// <summary>Binding of the component "LauncherAlertUI" of the UI package "Launcher" and its named children.</summary>
public class UI_LauncherAlertUI : UiBinding<UI_LauncherAlertUI, UiComponent>
{
    public UiComponent? m_bg;
    public UiTextField? m_txtContent;
    public UiButton? m_btnLeft;
    public UiButton? m_btnRight;

    public const string URL = "ui://tg7l0nal06";
    public const string PACKAGE_NAME = "Launcher";
    public const string RES_NAME = "LauncherAlertUI";

    public UI_LauncherAlertUI() : base(PACKAGE_NAME, RES_NAME)
    {
    }

    private protected override void Init(UiComponent? comp)
    {
        // Without a component (the package could not make it) every child stays unbound.
        m_bg = (UiComponent?)comp?.GetChild("bg");
        m_txtContent = (UiTextField?)comp?.GetChild("txtContent");
        m_btnLeft = (UiButton?)comp?.GetChild("btnLeft");
        m_btnRight = (UiButton?)comp?.GetChild("btnRight");
    }

    private protected override void ClearChildren()
    {
        m_bg = null;
        m_txtContent = null;
        m_btnLeft = null;
        m_btnRight = null;
    }
}
