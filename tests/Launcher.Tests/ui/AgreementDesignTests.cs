/*
 * Compares the three link areas of the agreement window with the laid-out text lines that hold the
 * document names they belong to.
 */
using Engine;
using ThirdParty.Ui;
using UI.Launcher;

namespace Launcher.Tests.ui;

public sealed class AgreementDesignTests
{
    // Each link area is a pill around its document name: it covers the name with some room, starts at
    // the paragraph's left edge (not out in the margin), and leaves a gap to the next pill.
    [Fact]
    public void Link_areas_are_pills_around_the_document_names_aligned_with_the_text_and_apart()
    {
        using var engine = new TestEngine();
        Assert.NotNull(UiToolkit.Packages.Add("UI/Launcher/Launcher"));
        var ui = UI_LauncherAgreeUI.Create();
        var text = ui.m_txtContent!;
        var measurer = TextMeasure.Current;
        var report = new List<string>();
        // Makes the gap above the first pill infinite, so it cannot fail the distance check.
        float previousBottom = float.NegativeInfinity;
        foreach (var (loader, name) in new[] { (ui.m_loaEventa!, "《用户服务协议》"), (ui.m_loaEventb!, "《隐私政策》"), (ui.m_loaEventc!, "《儿童隐私保护指引》") })
        {
            var line = text.Layout.Lines.Single(l => l.Text.Trim() == name);
            // Leading spaces count in the line's width, so their summed widths are added to x and
            // taken from w to leave the name alone.
            float indent = line.Text.TakeWhile(c => c == ' ').Sum(c => measurer.CharWidth(c, text.FontSize));
            float x = text.X + indent, y = text.Y + line.Y, w = line.Width - indent, h = line.Height;
            // Measurements start without spaces and findings with two. The final assertion fails
            // on findings alone but prints both.
            report.Add($"{loader.Name}: name x={x} y={y} w={w} h={h}; pill {loader.X},{loader.Y},{loader.Width},{loader.Height}");
            if (!(loader.X + 4 <= x && loader.X + loader.Width >= x + w + 4 && loader.Y <= y && loader.Y + loader.Height >= y + h))
                report.Add("  does not cover the name with room around it");
            // With at least 4 units of room required on either side, a pill's width must lie
            // between w + 8 and w + 24.
            if (loader.Width > w + 24 || loader.Height > h + 8) report.Add("  much larger than the name");
            if (Math.Abs(loader.X - text.X) > 1) report.Add($"  starts at {loader.X}, the paragraph at {text.X}");
            if (loader.Y - previousBottom < 2) report.Add($"  touches the pill above ({loader.Y - previousBottom} apart)");
            previousBottom = loader.Y + loader.Height;
        }
        Assert.False(report.Any(r => r.StartsWith("  ")), string.Join("\n", report));
    }
}
