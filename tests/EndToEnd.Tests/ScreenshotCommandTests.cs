using System.Net;
using StbImageSharp;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>The automation port's screenshot of the real window (under Xvfb when there is no display).</summary>
// Window apps run one after another: several software-drawn windows at once starve each other.
[Collection(PrivateDisplay.Collection)]
public sealed class ScreenshotCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tamsel-e2e-shot-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Where the last run's screenshot is kept for a person to look at.</summary>
    public static string Kept => Path.Combine(AppContext.BaseDirectory, "screenshots", "automation_agreement.png");

    [SkippableFact]
    public void The_agreement_window_is_shot_into_the_screenshot_folder_and_never_over_a_file()
    {
        Needs.That(VirtualDisplay.EnsureAvailable(), VirtualDisplay.Reason ?? "no display");
        var shots = Path.Combine(_dir, "shots");
        using var app = AppProcess.StartWindow(Path.Combine(_dir, "data"), "--automation", "127.0.0.1:0", "--screenshot-dir", shots, "--exit-after", "120");
        Assert.True(app.WaitForLog(t => t.StartsWith("Automation port at "), TimeSpan.FromSeconds(60)), string.Join("\n", app.Texts()));
        var port = IPEndPoint.Parse(app.Texts().First(t => t.StartsWith("Automation port at "))["Automation port at ".Length..]).Port;
        using var client = AutomationClient.Connect(port, TimeSpan.FromSeconds(10));

        // The first start ends at the agreement: wait for its "同意" (a wall-clock guard, not a pause).
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!AutomationClient.Nodes(client.Send("""{"cmd":"tree"}""")).Any(n => n["title"]?.GetValue<string>() == "同意" && n["visible"]!.GetValue<bool>()))
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the agreement did not show:\n" + string.Join("\n", app.Texts().TakeLast(20)));

        // A frame read back empty is refused by the window; the next one is taken.
        var answer = client.Send("""{"cmd":"screenshot","path":"agreement.png"}""");
        for (int i = 0; i < 20 && answer["error"]?.GetValue<string>().Contains("empty") == true; i++)
            answer = client.Send("""{"cmd":"screenshot","path":"agreement.png"}""");
        var path = Path.Combine(shots, "agreement.png");
        Assert.Equal(path, answer["path"]?.GetValue<string>());
        var bytes = File.ReadAllBytes(path);
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));

        Assert.Contains("exists already", client.Send("""{"cmd":"screenshot","path":"agreement.png"}""")["error"]!.GetValue<string>());
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.NotNull(client.Send("""{"cmd":"screenshot","path":"../outside.png"}""")["error"]);
        Assert.False(File.Exists(Path.Combine(_dir, "outside.png")));
        Assert.Equal(["agreement.png"], Directory.GetFiles(shots).Select(Path.GetFileName));

        Directory.CreateDirectory(Path.GetDirectoryName(Kept)!);
        File.Copy(path, Kept, overwrite: true);
        client.Send("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(30)));
    }
}
