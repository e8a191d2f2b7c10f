using System.Text.Json.Nodes;

namespace EndToEnd.Tests;

/// <summary>The game, which draws itself, read and clicked through the automation port like the launcher's UI.</summary>
public class GameAutomationTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [Fact]
    public void The_game_s_buttons_and_texts_are_in_the_tree_and_a_click_on_新游戏_starts_over()
    {
        var data = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tamsel-e2e-" + Guid.NewGuid().ToString("N"))).FullName;
        int port = AutomationClient.FreePort();
        using var app = AppProcess.Start(data, "--automation", $"127.0.0.1:{port}");
        using var automation = AutomationClient.Connect(port, TimeSpan.FromSeconds(30));

        // The first start asks for the agreement over the game; its accept button is the topmost "btnRight".
        Poll(automation, nodes => nodes.Any(n => Name(n) == "LauncherAgreeView" && Visible(n)), "the agreement window");
        Assert.Equal(true, automation.Send("""{"cmd":"click","path":"btnRight"}""")["ok"]?.GetValue<bool>());
        Poll(automation, nodes => !nodes.Any(n => Name(n) == "LauncherAgreeView" && Visible(n)), "the agreement window to close");

        var game = Poll(automation, nodes => nodes.Any(n => Name(n) == "SlidingTiles"), "the game in the tree");
        var restart = game.Single(n => n["title"]?.GetValue<string>() == "新游戏");
        Assert.Equal("button", restart["kind"]!.GetValue<string>());
        Assert.True(restart["width"]!.GetValue<float>() > 0 && restart["height"]!.GetValue<float>() > 0);
        Assert.Equal("0", game.Single(n => Name(n) == "score")["text"]!.GetValue<string>());
        Assert.Equal(2, Tiles(game));

        // Each move that moves puts a tile down; play until the board shows more than the first two.
        var keys = new[] { "left", "up", "right", "down" };
        for (int i = 0; Tiles(Tree(automation)) <= 2; i++)
        {
            Assert.True(i < 40, "the moves did not reach the game");
            Assert.Equal(true, automation.Send($$"""{"cmd":"key","key":"{{keys[i % 4]}}"}""")["ok"]?.GetValue<bool>());
            Thread.Sleep(100);
        }

        var click = automation.Send("""{"cmd":"click","path":"新游戏"}""");
        Assert.Equal("btnRestart", click["name"]?.GetValue<string>());
        Poll(automation, nodes => Tiles(nodes) == 2 && nodes.Single(n => Name(n) == "score")["text"]!.GetValue<string>() == "0", "a new game");
        automation.Send("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(20)));
    }

    private static string? Name(JsonObject n) => n["name"]?.GetValue<string>();

    private static bool Visible(JsonObject n) => n["visible"]?.GetValue<bool>() == true;

    private static int Tiles(IEnumerable<JsonObject> nodes) => nodes.Count(n => n["kind"]?.GetValue<string>() == "tile");

    private static List<JsonObject> Tree(AutomationClient automation) => AutomationClient.Nodes(automation.Send("""{"cmd":"tree"}""")).ToList();

    private static List<JsonObject> Poll(AutomationClient automation, Func<List<JsonObject>, bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            var nodes = Tree(automation);
            if (condition(nodes)) return nodes;
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}");
            Thread.Sleep(100);
        }
    }
}
