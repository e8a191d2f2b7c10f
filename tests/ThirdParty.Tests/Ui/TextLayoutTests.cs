using Engine;
using ThirdParty.Ui;

namespace ThirdParty.Tests.Ui;

public sealed class TextLayoutTests
{
    private static readonly FixedTextMeasurer Measure = new(0.5f, 1f);

    private static string[] Lines(string text, float width, int size = 20) =>
        TextLayout.Layout(text, new TextStyle(size, Rgba.White), width, Measure).Lines.Select(l => l.Text).ToArray();

    [Theory]
    // Chinese breaks between any two characters: five 20-unit characters per 100 units.
    [InlineData("一二三四五六七八", 100, new[] { "一二三四五", "六七八" })]
    // Closing punctuation never starts a line: the character before it moves down with it.
    [InlineData("一二三四五。六", 100, new[] { "一二三四", "五。六" })]
    // Opening punctuation never ends a line.
    [InlineData("一二三四《五》", 100, new[] { "一二三四", "《五》" })]
    // Latin words stay whole (10 units a letter); the space at the break is dropped.
    [InlineData("hello world again", 100, new[] { "hello", "world", "again" })]
    [InlineData("hi you all", 110, new[] { "hi you all" })]
    // A word longer than the line is cut where it overflows.
    [InlineData("abcdefghijkl", 50, new[] { "abcde", "fghij", "kl" })]
    // Mixed: a Latin word between Chinese characters stays whole; breaks are allowed at its edges.
    [InlineData("版本1.0.0已发布", 100, new[] { "版本1.0.0", "已发布" })]
    // Explicit line breaks, an empty line included, and no wrapping at width 0.
    [InlineData("一\n\n二三四五六七", 0, new[] { "一", "", "二三四五六七" })]
    public void Breaks_lines(string text, float width, string[] expected) => Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Height_is_every_line_plus_the_spacing_between_lines()
    {
        var one = TextLayout.Layout("一二", new TextStyle(22, Rgba.White), 200, Measure, lineSpacing: 3);
        var three = TextLayout.Layout("一\n二\n三", new TextStyle(22, Rgba.White), 200, Measure, lineSpacing: 3);
        Assert.Equal(22, one.Height);
        Assert.Equal(3 * 22 + 2 * 3, three.Height);
        Assert.Equal(0, TextLayout.Layout("", new TextStyle(22, Rgba.White), 200, Measure).Height);
    }

    [Fact]
    public void Shipped_fonts_measure_Chinese_and_Latin_without_a_graphics_device()
    {
        var fonts = FontLibrary.ForResources(Path.Combine(AppContext.BaseDirectory, "Resources"));
        Assert.NotNull(fonts);
        float cjk = fonts.CharWidth('中', 24), latin = fonts.CharWidth('i', 24);
        Assert.InRange(cjk, 14, 30);
        Assert.InRange(latin, 3, 10);
        // Layout adds single advances; the font agrees with itself on a pair.
        Assert.Equal(fonts.Font(24).MeasureString("ab").X, fonts.CharWidth('a', 24) + fonts.CharWidth('b', 24), 0.5f);
    }

    // A window's library shares the parsed fonts with the measuring one. Its end (the window runs one
    // engine after another, each with a library of its own) must leave them usable, and the windows'
    // use of them on their threads must not disturb the measuring on the engines' threads.
    [Fact]
    public void Window_libraries_share_the_fonts_safely_and_leave_them_usable_when_disposed()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Resources");
        // Characters not measured before, so every thread reaches the fonts themselves.
        var text = new string(Enumerable.Range(0x5000, 600).Select(c => (char)c).ToArray()) + "Agree 1.0.0";
        var sizes = new[] { 17f, 23.5f, 41f };
        var first = FontLibrary.CreateForDevice(dir)!;
        var alone = sizes.Select(s => first.Font(s).MeasureString(text).X).ToArray();
        first.Fonts.Dispose();

        var measuring = FontLibrary.ForResources(dir)!;
        var windows = Enumerable.Range(0, 4).Select(_ => FontLibrary.CreateForDevice(dir)!).ToArray();
        var results = new float[windows.Length * 2][];
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = results.Length }, i =>
            results[i] = i < windows.Length
                ? sizes.Select(s => windows[i].Font(s).MeasureString(text).X).ToArray()
                : sizes.Select(s => measuring.TextWidth(text, s)).ToArray());
        foreach (var w in windows) w.Fonts.Dispose();

        var measured = sizes.Select(s => measuring.TextWidth(text, s)).ToArray();
        for (int i = 0; i < results.Length; i++) Assert.Equal(i < windows.Length ? alone : measured, results[i]);
        Assert.Equal(alone, sizes.Select(s => FontLibrary.CreateForDevice(dir)!.Font(s).MeasureString(text).X));
        Assert.Equal(measured, sizes.Select(s => measuring.TextWidth(text, s)));
    }

    // Advances in proportion to the size: a line laid out at one size and drawn at another (a scaled
    // window) ends where it was laid out, instead of drifting by the rounding of every glyph.
    [Theory]
    [InlineData(20f, 0.625f)]
    [InlineData(20f, 1.0246f)]
    [InlineData(19f, 2.8444f)]
    public void Shipped_fonts_measure_in_proportion_to_the_size(float size, float scale)
    {
        var fonts = FontLibrary.ForResources(Path.Combine(AppContext.BaseDirectory, "Resources"))!;
        const string line = "我们深知个人信息对您的重要性，并会尽全力保护您的个人信息安全。2026年12月1日“同意”";
        Assert.Equal(fonts.TextWidth(line, size) * scale, fonts.TextWidth(line, size * scale), 2);
    }

    // Digits and quotes in Chinese text come from a Latin face about half a Chinese glyph wide, not
    // from a wide one that stands out beside the Chinese.
    [Theory]
    [InlineData('2')]
    [InlineData('0')]
    [InlineData('“')]
    [InlineData('”')]
    public void Digits_and_quotes_are_at_most_about_half_as_wide_as_a_Chinese_glyph(char c)
    {
        var fonts = FontLibrary.ForResources(Path.Combine(AppContext.BaseDirectory, "Resources"))!;
        Assert.InRange(fonts.CharWidth(c, 20) / fonts.CharWidth('中', 20), 0.3f, 0.6f);
    }

    [Fact]
    public void Rich_text_markup_sets_runs_and_leaves_unknown_tags_as_text()
    {
        var runs = RichText.Parse("a[b]粗[/b][color=#FF0000]红[/color][size=30]大[/size][x]y[/x]", new TextStyle(20, Rgba.White));
        Assert.Equal(["a", "粗", "红", "大", "[x]y[/x]"], runs.Select(r => r.Text));
        Assert.True(runs[1].Style.Bold);
        Assert.Equal(new Rgba(255, 0, 0), runs[2].Style.Color);
        Assert.Equal(30, runs[3].Style.Size);
        Assert.Equal(runs[0].Style, runs[4].Style);
    }

    [Fact]
    public void A_text_field_wraps_at_its_width_and_follows_it()
    {
        using var stage = new UiTestStage();
        var field = new UiTextField { FontSize = 20, AutoSize = TextAutoSize.Height };
        field.TextFormat.LineSpacing = 0;
        field.SetSize(100, 0);
        field.Text = "一二三四五六七八九十";
        Assert.Equal(40, field.TextHeight);
        Assert.Equal(40, field.Height);
        field.Width = 200;
        Assert.Equal(20, field.TextHeight);
        Assert.Equal(20, field.Height);
    }
}
