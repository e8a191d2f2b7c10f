/*
 * Checks the agreement window's three click areas against the laid-out text: each loader must
 * cover the line that holds its document's name without being much larger than it.
 */
using Engine;
using ThirdParty.Ui;
using UI.Launcher;

namespace Launcher.Tests.ui;

public sealed class AgreementDesignTests
{
    [Fact]
    public void LinkAreasLieOverTheDocumentNames()
    {
        using var engine = new TestEngine();
        Assert.NotNull(UiToolkit.Packages.Add("UI/Launcher/Launcher"));
        var ui = UI_LauncherAgreeUI.Create();
        var text = ui.m_txtContent!;
        var report = new List<string>();
        foreach (var (loader, name) in new[] { (ui.m_loaEventa!, "《用户服务协议》"), (ui.m_loaEventb!, "《隐私政策》"), (ui.m_loaEventc!, "《儿童隐私保护指引》") })
        {
            // Single requires exactly one laid-out line to equal the name, so a name that wraps or
            // shares its line throws here.
            var line = text.Layout.Lines.Single(l => l.Text == name);
            float x = text.X + line.Segments[0].X, y = text.Y + line.Y, w = line.Width, h = line.Height;
            report.Add($"{loader.Name}: x={x} y={y} w={w} h={h} (loader {loader.X},{loader.Y},{loader.Width},{loader.Height})");
            // A 100 by 20 line accepts a loader of at most 124 by 36 that encloses it.
            bool covers = loader.X <= x && loader.X + loader.Width >= x + w && loader.Y <= y && loader.Y + loader.Height >= y + h
                          && loader.Width <= w + 24 && loader.Height <= h + 16;
            if (!covers) report.Add("  does not cover the name");
        }
        Assert.False(report.Any(r => r.Contains("does not cover")), string.Join("\n", report));
    }
}
