using ThirdParty.Ui;

namespace UI.Launcher;

/// <summary>Binding of the component "Component2" of the UI package "Launcher" and its named children.</summary>
public class UI_Component2 : UiBinding<UI_Component2, UiComponent>
{
    public UiRichTextField? m_txtContent;

    public const string URL = "ui://tg7l0ncc02";
    public const string PACKAGE_NAME = "Launcher";
    public const string RES_NAME = "Component2";

    public UI_Component2() : base(PACKAGE_NAME, RES_NAME)
    {
    }

    private protected override void Init(UiComponent? comp)
    {
        // Without a component (the package could not make it) every child stays unbound.
        m_txtContent = (UiRichTextField?)comp?.GetChild("txtContent");
    }

    private protected override void ClearChildren()
    {
        m_txtContent = null;
    }
}
