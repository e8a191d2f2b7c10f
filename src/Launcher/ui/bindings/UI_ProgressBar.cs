using ThirdParty.Ui;

namespace UI.Launcher;

/// <summary>Binding of the component "ProgressBar" of the UI package "Launcher" and its named children.</summary>
public class UI_ProgressBar : UiBinding<UI_ProgressBar, UiProgressBar>
{
    public UI_ComBar? m_bar1;
    public UiGraph? m_holderStar;

    public const string URL = "ui://tg7l0npb08";
    public const string PACKAGE_NAME = "Launcher";
    public const string RES_NAME = "ProgressBar";

    public UI_ProgressBar() : base(PACKAGE_NAME, RES_NAME)
    {
    }

    private protected override void Init(UiProgressBar? comp)
    {
        // Without a component (the package could not make it) every child stays unbound.
        m_bar1 = UI_ComBar.Create(comp?.GetChild("bar1"));
        m_holderStar = (UiGraph?)comp?.GetChild("holderStar");
    }

    private protected override void ClearChildren()
    {
        m_bar1?.Dispose();
        m_bar1 = null;
        m_holderStar = null;
    }
}
