/*
 * Runs the app as a separate process on a newly made data folder and judges it by its log lines,
 * its exit code and the answers of its automation port. One test starts twice on the same folder,
 * so the second start depends on what the first one left there. The others steer the start with
 * options, a maintenance status or a simulated SDK, and check how far it gets. Checks that a
 * message is absent come only after a sign that the run got far enough to have written it.
 */
using System.Text.Json.Nodes;

namespace EndToEnd.Tests;

/// <summary>The real app, headless, against its embedded content server: from an empty data folder into the game.</summary>
public class RoadTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Matched as a prefix, because the rest of the log line varies.
    /// </summary>
    private const string GameEntered = "Game.HotUpdate: module with";

    private static string NewDataDir() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tamsel-e2e-" + Guid.NewGuid().ToString("N"))).FullName;

    [Fact]
    public void First_run_downloads_into_the_game_and_the_second_run_downloads_nothing()
    {
        var data = NewDataDir();

        using (var first = AppProcess.Start(data, "--automation", AutomationClient.AnyPort))
        {
            Assert.True(first.WaitForLog(t => t.StartsWith(GameEntered), Patience), Tail(first));
            // Taken once the game is entered, so the download message must already be in this
            // list.
            var texts = first.Texts().ToList();
            // The number of files between the two fixed parts is left open.
            Assert.Contains(texts, t => t.StartsWith("Found total ") && t.EndsWith(" files that need download ！"));
            Assert.DoesNotContain(first.Entries(), e => e.Level == "error");

            using var automation = AutomationClient.Connect(first.AutomationPort(TimeSpan.FromSeconds(60)), TimeSpan.FromSeconds(10));
            var state = automation.Send("""{"cmd":"state"}""");
            Assert.Contains("HotUpdate", ((JsonArray)state["loadedScenes"]!).Select(n => n!.GetValue<string>()));
            Assert.Equal(true, automation.Send("""{"cmd":"quit"}""")["ok"]?.GetValue<bool>());
            Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(20)));
        }

        // The first process has exited with 0 by now, and its data folder is reused with the
        // downloads in it.
        using var second = AppProcess.Start(data, "--exit-after", "60");
        Assert.True(second.WaitForLog(t => t.StartsWith(GameEntered), Patience), Tail(second));
        Assert.DoesNotContain(second.Texts(), t => t.StartsWith("Found total "));
        second.Kill();
    }

    [Fact]
    public void Maintenance_configuration_stops_at_the_alert_and_its_button_quits()
    {
        var data = NewDataDir();
        using var app = AppProcess.Start(data, "--automation", AutomationClient.AnyPort, "--config", "serverStatus=1", "--config", "statusPrompt=");
        using var automation = AutomationClient.Connect(app.AutomationPort(TimeSpan.FromSeconds(60)), TimeSpan.FromSeconds(30));

        JsonObject? alertText = null;
        var deadline = DateTime.UtcNow + Patience;
        // Asks about every 200 ms. If the alert never shows, the loop ends at the deadline with
        // null and the assertion below fails.
        while (alertText is null && DateTime.UtcNow < deadline)
        {
            var tree = automation.Send("""{"cmd":"tree"}""");
            alertText = AutomationClient.Nodes(tree).FirstOrDefault(n =>
                n["visible"]?.GetValue<bool>() == true && n["text"]?.GetValue<string>() == "游戏正在维护中，请稍后再试。");
            if (alertText is null) Thread.Sleep(200);
        }
        Assert.NotNull(alertText);
        Assert.Equal(true, automation.Send("""{"cmd":"click","path":"知道了"}""")["ok"]?.GetValue<bool>());
        // No quit command is sent here, so the exit comes from the click.
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void Pelora_channel_goes_on_when_the_simulated_sdk_answers_and_waits_when_it_never_does()
    {
        var data = NewDataDir();
        using (var answering = AppProcess.Start(data, "--channel", "23", "--exit-after", "60"))
        {
            Assert.True(answering.WaitForLog(t => t.StartsWith(GameEntered), Patience), Tail(answering));
            Assert.Contains("InitSuccess:", answering.Texts().First(t => t.StartsWith("InitSuccess:")));
        }

        var scenario = Path.Combine(data, "never.json");
        // An empty answer list means that the call is taken but never answered.
        File.WriteAllText(scenario, """{"format":"device-sdk-scenario","version":1,"answers":{"initPelora":[]}}""");
        using var silent = AppProcess.Start(data, "--channel", "23", "--device-sdk", scenario, "--exit-after", "4");
        Assert.Equal(0, silent.WaitForExit(Patience));
        var texts = silent.Texts().ToList();
        // Proves that the call was made; without it, the missing messages below could just mean a
        // start that stopped earlier.
        Assert.Contains("Simulated device: initPelora called", texts);
        Assert.DoesNotContain(texts, t => t.StartsWith("InitSuccess:") || t.StartsWith(GameEntered) || t.StartsWith("远端最新版本为: "));
    }

    private static string Tail(AppProcess app) => "log tail:\n" + string.Join("\n", app.Texts().TakeLast(40));
}
