using ThirdParty.Ui;

namespace UI.Launcher;

/// <summary>Binding of the component "HealthAdviceUI" of the UI package "Launcher" and its named children.</summary>
public class UI_HealthAdviceUI : UiBinding<UI_HealthAdviceUI, UiComponent>
{
    public UiImage? m_bg;

    public const string URL = "ui://tg7l0nha04";
    public const string PACKAGE_NAME = "Launcher";
    public const string RES_NAME = "HealthAdviceUI";

    public UI_HealthAdviceUI() : base(PACKAGE_NAME, RES_NAME)
    {
    }

    private protected override void Init(UiComponent? comp)
    {
        // Without a component (the package could not make it) every child stays unbound.
        m_bg = (UiImage?)comp?.GetChild("bg");
    }

    private protected override void ClearChildren()
    {
        m_bg = null;
    }
}
