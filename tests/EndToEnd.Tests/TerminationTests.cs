/*
 * Plays a few moves through the automation port, asks the process to terminate and then reads the
 * settings file from disk. Order matters: the agreement has to be closed before keys reach the
 * board, and the board has to change before there is a running game worth saving. The exit code
 * and the "Launcher stopped" log line show an orderly end rather than a cut-off one.
 */
using System.Text.Json.Nodes;
using static EndToEnd.Tests.AutomationClient;

namespace EndToEnd.Tests;

/// <summary>The system ending the app (logout, shutdown, a plain kill) loses nothing the game holds in memory.</summary>
public class TerminationTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [Fact]
    public void A_termination_request_quits_as_the_player_would_and_the_running_game_is_saved()
    {
        var data = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tamsel-e2e-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            using var app = AppProcess.Start(data, "--automation", AnyPort);
            using (var automation = Connect(app.AutomationPort(Patience), TimeSpan.FromSeconds(30)))
            {
                automation.WaitForTree(nodes => nodes.Any(n => Name(n) == "LauncherAgreeView" && Visible(n)), "the agreement window", Patience);
                automation.Send("""{"cmd":"click","path":"btnRight"}""");
                automation.WaitForTree(nodes => !nodes.Any(n => Name(n) == "LauncherAgreeView" && Visible(n)), "the agreement window to close", Patience);
                // Moves change the running game, which the game leaves to the save on the way out.
                var keys = new[] { "left", "up", "right", "down" };
                // Goes round the four directions, since a single move may change nothing, and
                // stops once more than 2 tiles are counted. After 40 tries, about 4 seconds of
                // pauses, it fails.
                for (int i = 0; Tiles(automation.TreeNodes()) <= 2; i++)
                {
                    Assert.True(i < 40, "the moves did not reach the game");
                    automation.Send($$"""{"cmd":"key","key":"{{keys[i % 4]}}"}""");
                    Thread.Sleep(100);
                }
            }

            app.Terminate();
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(20)));
            Assert.Contains("Launcher stopped", app.Texts());
            var values = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "settings.json")))!["values"]!.AsObject();
            // Checks only that the key is there, not the saved content.
            Assert.True(values.ContainsKey("Game.HotUpdate.SavedGame"), "the running game was not saved");
        }
        finally
        {
            // The app declared inside the try is disposed before this runs, so its folder is no
            // longer in use by the test.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
