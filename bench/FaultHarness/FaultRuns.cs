/*
 * Runs the app against a broken server or a full disk and records whether it reported the trouble,
 * kept its cache sound and recovered. RunServerFaultsAsync and RunFullDiskAsync set up a fault, an
 * Expectation and a heal callback, then leave the run to RunAsync, which fills the FaultRow. The
 * order there matters: the dialog, the log and the first audit are taken while the fault still
 * holds, then comes the heal, the retry and a last audit. The app is started after the fault is in
 * force, so that its first requests already meet it.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using ThirdParty.Packages;

namespace FaultHarness;

/// <summary>One fault run: what the app showed, what it left, and whether "重试" brought it into the game.</summary>
public sealed class FaultRow
{
    public required string Name { get; init; }
    public string Expected { get; set; } = "";
    /// <summary>The dialog as shown, or null when none showed.</summary>
    public string? Dialog { get; set; }
    public bool DialogOk { get; set; }
    /// <summary>The log line the fault should leave was there.</summary>
    public bool LogOk { get; set; }
    /// <summary>
    /// Includes the first click after the heal; RunAsync stops pressing at five.
    /// </summary>
    public int RetryClicks { get; set; }
    public bool ReachedGame { get; set; }
    public int FilesChecked { get; set; }
    public List<string> Corrupt { get; } = new();
    public string? Skipped { get; set; }
    public string? Note { get; set; }
    public double Seconds { get; set; }

    /// <summary>
    /// A skipped run counts as passed, so a machine that cannot mount a tmpfs does not fail the
    /// whole set. Note and RetryClicks have no say: a run that needed three clicks still passes.
    /// </summary>
    public bool Passed => Skipped is not null || (DialogOk && LogOk && ReachedGame && Corrupt.Count == 0);
}

/// <summary>
/// Server faults and the full disk: each from an empty data folder, until the app shows its
/// dialog; the cache is checked, the fault removed, "重试" clicked, and the run must reach the game.
/// </summary>
public sealed class FaultRuns(HarnessContext ctx)
{
    public const string Retry = "重试";
    public const string DownloadFailed = "下载失败！请检查网络状态后重试。";
    public const string DiskFull = "设备存储空间不足，资源下载失败！请清理存储空间后重试。";
    public const string ManifestFailed = "更新版本信息失败，请检测网络链接后重试。";
    public const string ManifestRefused = "版本校验失败，请稍后重试。";
    /// <summary>
    /// Ends at the colon because RunAsync compares the start of the message, so whatever detail the
    /// app appends is accepted.
    /// </summary>
    public const string ConfigBroken = "服务器配置有误，暂时无法进入游戏：";
    public const string ConnectFailed = "连接服务器失败：\n请检查网络和服务器状态";

    /// <summary>
    /// Taken from the enum, so a new ServerFault joins the default set by itself and then needs its
    /// own arm in Expect, which throws for a value it does not know.
    /// </summary>
    public static readonly ServerFault[] All = Enum.GetValues<ServerFault>().Where(f => f != ServerFault.None).ToArray();

    /// <summary>
    /// Dialog is a prefix of the message, Log decides whether a line counts, and LogDescription
    /// merely words the note when none does. Timeout bounds the wait for the dialog, not the whole
    /// run.
    /// </summary>
    private sealed record Expectation(string Dialog, string LogDescription, Func<AppLogLine, bool> Log, TimeSpan Timeout);

    private static Expectation Expect(ServerFault fault)
    {
        // A file that fails after all its attempts: "加载" + file + "失败 " + error, at error level.
        var downloadLog = new Func<AppLogLine, bool>(l => l.Level == "error" && l.Text.StartsWith("加载", StringComparison.Ordinal) && l.Text.Contains("失败 ", StringComparison.Ordinal));
        // The timeouts leave room for start-up and pauses on top of the app's own waiting: Stall
        // needs 4 x 60 = 240 s and gets 330, Slow needs 3 x 3 = 9 s and gets 60.
        return fault switch
        {
            // Four attempts each waiting out the 60-second time-out without data.
            ServerFault.Stall => new(DownloadFailed, "加载…失败 (error)", downloadLog, TimeSpan.FromSeconds(330)),
            ServerFault.Refused or ServerFault.ResetMidBody or ServerFault.Truncated or ServerFault.WrongSize or ServerFault.WrongHash
                or ServerFault.NotFound or ServerFault.ServerError => new(DownloadFailed, "加载…失败 (error)", downloadLog, TimeSpan.FromSeconds(120)),
            ServerFault.ManifestGarbage => new(ManifestFailed, "warning: not a valid package manifest",
                l => l.Level == "warning" && l.Text.Contains("not a valid package manifest", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
            ServerFault.ManifestOtherKey => new(ManifestRefused, "error: Manifest … refused",
                l => l.Level == "error" && l.Text.StartsWith("Manifest ", StringComparison.Ordinal) && l.Text.Contains("refused", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
            ServerFault.VersionGarbage => new(ManifestFailed, "warning: not a valid version file",
                l => l.Level == "warning" && l.Text.Contains("not a valid version file", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
            ServerFault.ConfigHtml => new(ConfigBroken, "error: configuration document is not valid JSON",
                l => l.Level == "error" && l.Text.StartsWith("configuration document is not valid JSON", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
            // Three GETs, each cut off by its 3-second time-out, then the dialog.
            ServerFault.Slow => new(ConnectFailed, "info: get url : …", l => l.Text.StartsWith("get url : ", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };
    }

    public async Task<List<FaultRow>> RunServerFaultsAsync()
    {
        var rows = new List<FaultRow>();
        foreach (var fault in ctx.Options.Faults ?? [.. All])
        {
            // Disposed at the end of each pass, after RunAsync has disposed the app, so the
            // servers outlive the app that talks to them.
            await using var site = await ctx.StartSiteAsync("fault-" + fault);
            var row = new FaultRow { Name = fault.ToString() };
            var expect = Expect(fault);
            row.Expected = expect.Dialog;
            site.Plan.Set(fault, ReplacementBodies(fault, site));
            // HealAsync clears the plan and, after Refused, listens again on the same port, so the
            // running app can retry the address it already has.
            await RunAsync(row, site, Path.Combine(ctx.Options.WorkDir, "faults", fault.ToString()), expect, heal: site.HealAsync);
            rows.Add(row);
            ctx.Progress($"fault {fault}: {(row.Passed ? "ok" : "FAILED")} ({row.Seconds:0} s)");
        }
        return rows;
    }

    /// <summary>The files the fault replaces, made from the built package (and, for the manifests, signed as the fault needs).</summary>
    private Dictionary<string, byte[]> ReplacementBodies(ServerFault fault, ContentSite site)
    {
        var hostPlay = Path.Combine(ctx.PackageRoot, "PC", CacheAuditor.PackageName, "HostPlay");
        // Single throws unless the package holds exactly one manifest. This runs for every fault,
        // including those that replace nothing.
        var manifestPath = Directory.EnumerateFiles(hostPlay, "*.manifest").Single();
        switch (fault)
        {
            case ServerFault.ManifestGarbage:
            {
                // Cut off in the middle of the bundle list: not JSON, yet signed by the trusted key.
                var text = File.ReadAllText(manifestPath);
                // The cut falls 14 characters after the key's opening quote: nine for "bundles"
                // with its quotes and five more, so the text breaks off just inside the list.
                var garbage = Encoding.UTF8.GetBytes(text[..(text.IndexOf("\"bundles\"", StringComparison.Ordinal) + 14)] + "\u0000\u00ff<html>");
                using var key = ECDsa.Create();
                key.ImportFromPem(File.ReadAllText(ctx.SigningKeyFile));
                // Keys are path suffixes matched with EndsWith. ".manifest" does not match a path
                // ending in ".manifest.sig", so the signature needs its own entry, made over the
                // garbage bytes.
                return new() { [".manifest"] = garbage, [".manifest.sig"] = ManifestSignature.Sign(garbage, key) };
            }
            case ServerFault.ManifestOtherKey:
            {
                using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                // The manifest itself is still served from the package, and the signature fits its
                // bytes; what differs is the key, generated afresh here.
                return new() { [".manifest.sig"] = ManifestSignature.Sign(File.ReadAllBytes(manifestPath), other) };
            }
            case ServerFault.VersionGarbage:
                return new() { [".version"] = Encoding.UTF8.GetBytes("\u00ef\u00bbv=1.0;;\u0000garbage\r\n{") };
            case ServerFault.ConfigHtml:
                return new() { ["platform/cfg_tamsel.json"] = ContentSite.HtmlPage };
            default:
                // The remaining faults need no substitute bytes: FaultyCdn produces them itself
                // through the status, the body or the connection.
                return new();
        }
    }

    /// <summary>A data folder on a small tmpfs that the download cannot fit in. Needs root and mount; skipped otherwise.</summary>
    public async Task<FaultRow> RunFullDiskAsync()
    {
        var row = new FaultRow { Name = "FullDisk", Expected = DiskFull };
        var dir = Path.Combine(ctx.Options.WorkDir, "disk");
        // The tmpfs covers the data folder alone. The app's log goes to the parent folder, so it
        // takes no space there and can still be written when the disk is full.
        var mountPoint = Path.Combine(dir, "data");
        Directory.CreateDirectory(mountPoint);
        // Smaller than the package, larger than everything before the download.
        var (ok, error) = Run("mount", "-t", "tmpfs", "-o", "size=6m,mode=0755", "tmpfs", mountPoint);
        // Run reports a missing mount program and a refused mount alike, and both end as a skip.
        // Returning before the try keeps umount away from a folder that was never mounted.
        if (!ok)
        {
            row.Skipped = $"cannot mount a tmpfs here ({error.Trim()})";
            return row;
        }
        try
        {
            await using var site = await ctx.StartSiteAsync("disk");
            var expect = new Expectation(DiskFull, "加载…失败 disk full (error)",
                l => l.Level == "error" && l.Text.StartsWith("加载", StringComparison.Ordinal) && l.Text.Contains("disk full", StringComparison.Ordinal),
                TimeSpan.FromSeconds(120));
            // No fault is set on the site, so the small disk is the one obstacle. The remount
            // grows the file system in place from 6 to 64 MB, keeping the files already written
            // for the retry.
            await RunAsync(row, site, dir, expect, heal: () =>
            {
                var (grown, why) = Run("mount", "-o", "remount,size=64m", mountPoint);
                if (!grown) row.Note = "could not grow the tmpfs: " + why;
                return Task.CompletedTask;
            }, dataDir: mountPoint);
        }
        finally
        {
            // A plain umount fails while something still uses the mount; the lazy form detaches it
            // anyway, so a later run finds the folder free.
            if (!Run("umount", mountPoint).Ok) Run("umount", "-l", mountPoint);
        }
        return row;
    }

    private async Task RunAsync(FaultRow row, ContentSite site, string dir, Expectation expect, Func<Task> heal, string? dataDir = null)
    {
        var watch = Stopwatch.StartNew();
        var data = dataDir ?? Path.Combine(dir, "data");
        using var app = ctx.StartApp(site, data, Path.Combine(dir, "app.jsonl"));
        var dialog = await app.WaitForDialogAsync(expect.Timeout);
        row.Dialog = dialog?.ToString();
        row.DialogOk = dialog is not null && dialog.Message.StartsWith(expect.Dialog, StringComparison.Ordinal) && dialog.Buttons.Contains(Retry);
        // Evaluated once, before the heal, so a matching line logged later does not count.
        row.LogOk = app.Lines.Any(expect.Log);
        if (dialog is null)
            row.Note = app.HasExited ? $"the app ended (exit {app.ExitCode}) without a dialog:\n{app.Tail()}" : $"no dialog within {expect.Timeout.TotalSeconds:0} s:\n{app.Tail()}";
        else if (!row.LogOk)
            row.Note = $"expected log line ({expect.LogDescription}) missing:\n{app.Tail(12)}";

        // Nothing the fault left may pass for good.
        var mid = CacheAuditor.Audit(data, ctx.TrustedKey, requireComplete: false);
        // Both audits add to this sum, so a file present at the dialog and at the end counts
        // twice.
        row.FilesChecked += mid.FilesChecked;
        row.Corrupt.AddRange(mid.Corrupt.Select(c => "at the dialog: " + c));
        // Read returns null both for a missing file and for one that does not parse; the error
        // text tells them apart, and a missing file is acceptable here.
        if (SettingsLedger.Read(data, out var settingsError) is null && settingsError is not null) row.Corrupt.Add("at the dialog: " + settingsError);

        await heal();
        if (!app.HasExited)
        {
            // The limit starts at the heal, so a long wait for the dialog, as with Stall, does not
            // eat into the time allowed for reaching the game.
            var until = app.Elapsed + ctx.GameTimeout;
            if (dialog is not null)
            {
                await app.ClickAsync(Retry);
                row.RetryClicks++;
            }
            // Ends on entering the game, on the app's exit or at the time limit. Without a first
            // dialog it still waits, though DialogOk is already false and the row cannot pass.
            while (app.GameEntered is null && !app.HasExited && app.Elapsed < until)
            {
                await Task.Delay(1000);
                // A step that fails again shows its dialog again: press once more (counted).
                if (app.GameEntered is null && await app.ReadDialogAsync() is { } again && again.Buttons.Contains(Retry) && row.RetryClicks < 5)
                {
                    await app.ClickAsync(Retry);
                    row.RetryClicks++;
                }
            }
            row.ReachedGame = app.GameEntered is not null;
            if (!row.ReachedGame) row.Note = (row.Note is null ? "" : row.Note + "\n") + $"after the fault was removed and {row.RetryClicks} x {Retry}: not in the game\n{app.Tail()}";
            if (row.ReachedGame) await app.QuitAsync(TimeSpan.FromSeconds(10));
            else app.Kill();
        }
        // Completeness is demanded only if the game was reached: a missing preload bundle is then
        // an error, whereas in a run that stalled earlier it is merely an unfinished download.
        var end = CacheAuditor.Audit(data, ctx.TrustedKey, requireComplete: row.ReachedGame);
        row.FilesChecked += end.FilesChecked;
        row.Corrupt.AddRange(end.Corrupt.Select(c => "at the end: " + c));
        row.Seconds = watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Runs a program to its end; success means exit code 0. A program that cannot be started comes
    /// back as a failure with the system's message instead of an exception, which RunFullDiskAsync
    /// relies on to skip.
    /// </summary>
    private static (bool Ok, string Error) Run(string file, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode == 0, err);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return (false, ex.Message);
        }
    }
}
