using System.Collections;
using Engine;
using ThirdParty.Ui;
using UI.Launcher;

namespace TamselGame.Launcher;

/// <summary>
/// The modal message dialog: a text and up to two buttons on "LauncherAlertUI". A single button
/// sits midway between the two designed button positions. Pressing a button hides the dialog,
/// then calls that button's callback with the attached data.
/// </summary>
public class AlertWindow : UiWindow, IAlert
{
    private UI_LauncherAlertUI? _ui;
    private float m_xLeftButton;
    private float m_xRightButton;
    // The message field's designed x: the message block is centred from there.
    private float _xText;
    private string m_content;
    private string m_textLeft;
    private string m_textRight;
    private bool m_isShowLeftButton;
    private bool m_isShowRightButton;
    private object? m_data;
    private AlertCallback? m_leftButtonCallback;
    private AlertCallback? m_rightButtonCallback;

    public AlertWindow()
    {
        Name = "AlertWindow";
        _ui = null;
        m_xLeftButton = 0;
        m_xRightButton = 0;
        m_content = "";
        m_textLeft = "取消";
        m_textRight = "确认";
        m_isShowLeftButton = false;
        m_isShowRightButton = false;
        m_data = null;
        m_leftButtonCallback = null;
        m_rightButtonCallback = null;
    }

    /// <summary>The binding of the content (null until the first showing).</summary>
    internal UI_LauncherAlertUI? UI => _ui;

    /// <summary>The message shown.</summary>
    internal string Message => m_content;

    protected override void OnFrame()
    {
        base.OnFrame();
        // Stay above whatever was opened after the dialog in the same parent.
        if (Parent is UiRoot root && root.GetChildIndex(this) < root.NumChildren - 1)
            root.SetChildIndex(this, root.NumChildren - 1);
    }

    protected override void OnCreateContent()
    {
        base.OnCreateContent();
        // The game closes the launcher screen, which removes the package; an alert shown for the
        // first time after that (a failed request, say) must still get its content and buttons.
        UiToolkit.Packages.Add("UI/" + UI_LauncherAlertUI.PACKAGE_NAME + "/" + UI_LauncherAlertUI.PACKAGE_NAME);
        _ui = UI_LauncherAlertUI.Create();
        ContentPane = _ui.target;
        Center(keepCentred: true);
        Modal = true;
        m_xLeftButton = _ui.m_btnLeft?.X ?? 0;
        m_xRightButton = _ui.m_btnRight?.X ?? 0;
        _xText = _ui.m_txtContent?.X ?? 0;
        SetMessage(m_content);
        if (_ui.m_btnLeft is { } left)
        {
            ButtonLook.Apply(left, m_textLeft);
            left.Visible = m_isShowLeftButton;
            left.Clicked += OnLeftButton;
        }
        if (_ui.m_btnRight is { } right)
        {
            ButtonLook.Apply(right, m_textRight);
            right.Visible = m_isShowRightButton;
            right.Clicked += OnRightButton;
        }
        updateButtonPosition();
    }

    protected override void OnShown() => base.OnShown();

    protected override void OnHidden() => base.OnHidden();

    public IAlert SetMessage(string message)
    {
        m_content = message ?? "";
        if (_ui is null) return this;
        if (_ui.m_txtContent is { } text)
        {
            text.Text = m_content;
            // One rule for every message: its lines start together, and the block they make sits in
            // the middle of the dialog, so a one-line message is centred and a longer one reads
            // from a straight left edge.
            text.Align = TextAlign.Left;
            text.X = _xText + Math.Max(0, (text.Width - text.TextWidth) / 2);
        }
        _ui.target?.Center();
        return this;
    }

    public IAlert SetLeftButton(bool isShow, string textLeft = "取消", AlertCallback? callback = null)
    {
        m_isShowLeftButton = isShow;
        m_leftButtonCallback = callback;
        m_textLeft = textLeft;
        if (_ui?.m_btnLeft is { } button)
        {
            ButtonLook.Apply(button, m_textLeft);
            button.Visible = isShow;
        }
        updateButtonPosition();
        return this;
    }

    public IAlert SetRightButton(bool isShow, string textRight = "确认", AlertCallback? callback = null)
    {
        m_isShowRightButton = isShow;
        m_rightButtonCallback = callback;
        m_textRight = textRight;
        if (_ui?.m_btnRight is { } button)
        {
            ButtonLook.Apply(button, m_textRight);
            button.Visible = isShow;
        }
        updateButtonPosition();
        return this;
    }

    public IAlert SetData(object? data)
    {
        m_data = data;
        return this;
    }

    /// <summary>Accepted for the callers' sake; a click outside the buttons never closes the dialog.</summary>
    public IAlert SetClickBlankToClose(bool value) => this;

    /// <summary>Every field but the designed button positions back to its first value; the content follows.</summary>
    public IAlert Reset()
    {
        m_content = "";
        m_textLeft = "取消";
        m_textRight = "确认";
        m_isShowLeftButton = false;
        m_isShowRightButton = false;
        m_leftButtonCallback = null;
        m_rightButtonCallback = null;
        m_data = null;
        if (_ui is not null)
        {
            if (_ui.m_txtContent is { } text) text.Text = "";
            if (_ui.m_btnLeft is { } left)
            {
                ButtonLook.Apply(left, m_textLeft);
                left.Visible = false;
            }
            if (_ui.m_btnRight is { } right)
            {
                ButtonLook.Apply(right, m_textRight);
                right.Visible = false;
            }
        }
        updateButtonPosition();
        return this;
    }

    private void updateButtonPosition()
    {
        if (_ui is null) return;
        float middle = (m_xLeftButton + m_xRightButton) * 0.5f;
        if (_ui.m_btnLeft is { } left)
        {
            left.X = m_isShowLeftButton && !m_isShowRightButton ? middle : m_xLeftButton;
            left.Visible = m_isShowLeftButton;
        }
        if (_ui.m_btnRight is { } right)
        {
            right.X = m_isShowRightButton && !m_isShowLeftButton ? middle : m_xRightButton;
            right.Visible = m_isShowRightButton;
        }
    }

    private void OnLeftButton()
    {
        Hide();
        m_leftButtonCallback?.Invoke(m_data);
    }

    private void OnRightButton()
    {
        Hide();
        m_rightButtonCallback?.Invoke(m_data);
    }

    // Routine step: running while the dialog shows.
    bool IEnumerator.MoveNext() => IsShowing;

    object? IEnumerator.Current => null;

    void IEnumerator.Reset() { }
}
