/*
 * Gives LauncherView typed access to the screen's texts, bar group and progress bar. Create runs
 * Init, which binds the plain children by cast and hands the bar to UI_ProgressBar, which binds
 * its inner bar in turn. Dispose releases the nested bindings through ClearChildren.
 */
using ThirdParty.Ui;

namespace UI.Launcher;

/// <summary>Binding of the component "LauncherUI" of the UI package "Launcher" and its named children.</summary>
public class UI_LauncherUI : UiBinding<UI_LauncherUI, UiComponent>
{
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

    public UI_LauncherUI() : base(PACKAGE_NAME, RES_NAME)
    {
    }

    private protected override void Init(UiComponent? comp)
    {
        // Without a component (the package could not make it) every child stays unbound.
        m_bg = (UiImage?)comp?.GetChild("bg");
        m_txtVersion = (UiTextField?)comp?.GetChild("txtVersion");
        m_imgLogo = (UiImage?)comp?.GetChild("imgLogo");
        m_txtDescRight = (UiTextField?)comp?.GetChild("txtDescRight");
        m_txtDescLeft = (UiTextField?)comp?.GetChild("txtDescLeft");
        // The bar has children of its own, so it gets a nested binding around the existing child
        // instead of a cast.
        m_progressBar1 = UI_ProgressBar.Create(comp?.GetChild("progressBar1"));
        m_groupBar = (UiGroup?)comp?.GetChild("groupBar");
    }

    private protected override void ClearChildren()
    {
        m_bg = null;
        m_txtVersion = null;
        m_imgLogo = null;
        m_txtDescRight = null;
        m_txtDescLeft = null;
        // With disposeTarget left false this only drops the nested references and does not destroy
        // the bar component.
        m_progressBar1?.Dispose();
        m_progressBar1 = null;
        m_groupBar = null;
    }
}
