using ThirdParty.Ui;

namespace UI.Launcher;

/// <summary>Binding of the component "ComBar" of the UI package "Launcher" and its named children.</summary>
public class UI_ComBar : UiBinding<UI_ComBar, UiComponent>
{
    public UiGraph? m_mask;
    public UiGraph? m_holder;

    public const string URL = "ui://tg7l0ncb01";
    public const string PACKAGE_NAME = "Launcher";
    public const string RES_NAME = "ComBar";

    public UI_ComBar() : base(PACKAGE_NAME, RES_NAME)
    {
    }

    private protected override void Init(UiComponent? comp)
    {
        // Without a component (the package could not make it) every child stays unbound.
        m_mask = (UiGraph?)comp?.GetChild("mask");
        m_holder = (UiGraph?)comp?.GetChild("holder");
    }

    private protected override void ClearChildren()
    {
        m_mask = null;
        m_holder = null;
    }
}
