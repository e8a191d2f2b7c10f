using Engine;
using ThirdParty.Ui;
using UI.Launcher;

namespace TamselGame;

/// <summary>
/// The consent window: accepting stores 1 under <see cref="LauncherConfig.LAST_LOGIN_IS_AGREE_KEY"/>
/// and runs the caller's callback, refusing quits. The three link areas open the documents.
/// </summary>
public class LauncherAgreeView : UiWindow
{
    private static readonly EngineLocal<LauncherAgreeView?> m_Instance = new();

    private Action? _onHideCallback;
    private UI_LauncherAgreeUI? _ui;

    public static LauncherAgreeView Instance => m_Instance.Value ??= new LauncherAgreeView();

    private LauncherAgreeView() => Name = "LauncherAgreeView";

    /// <summary>The content's binding (null until the first showing).</summary>
    internal UI_LauncherAgreeUI? UI => _ui;

    /// <summary>Shows the window; <paramref name="onHide"/> runs after the player accepted.</summary>
    public void Open(Action? onHide)
    {
        _onHideCallback = onHide;
        // While the window asks, nothing is loading: a stage text such as "正在初始化..." under it
        // would tell the player otherwise.
        LauncherView.Instance.SetDesc("");
        Show();
    }

    protected override void OnCreateContent()
    {
        base.OnCreateContent();
        // As for the alert: the package may have gone with the launcher screen.
        UiToolkit.Packages.Add("UI/" + UI_LauncherAgreeUI.PACKAGE_NAME + "/" + UI_LauncherAgreeUI.PACKAGE_NAME);
        _ui = UI_LauncherAgreeUI.Create();
        ContentPane = _ui.target;
        Center(keepCentred: true);
        if (_ui.m_btnLeft is { } refuse) refuse.Clicked += OnRefuse;
        if (_ui.m_btnRight is { } accept) accept.Clicked += OnAccept;
        if (_ui.m_loaEventa is { } a) a.Clicked += () => FullScreenTextController.Show("event:a");
        if (_ui.m_loaEventb is { } b) b.Clicked += () => FullScreenTextController.Show("event:b");
        if (_ui.m_loaEventc is { } c) c.Clicked += () => FullScreenTextController.Show("event:c");
    }

    protected override void OnShown() => base.OnShown();

    protected override void OnHidden() => base.OnHidden();

    private void OnRefuse()
    {
        Hide();
        App.Quit();
    }

    private void OnAccept()
    {
        Hide();
        StoredSettings.SetInt(LauncherConfig.LAST_LOGIN_IS_AGREE_KEY, 1);
        // The player has agreed even when the disk is full: the game goes on, and the consent is
        // written with the next save (or asked for again at the next start).
        LocalCache.SaveNow();
        _onHideCallback?.Invoke();
    }
}

/// <summary>Opens the documents by event name.</summary>
public class FullScreenTextController
{
    public const string RESIN_TXT_DIR_PATH = "Assets/ResIn/Txt";

    /// <summary>Opens the document view; a null or empty name is ignored.</summary>
    public static void Show(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        FullScreenTextView.Instance.Show(eventName);
    }

    /// <summary>The location of a text asset under <see cref="RESIN_TXT_DIR_PATH"/>.</summary>
    public static string GetTxtPath(string res, string extName = "txt") => RESIN_TXT_DIR_PATH + "/" + res + "." + extName;
}
