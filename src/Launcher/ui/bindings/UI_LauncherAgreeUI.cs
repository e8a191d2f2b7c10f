/*
 * Looks up the consent window's children by name when Create makes or adopts the component, and
 * keeps them in typed fields. LauncherAgreeView takes the target as its content pane and attaches
 * its click handlers to the two buttons and three loaders. The UI package has to be added before
 * Create runs without an object, since the component is then built from it.
 */
using ThirdParty.Ui;

namespace UI.Launcher;

/// <summary>Binding of the component "LauncherAgreeUI" of the UI package "Launcher" and its named children.</summary>
public class UI_LauncherAgreeUI : UiBinding<UI_LauncherAgreeUI, UiComponent>
{
    public UiComponent? m_bg;
    public UiTextField? m_txtContent;
    public UiButton? m_btnLeft;
    public UiButton? m_btnRight;
    public UiTextField? m_txtContent_2;
    public UiLoader? m_loaEventa;
    public UiLoader? m_loaEventb;
    public UiLoader? m_loaEventc;

    public const string URL = "ui://tg7l0nla05";
    public const string PACKAGE_NAME = "Launcher";
    public const string RES_NAME = "LauncherAgreeUI";

    public UI_LauncherAgreeUI() : base(PACKAGE_NAME, RES_NAME)
    {
    }

    private protected override void Init(UiComponent? comp)
    {
        // Without a component (the package could not make it) every child stays unbound.
        m_bg = (UiComponent?)comp?.GetChild("bg");
        m_txtContent = (UiTextField?)comp?.GetChild("txtContent");
        // A null child passes through the cast and leaves the field null, so users test it first;
        // a child of another kind throws InvalidCastException.
        m_btnLeft = (UiButton?)comp?.GetChild("btnLeft");
        m_btnRight = (UiButton?)comp?.GetChild("btnRight");
        m_txtContent_2 = (UiTextField?)comp?.GetChild("txtContent");
        m_loaEventa = (UiLoader?)comp?.GetChild("loaEventa");
        m_loaEventb = (UiLoader?)comp?.GetChild("loaEventb");
        m_loaEventc = (UiLoader?)comp?.GetChild("loaEventc");
    }

    private protected override void ClearChildren()
    {
        m_bg = null;
        m_txtContent = null;
        m_btnLeft = null;
        m_btnRight = null;
        m_txtContent_2 = null;
        m_loaEventa = null;
        m_loaEventb = null;
        m_loaEventc = null;
    }
}
