using Engine;
using ThirdParty.Ui;

namespace ThirdParty.Tests.Ui;

/// <summary>A headless engine with the toolkit set up and exact text measures (Chinese = size, Latin = half, line = size).</summary>
internal sealed class UiTestStage : IDisposable
{
    public UiTestStage(int width = 540, int height = 960, bool fixedText = true)
    {
        Host = HeadlessHost.CreateForTests(Path.Combine(AppContext.BaseDirectory, "Resources"), width, height);
        Host.Context.Scenes.CreateEmpty("Test");
        if (fixedText) TextMeasure.Override = new FixedTextMeasurer(0.5f, 1f);
        Stage = UiToolkit.SetUp();
    }

    public HeadlessHost Host { get; }
    public UiStage Stage { get; }
    public UiRoot Root => Stage.Root;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Clicks the centre of an object through the engine's input, as automation does.</summary>
    public void Click(UiObject o)
    {
        var r = Stage.ScreenRect(o);
        Input.InjectClick(r.X + r.Width / 2, r.Y + r.Height / 2);
        Step(2);
    }

    public static UiComponent Box(string name, float x, float y, float w, float h)
    {
        var c = new UiComponent { Name = name };
        c.SetPosition(x, y);
        c.SetSize(w, h);
        return c;
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
