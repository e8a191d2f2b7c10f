using Engine;
using ThirdParty.Ui;
using UI.Launcher;

namespace TamselGame;

/// <summary>
/// A full-screen page that downloads a document (service agreement, privacy policies) and shows
/// it in a scrolling text, with a back button; escape and home close it too.
/// </summary>
public class FullScreenTextView
{
    public const string LoadingText = "加载中...";

    private static readonly EngineLocal<FullScreenTextView?> m_Instance = new();

    private UI_FullScreenTextUI? _ui;
    private string _packageName;
    // Registered with the toolkit's per-frame timers while the page shows; one delegate, so registering renews it.
    private readonly Action<object?> _keyCheck;

    public static FullScreenTextView Instance => m_Instance.Value ??= new FullScreenTextView();

    private FullScreenTextView()
    {
        _keyCheck = CheckKeys;
        _packageName = "Launcher";
        // The launcher screen added the package already; adding it again returns that one.
        UiToolkit.Packages.Add("UI/" + _packageName + "/" + _packageName);
        _ui = UI_FullScreenTextUI.Create();
        if (_ui.target is { } page)
        {
            page.MakeFullScreen();
            page.AddRelation(UiToolkit.Root, RelationType.Size);
        }
        if (_ui.m_btnBack is { } back) back.Clicked += Hide;
    }

    /// <summary>The page's binding (null after <see cref="Dispose"/>).</summary>
    internal UI_FullScreenTextUI? UI => _ui;

    /// <summary>Whether the key check is registered (tests).</summary>
    internal bool IsCheckingKeys => UiToolkit.Timers.Exists(_keyCheck);

    /// <summary>Puts the page on top with "加载中...", scrolled to the top, and starts loading the document.</summary>
    public void Show(string? eventName)
    {
        if (_ui?.target is not { } page)
        {
            // After Dispose the view no longer knows its page; whoever disposed it owns the page now.
            Log.Warning("FullScreenTextView.Show after Dispose: nothing shown");
            return;
        }
        UiToolkit.Root.AddChild(page);
        if (_ui.m_txtComp?.m_txtContent is { } text) text.Text = LoadingText;
        _ui.m_txtComp?.target?.ScrollPane?.ScrollTop(false);
        LoadText(eventName);
        UiToolkit.Timers.AddUpdate(_keyCheck);
    }

    private void LoadText(string? eventName)
    {
        if (eventName is null) return;
        string? document = eventName switch
        {
            "event:a" => "serviceProtocal",
            "event:b" => "privacyPolicy",
            "event:c" => "privacyPolicyChildren",
            _ => null,
        };
        if (document is null) return;
        var template = LauncherConfig.privacy_v;
        if (string.IsNullOrEmpty(template))
        {
            Log.Warning($"FullScreenTextView: privacy_v is not set by the launcher configuration; document {document} not loaded");
            return;
        }
        string url;
        try
        {
            url = string.Format(template, document);
        }
        catch (FormatException)
        {
            Log.Warning($"FullScreenTextView: privacy_v is not an address template with {{0}}: {template}");
            return;
        }
        var http = HttpTool.Instance;
        http.StartRoutine(http.GetRequest(url, OnText, true));
    }

    // Whichever answer comes last wins, even after the page was hidden; the next Show resets it.
    private void OnText(string text)
    {
        if (_ui?.m_txtComp?.m_txtContent is { } field) field.Text = text;
    }

    /// <summary>Stops the key check and takes the page off the stage.</summary>
    public void Hide()
    {
        UiToolkit.Timers.Remove(_keyCheck);
        _ui?.target?.RemoveFromParent();
    }

    private void CheckKeys(object? _)
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Home)) Hide();
    }

    /// <summary>Drops the binding; the page's component stays where it is.</summary>
    public void Dispose()
    {
        if (_ui is null) return;
        _ui.Dispose();
        _ui = null;
    }
}
