using Engine;
using TamselApp.Automation;
using ThirdParty.Ui;

namespace EndToEnd.Tests;

/// <summary>How the automation port picks the object a click goes to.</summary>
public sealed class AutomationCommandTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.CreateForTests();

    public void Dispose() => _host.Dispose();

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

    [Fact]
    public void Screenshots_need_the_window_host_and_a_png_path()
    {
        Assert.NotNull(new AutomationCommands(Tree, null).Screenshot("x.png")["error"]);
        Assert.NotNull(new AutomationCommands(Tree, _ => null).Screenshot("x.txt")["error"]);
    }
}
