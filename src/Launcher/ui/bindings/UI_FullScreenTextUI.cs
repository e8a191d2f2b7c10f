using ThirdParty.Ui;

namespace UI.Launcher;

/// <summary>Binding of the component "FullScreenTextUI" of the UI package "Launcher" and its named children.</summary>
public class UI_FullScreenTextUI : UiBinding<UI_FullScreenTextUI, UiComponent>
{
    public UI_Component2? m_txtComp;
    public UiLoader? m_btnBack;

    public const string URL = "ui://tg7l0nfs03";
    public const string PACKAGE_NAME = "Launcher";
    public const string RES_NAME = "FullScreenTextUI";

    public UI_FullScreenTextUI() : base(PACKAGE_NAME, RES_NAME)
    {
    }

    private protected override void Init(UiComponent? comp)
    {
        // Without a component (the package could not make it) every child stays unbound.
        m_txtComp = UI_Component2.Create(comp?.GetChild("txtComp"));
        m_btnBack = (UiLoader?)comp?.GetChild("btnBack");
    }

    private protected override void ClearChildren()
    {
        m_txtComp?.Dispose();
        m_txtComp = null;
        m_btnBack = null;
    }
}
