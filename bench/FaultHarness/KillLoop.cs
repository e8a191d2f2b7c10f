using System.Diagnostics;

namespace FaultHarness;

/// <summary>The kill loop's counts.</summary>
public sealed class KillLoopCounts
{
    public int Runs { get; set; }
    public int RunsReachedGame { get; set; }
    public int Kills { get; set; }
    public int KillsBeforeDownload { get; set; }
    public int KillsInDownload { get; set; }
    public int KillsInGame { get; set; }
    /// <summary>Kills that left an interrupted bundle download (a part file) behind.</summary>
    public int KillsMidFile { get; set; }
    /// <summary>Kills that cut a settings save short (its temporary file was left).</summary>
    public int KillsMidSettingsSave { get; set; }
    /// <summary>Kills that cut another atomic write short (cache index, manifest, version file).</summary>
    public int KillsMidOtherWrite { get; set; }
    public int SettingsSavesSeen { get; set; }
    public int FilesChecked { get; set; }
    public int BundlesVerified { get; set; }
    public long BundleBytesServed { get; set; }
    public List<string> Corrupt { get; } = new();
    public List<string> Lost { get; } = new();
    public List<string> NotInGame { get; } = new();
    public double Seconds { get; set; }
}

/// <summary>
/// Kills the app with SIGKILL at random moments of its run (boot, download, game with its
/// settings saves), restarts it on the same data folder, and after the last kill lets it through:
/// it must reach the game with a cache that verifies and settings that kept what was saved.
/// </summary>
public sealed class KillLoop(HarnessContext ctx)
{
    private readonly KillLoopCounts _counts = new();

    public async Task<KillLoopCounts> RunAsync()
    {
        var o = ctx.Options;
        var watch = Stopwatch.StartNew();
        // Kill moments spread over a whole run: boot, the download, and a few seconds of play.
        var window = ctx.TimeToGame + TimeSpan.FromSeconds(3);
        ctx.Out.WriteLine($"Kill loop: {o.Runs} runs x {o.KillsPerRun} kills, kill moments in 0.2..{window.TotalSeconds:0.0} s or within the download ({ctx.DownloadTime.TotalSeconds:0.0} s) or the game, {o.Parallel} side by side, seed {o.Seed}");
        int next = 0;
        var workers = Enumerable.Range(0, Math.Min(o.Parallel, Math.Max(1, o.Runs))).Select(async w =>
        {
            await using var site = await ctx.StartSiteAsync($"kill-site-{w}");
            int run;
            while ((run = Interlocked.Increment(ref next) - 1) < o.Runs)
            {
                var rng = new Random(o.Seed + run);
                await OneRunAsync(site, run, rng, window);
            }
            lock (_counts) _counts.BundleBytesServed += site.Packages.BundleBytesServed;
        }).ToArray();
        await Task.WhenAll(workers);
        _counts.Seconds = watch.Elapsed.TotalSeconds;
        return _counts;
    }

    private async Task OneRunAsync(ContentSite site, int run, Random rng, TimeSpan window)
    {
        var dir = Path.Combine(ctx.Options.WorkDir, "kill", $"run-{run:000}");
        var data = Path.Combine(dir, "data");
        var ledger = new SettingsLedger();
        var problems = new List<string>();
        var tempsSeen = new HashSet<string>(StringComparer.Ordinal);

        for (int k = 0; k < ctx.Options.KillsPerRun; k++)
        {
            using var app = ctx.StartApp(site, data, Path.Combine(dir, $"start-{k}.jsonl"));
            var killAt = await ChooseKillMomentAsync(app, k, rng, window, ledger, problems);
            await GamePlayer.PlayAsync(app, killAt, ledger, problems);
            // In the game a move that sets a new best is saved on the next frame: a kill a few
            // milliseconds after a key lands in or near that save far more often than chance would.
            if (k % 3 == 1 && app.GameEntered is not null && await app.KeyAsync(GamePlayer.NextMove()) is not null)
                await Task.Delay(TimeSpan.FromMilliseconds(rng.NextDouble() * 20));
            var phase = app.GameEntered is not null ? "game" : app.FindLine(t => t.StartsWith("Found total ", StringComparison.Ordinal)) is not null ? "download" : "boot";
            bool exitedEarly = app.HasExited;
            app.Kill();

            var audit = CacheAuditor.Audit(data, ctx.TrustedKey, requireComplete: false);
            var newTemps = audit.TempFiles.Where(tempsSeen.Add).ToList();
            var after = ledger.Observe(data);
            lock (_counts)
            {
                _counts.Kills++;
                if (phase == "game") _counts.KillsInGame++;
                else if (phase == "download") _counts.KillsInDownload++;
                else _counts.KillsBeforeDownload++;
                if (phase == "download" && audit.PartialFiles > 0) _counts.KillsMidFile++;
                if (newTemps.Any(t => Path.GetFileName(t).StartsWith(".settings.json.", StringComparison.Ordinal))) _counts.KillsMidSettingsSave++;
                if (newTemps.Any(t => !Path.GetFileName(t).StartsWith(".settings.json.", StringComparison.Ordinal))) _counts.KillsMidOtherWrite++;
                _counts.FilesChecked += audit.FilesChecked;
                foreach (var c in audit.Corrupt) _counts.Corrupt.Add($"run {run} kill {k} at {killAt.TotalSeconds:0.00} s ({phase}): {c}");
                foreach (var p in problems.Concat(after).Distinct()) _counts.Lost.Add($"run {run} kill {k} at {killAt.TotalSeconds:0.00} s ({phase}): {p}");
                if (exitedEarly) _counts.NotInGame.Add($"run {run} start {k}: the app ended by itself before the kill (exit {app.ExitCode})\n{app.Tail()}");
            }
            problems.Clear();
        }

        // The kills stop: this start must reach the game and leave everything sound.
        lock (_counts) _counts.Runs++;
        using (var app = ctx.StartApp(site, data, Path.Combine(dir, "final.jsonl")))
        {
            var entered = await app.WaitForGameAsync(ctx.GameTimeout);
            if (entered is null)
            {
                lock (_counts) _counts.NotInGame.Add($"run {run}: the start after the kills did not reach the game\n{app.Tail()}");
                return;
            }
            int savesBefore = ledger.SavesSeen;
            var playUntil = app.Elapsed + TimeSpan.FromSeconds(1.5);
            await GamePlayer.PlayAsync(app, app.Elapsed + TimeSpan.FromSeconds(6), ledger, problems,
                stop: () => app.Elapsed > playUntil && ledger.SavesSeen > savesBefore);
            bool quit = await app.QuitAsync(TimeSpan.FromSeconds(10));
            var audit = CacheAuditor.Audit(data, ctx.TrustedKey, requireComplete: true);
            problems.AddRange(ledger.Observe(data));
            var settings = SettingsLedger.Read(data, out _);
            if (string.IsNullOrEmpty(settings?.DeviceId)) problems.Add("no device id stored after a normal quit");
            if (ledger.BestScore <= 0) problems.Add("no best score was ever saved");
            lock (_counts)
            {
                _counts.RunsReachedGame++;
                _counts.FilesChecked += audit.FilesChecked;
                _counts.BundlesVerified += audit.BundlesVerified;
                _counts.SettingsSavesSeen += ledger.SavesSeen;
                if (!quit || app.ExitCode != 0) _counts.NotInGame.Add($"run {run}: quit did not end the app normally (exit {app.ExitCode})");
                foreach (var c in audit.Corrupt) _counts.Corrupt.Add($"run {run} final: {c}");
                foreach (var p in problems.Distinct()) _counts.Lost.Add($"run {run} final: {p}");
            }
        }
        if (!ctx.Options.KeepWork) TryDelete(data);
        ctx.Progress($"run {run + 1}/{ctx.Options.Runs} done");
    }

    /// <summary>
    /// Kills aim in turn at a moment of the download (once it began), of the game's play (its
    /// settings saves), and of the whole run, so both windows are met whatever the luck. A start
    /// whose download is already done takes the game instead.
    /// </summary>
    private async Task<TimeSpan> ChooseKillMomentAsync(AppInstance app, int kill, Random rng, TimeSpan window, SettingsLedger ledger, List<string> problems)
    {
        double r = rng.NextDouble();
        var aim = (kill % 3) switch { 0 => "download", 1 => "game", _ => "any" };
        if (aim == "any") return TimeSpan.FromSeconds(0.2 + r * (window.TotalSeconds - 0.2));
        bool Downloading() => app.FindLine(t => t.StartsWith("Found total ", StringComparison.Ordinal)) is not null;
        bool InGame() => app.GameEntered is not null;
        await GamePlayer.PlayAsync(app, ctx.GameTimeout, ledger, problems, stop: () => InGame() || (aim == "download" && Downloading()));
        // A resumed download is shorter than a whole one: aim within the first part of it.
        return InGame()
            ? app.Elapsed + TimeSpan.FromSeconds(r * 3)
            : app.Elapsed + ctx.DownloadTime * (0.8 * r);
    }

    internal static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
