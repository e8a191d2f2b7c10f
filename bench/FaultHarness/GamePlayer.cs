namespace FaultHarness;

/// <summary>
/// Plays the sample game through the automation port as fast as it answers, so the game keeps
/// saving its best score (every new best is written through at once), and watches settings.json
/// while it does.
/// </summary>
public static class GamePlayer
{
    // Corner play: mostly left and down, so merges (and new best scores) come often.
    private static readonly string[] Moves = ["left", "down", "right", "down", "left", "down", "up", "down"];

    /// <summary>
    /// Runs until <paramref name="until"/> on the app's clock, or until <paramref name="stop"/>
    /// says so. Moves are sent only once the game was entered; before that it only watches.
    /// </summary>
    public static async Task PlayAsync(AppInstance app, TimeSpan until, SettingsLedger ledger, ICollection<string> problems,
        Func<bool>? stop = null)
    {
        var nextUiCheck = TimeSpan.Zero;
        while (!app.HasExited && app.Elapsed < until && stop?.Invoke() != true)
        {
            foreach (var p in ledger.Observe(app.DataDir)) Add(problems, p);
            if (app.GameEntered is null)
            {
                await Task.Delay(15);
                continue;
            }
            if (app.Elapsed >= nextUiCheck)
            {
                nextUiCheck = app.Elapsed + TimeSpan.FromSeconds(1);
                await AcceptConsentAsync(app);
            }
            await app.KeyAsync(NextMove());
            await Task.Delay(10);
        }
    }

    private static int _move;

    /// <summary>The next key to press; now and then Enter, which a finished board takes as "play again" (otherwise it does nothing).</summary>
    public static string NextMove()
    {
        int move = Interlocked.Increment(ref _move);
        return move % 40 == 0 ? "enter" : Moves[move % Moves.Length];
    }

    /// <summary>The first start asks for consent; accepting it is a settings save of its own.</summary>
    public static async Task AcceptConsentAsync(AppInstance app)
    {
        var tree = await app.TreeAsync();
        if (tree?["ui"] is System.Text.Json.Nodes.JsonArray ui && AppInstance.HasVisible(ui, "LauncherAgreeUI"))
            await app.ClickAsync("btnRight");
    }

    private static void Add(ICollection<string> problems, string p)
    {
        lock (problems)
            if (!problems.Contains(p)) problems.Add(p);
    }
}
