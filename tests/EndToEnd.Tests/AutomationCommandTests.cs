/*
 * Checks how AutomationCommands answers clicks and screenshot requests, calling it directly
 * without a socket or a running app. The click tests hand it the fixed display tree from Tree and
 * tell equally named buttons apart by the x in the answer. The screenshot test passes a delegate
 * that writes a small text file in place of a picture, then compares everything under a temporary
 * root with what should be there.
 */
using Engine;
using TamselApp.Automation;
using ThirdParty.Ui;

namespace EndToEnd.Tests;

/// <summary>How the automation port picks the object a click goes to.</summary>
public sealed class AutomationCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no two cases share a host.
    /// </summary>
    private readonly HeadlessHost _host = HeadlessHost.CreateForTests();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each node is 10 by 10 at y 0, so x alone identifies it. A click answers with the middle: the
    /// button at 300 gives 300 + 10 / 2 = 305, the one at 100 gives 105.
    /// </summary>
    private static UiTreeNode Node(string name, string kind, bool visible, float x, string? title = null, params UiTreeNode[] children) =>
        new(name, kind, visible, null, title, x, 0, 10, 10, children);

    // Bottom to top: a screen with a button "重试", then a window whose content holds two buttons.
    private static IReadOnlyList<UiTreeNode> Tree() =>
    [
        Node("LauncherUI", "component", true, 0, null, Node("btnRight", "button", true, 100, "重试")),
        Node("AlertWindow", "window", true, 0, null,
            Node("LauncherAlertUI", "component", true, 0, null,
                Node("btnLeft", "button", false, 200, "知道了"),
                Node("btnRight", "button", true, 300, "重试"))),
    ];

    /// <summary>
    /// Both "btnRight" buttons are visible and share a title, so a bare name or title must pick the
    /// window's, which is later in the tree and thus on top. Only a path through "LauncherUI"
    /// reaches the lower one.
    /// </summary>
    [Theory]
    [InlineData("LauncherAlertUI/btnRight", 305f)] // path below the window's nameless holder
    [InlineData("AlertWindow/LauncherAlertUI/btnRight", 305f)]
    [InlineData("btnRight", 305f)] // by name: the topmost match
    [InlineData("重试", 305f)] // by title: the topmost match
    [InlineData("LauncherUI/btnRight", 105f)]
    public void Click_targets_the_topmost_visible_match(string path, float expectedX)
    {
        var answer = new AutomationCommands(Tree, null).Click(path);
        Assert.Equal(expectedX, answer["x"]!.GetValue<float>());
    }

    /// <summary>
    /// "知道了" is the title of the hidden "btnLeft", so hidden objects must be passed over by title
    /// as well as by path.
    /// </summary>
    [Theory]
    [InlineData("LauncherAlertUI/btnLeft")] // hidden
    [InlineData("知道了")]
    [InlineData("nothing")]
    [InlineData("")]
    public void Hidden_or_missing_objects_are_an_error(string path)
    {
        var answer = new AutomationCommands(Tree, null).Click(path);
        Assert.NotNull(answer["error"]);
    }

    /// <summary>
    /// The name is a valid one; the error comes from the null given in place of the capture
    /// delegate.
    /// </summary>
    [Fact]
    public void Screenshots_need_the_window_host()
    {
        Assert.NotNull(new AutomationCommands(Tree, null, new ScreenshotFolder(Path.GetTempPath())).Screenshot("x.png")["error"]);
    }

    // Screenshots go into the one folder only: a plain ".png" name, no folders made, nothing replaced.
    [Theory]
    [InlineData("shot.png", true)]
    [InlineData("启动画面 1.PNG", true)]
    [InlineData("existing.png", false)]
    [InlineData("shot.txt", false)]
    [InlineData("shot", false)]
    [InlineData("", false)]
    [InlineData("sub/shot.png", false)]
    [InlineData("../shot.png", false)]
    [InlineData("..\\shot.png", false)]
    [InlineData("/tmp/shot.png", false)]
    [InlineData("C:shot.png", false)]
    [InlineData(".hidden.png", false)]
    [InlineData("a\nb.png", false)]
    public void Screenshots_are_written_only_as_new_png_files_in_the_one_folder(string name, bool written)
    {
        // The screenshot folder sits one level below this root, so a file that escaped through
        // "../" would still show up in the listing.
        var root = Directory.CreateTempSubdirectory("tamsel-shots-").FullName;
        try
        {
            var folder = Path.Combine(root, "screenshots");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "existing.png"), "kept");
            // The delegate's null result stands for success: the accepted names below expect "ok"
            // with it.
            var commands = new AutomationCommands(Tree, p => { File.WriteAllText(p, "png"); return null; }, new ScreenshotFolder(folder));

            var answer = commands.Screenshot(name);

            Assert.Equal(written, answer["ok"] is not null);
            var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order().ToArray();
            // A refused name must leave just the file that was there before. Both lists are sorted
            // before comparing, since the file system promises no order.
            string[] expected = written
                ? [Path.Combine("screenshots", "existing.png"), Path.Combine("screenshots", name)]
                : [Path.Combine("screenshots", "existing.png")];
            Assert.Equal(expected.Order(), files);
            // For "existing.png" the file list looks the same whether or not it was overwritten,
            // so its content is checked too.
            Assert.Equal("kept", File.ReadAllText(Path.Combine(folder, "existing.png")));
            Assert.Single(Directory.GetDirectories(root));
            if (written) Assert.Equal(Path.Combine(folder, name), answer["path"]!.GetValue<string>());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
