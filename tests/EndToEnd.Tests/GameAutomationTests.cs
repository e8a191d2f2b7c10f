using static EndToEnd.Tests.AutomationClient;

namespace EndToEnd.Tests;

/// <summary>The game, which draws itself, read and clicked through the automation port like the launcher's UI.</summary>
public class GameAutomationTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [Fact]
    public void The_game_s_buttons_and_texts_are_in_the_tree_and_a_click_on_新游戏_starts_over()
    {
        var data = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tamsel-e2e-" + Guid.NewGuid().ToString("N"))).FullName;
        using var app = AppProcess.Start(data, "--automation", AnyPort);
        using var automation = Connect(app.AutomationPort(Patience), TimeSpan.FromSeconds(30));

        // The first start asks for the agreement over the game; its accept button is the topmost "btnRight".
        automation.WaitForTree(nodes => nodes.Any(n => Name(n) == "LauncherAgreeView" && Visible(n)), "the agreement window", Patience);
        Assert.Equal(true, automation.Send("""{"cmd":"click","path":"btnRight"}""")["ok"]?.GetValue<bool>());
        automation.WaitForTree(nodes => !nodes.Any(n => Name(n) == "LauncherAgreeView" && Visible(n)), "the agreement window to close", Patience);

        var game = automation.WaitForTree(nodes => nodes.Any(n => Name(n) == "SlidingTiles"), "the game in the tree", Patience);
        var restart = game.Single(n => n["title"]?.GetValue<string>() == "新游戏");
        Assert.Equal("button", restart["kind"]!.GetValue<string>());
        Assert.True(restart["width"]!.GetValue<float>() > 0 && restart["height"]!.GetValue<float>() > 0);
        Assert.Equal("0", Score(game));
        Assert.Equal(2, Tiles(game));

        // Each move that moves puts a tile down; play until the board shows more than the first two.
        var keys = new[] { "left", "up", "right", "down" };
        for (int i = 0; Tiles(automation.TreeNodes()) <= 2; i++)
        {
            Assert.True(i < 40, "the moves did not reach the game");
            Assert.Equal(true, automation.Send($$"""{"cmd":"key","key":"{{keys[i % 4]}}"}""")["ok"]?.GetValue<bool>());
            Thread.Sleep(100);
        }

        var click = automation.Send("""{"cmd":"click","path":"新游戏"}""");
        Assert.Equal("btnRestart", click["name"]?.GetValue<string>());
        automation.WaitForTree(nodes => Tiles(nodes) == 2 && Score(nodes) == "0", "a new game", Patience);
        automation.Send("""{"cmd":"quit"}""");
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(20)));
    }
}
