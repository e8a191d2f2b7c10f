/*
 * Exercises the agreement window and the full-screen document page it opens, using injected clicks
 * and keys on a running engine. Accepting is followed through to the settings file on disk,
 * refusing through to the quit request. The document tests point LauncherConfig.privacy_v at a
 * small loopback server whose answer repeats the requested path, so the page text tells which
 * document was fetched. Window, page and configuration are shared statics, so the tests work on
 * the current instances and not on objects of their own.
 */
using System.Text.Json.Nodes;
using Engine;
using Microsoft.AspNetCore.Http;
using TamselGame;
using TestSupport;
using ThirdParty.Ui;

namespace Launcher.Tests.ui;

// Sets the launcher's configuration (LauncherConfig), which is the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class AgreementTests : IDisposable
{
    private readonly TestEngine _engine = new();

    /// <summary>
    /// The field initialiser has already started the engine when this body runs, so the view opens
    /// on a live stage.
    /// </summary>
    public AgreementTests() => LauncherView.Instance.Open();

    public void Dispose() => _engine.Dispose();

    private void Click(UiObject o)
    {
        var r = UiToolkit.Stage.ScreenRect(o);
        Input.InjectClick(r.X + r.Width / 2, r.Y + r.Height / 2);
        _engine.Step(2);
    }

    private static FullScreenTextView Page => FullScreenTextView.Instance;
    private static string PageText => Page.UI!.m_txtComp!.m_txtContent!.Text;
    /// <summary>
    /// The root draws its children in order, so the last child is the one in front.
    /// </summary>
    private static UiObject? Top => UiToolkit.Root.Children[^1];

    [Fact]
    public void Accepting_hides_stores_1_and_saves_then_calls_back()
    {
        var view = LauncherAgreeView.Instance;
        string? atCallback = null;
        // The callback reads the settings file itself and not the store in memory. The expected
        // "False/1" therefore proves that the window was hidden and the consent written before the
        // call.
        view.Open(() =>
        {
            var saved = JsonNode.Parse(File.ReadAllText(_engine.Context.Settings.FilePath))!;
            atCallback = $"{view.IsShowing}/{saved["values"]![TamselGame.LauncherConfig.LAST_LOGIN_IS_AGREE_KEY]!["value"]}";
        });
        Assert.True(view.IsShowing);
        Assert.False(view.Modal);
        Click(view.UI!.m_btnRight!);
        Assert.Equal("False/1", atCallback);
        Assert.Equal(1, StoredSettings.GetInt("LAST_LOGIN_IS_AGREE_KEY_6"));

        // Opened again: the same window, only the callback replaced; null is allowed.
        view.Open(null);
        Click(view.UI.m_btnRight!);
        Assert.False(view.IsShowing);
    }

    [Fact]
    public void Accepting_when_the_settings_cannot_be_written_still_lets_the_player_in()
    {
        var settings = _engine.Context.Settings;
        // A directory where the file goes: the save fails as on a full disk.
        Directory.CreateDirectory(settings.FilePath);
        bool called = false;
        LauncherAgreeView.Instance.Open(() => called = true);
        Click(LauncherAgreeView.Instance.UI!.m_btnRight!);
        Assert.True(called);
        Assert.False(LauncherAgreeView.Instance.IsShowing);
        Assert.Contains(_engine.Logs.Texts(LogLevel.Warning), t => t.StartsWith("Stored settings could not be saved: "));

        // Space again: the consent goes out with the next save.
        Directory.Delete(settings.FilePath);
        // The failed save leaves the value marked as changed, so SaveIfChanged still has something
        // to write. A new SettingsStore reads it back from disk, not from the old store's memory.
        settings.SaveIfChanged();
        Assert.Equal(1, new SettingsStore(settings.FilePath).GetInt(TamselGame.LauncherConfig.LAST_LOGIN_IS_AGREE_KEY));
    }

    [Fact]
    public void While_the_window_asks_the_launcher_screen_claims_no_stage()
    {
        // Sets a text first, so that the empty text below shows that opening the window cleared
        // it.
        LauncherView.Instance.SetDesc("正在初始化...");
        LauncherAgreeView.Instance.Open(null);
        Assert.Equal("", LauncherView.Instance.UI!.m_txtDescLeft!.Text.Trim());
        Assert.False(LauncherView.Instance.UI.m_groupBar!.Visible);
    }

    [Fact]
    public void Refusing_quits_without_storing_or_calling_back()
    {
        bool called = false;
        LauncherAgreeView.Instance.Open(() => called = true);
        Click(LauncherAgreeView.Instance.UI!.m_btnLeft!);
        Assert.True(App.QuitRequested);
        Assert.False(called);
        Assert.False(StoredSettings.HasKey("LAST_LOGIN_IS_AGREE_KEY_6"));
        Assert.False(File.Exists(_engine.Context.Settings.FilePath));
    }

    [Theory]
    [InlineData("a", "/docs/serviceProtocal.txt")]
    [InlineData("b", "/docs/privacyPolicy.txt")]
    [InlineData("c", "/docs/privacyPolicyChildren.txt")]
    public async Task Each_link_opens_its_document_above_the_window_and_back_returns_to_it(string link, string path)
    {
        await using var server = await LoopbackServer.StartAsync(c => c.Response.WriteAsync("文档 " + c.Request.Path));
        // The {0} is filled with the document's name, so link a asks for
        // /docs/serviceProtocal.txt.
        LauncherConfig.privacy_v = server.BaseUrl + "docs/{0}.txt";
        var view = LauncherAgreeView.Instance;
        view.Open(null);
        var loader = link switch { "a" => view.UI!.m_loaEventa!, "b" => view.UI!.m_loaEventb!, _ => view.UI!.m_loaEventc! };
        Click(loader);
        Assert.Same(Page.UI!.target, Top);
        Assert.Equal(FullScreenTextView.LoadingText, PageText);
        Assert.True(_engine.WaitFor(() => PageText != FullScreenTextView.LoadingText));
        Assert.Equal("文档 " + path, PageText);
        Assert.Equal(path, server.Requests.Single().PathAndQuery);

        Click(Page.UI.m_btnBack!);
        // Hiding takes the page off the stage by removing it from its parent; its UI object stays
        // and can be shown again.
        Assert.Null(Page.UI.target!.Parent);
        Assert.True(view.IsShowing);
        Assert.Same(view, Top);
    }

    [Fact]
    public void Escape_hides_the_page_and_stops_the_key_check()
    {
        // The page opens for an event that matches no document and keeps its loading text. The key
        // check runs only while the page is shown, and the second half repeats the closing with
        // Home.
        Page.Show("event:unknown");
        Assert.True(Page.IsCheckingKeys);
        Assert.Equal(FullScreenTextView.LoadingText, PageText);
        Input.InjectKey(Key.Escape);
        _engine.Step();
        Assert.Null(Page.UI!.target!.Parent);
        Assert.False(Page.IsCheckingKeys);
        Page.Show(null);
        Page.Show("event:x");
        Input.InjectKey(Key.Home);
        _engine.Step();
        Assert.Null(Page.UI.target.Parent);
    }

    [Fact]
    public async Task A_late_answer_for_the_first_document_replaces_the_second()
    {
        // Holds back the first document's answer until the second is on screen. The page shows
        // whichever answer arrives last, not the one for the link opened last, so releasing the
        // first replaces the text.
        var release = new TaskCompletionSource();
        await using var server = await LoopbackServer.StartAsync(async c =>
        {
            if (c.Request.Path.Value!.Contains("serviceProtocal")) await release.Task;
            await c.Response.WriteAsync("答复 " + c.Request.Path);
        });
        LauncherConfig.privacy_v = server.BaseUrl + "{0}";
        FullScreenTextController.Show("event:a");
        Page.UI!.m_txtComp!.target!.ScrollPane!.PosY = 0;
        FullScreenTextController.Show("event:b");
        Assert.True(_engine.WaitFor(() => PageText == "答复 /privacyPolicy"));
        release.SetResult();
        Assert.True(_engine.WaitFor(() => PageText == "答复 /serviceProtocal"));

        // Hidden, then shown again: "加载中..." until the new answer.
        Page.Hide();
        FullScreenTextController.Show("event:c");
        Assert.Equal(FullScreenTextView.LoadingText, PageText);
        Assert.Equal(0, Page.UI.m_txtComp.target.ScrollPane.PosY);
    }

    [Fact]
    public void Without_privacy_v_nothing_is_requested_and_the_log_says_why()
    {
        LauncherConfig.privacy_v = null;
        FullScreenTextController.Show("event:b");
        _engine.Step(5);
        Assert.Equal(FullScreenTextView.LoadingText, PageText);
        Assert.Contains(_engine.Logs.Texts(LogLevel.Warning), t => t.Contains("privacy_v is not set") && t.Contains("privacyPolicy"));
        // An empty and a null link are accepted; these two calls pass by not throwing.
        FullScreenTextController.Show("");
        FullScreenTextController.Show(null);
    }

    [Fact]
    public void After_Dispose_Show_does_nothing_and_Hide_only_stops_the_key_check()
    {
        Page.Show("event:x");
        // Kept in a local because Dispose sets Page.UI to null. The component itself stays on the
        // stage: the later Show changes nothing, and Hide ends the key check without removing it
        // from the root.
        var target = Page.UI!.target!;
        Page.Dispose();
        Assert.Null(Page.UI);
        Page.Show("event:a");
        Assert.Same(target, Top);
        Page.Hide();
        Assert.False(Page.IsCheckingKeys);
        Assert.Same(UiToolkit.Root, target.Parent);
    }

    /// <summary>
    /// The row with a null extension calls the overload without that argument and so checks the
    /// default, txt.
    /// </summary>
    [Theory]
    [InlineData("readme", null, "Assets/ResIn/Txt/readme.txt")]
    [InlineData("data", "bytes", "Assets/ResIn/Txt/data.bytes")]
    public void GetTxtPath_joins_the_folder_the_name_and_the_extension(string res, string? ext, string expected) =>
        Assert.Equal(expected, ext is null ? FullScreenTextController.GetTxtPath(res) : FullScreenTextController.GetTxtPath(res, ext));
}
