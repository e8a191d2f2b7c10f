/*
 * Renders a finished result as text in a fixed order: header, kill-loop counts, fault table,
 * general problems and verdict. Format only reads the result and returns the string, leaving the
 * output to its caller. A section whose part did not run is left out, and measured numbers use the
 * invariant culture, so a decimal point stays a point under any system locale.
 */
using System.Globalization;
using System.Text;

namespace FaultHarness;

/// <summary>The counts as a plain-text table (what the harness prints and the README quotes).</summary>
public static class Report
{
    public static string Format(HarnessResult r)
    {
        var sb = new StringBuilder();
        sb.AppendLine(FormattableString.Invariant($"Fault harness: seed {r.Seed}, {r.Seconds:0} s, package {r.Package}"));
        sb.AppendLine(FormattableString.Invariant($"Clean start to the game (empty data folder, paced download): {r.ColdStartToGameSeconds:0.00} s"));
        if (r.KillLoop is { } k)
        {
            sb.AppendLine();
            sb.AppendLine(FormattableString.Invariant($"Kill loop (SIGKILL), {k.Seconds:0} s"));
            Row(sb, "runs (each: kills, then one start let through)", k.Runs);
            Row(sb, "runs that ended in the game", k.RunsReachedGame);
            Row(sb, "kills", k.Kills);
            Row(sb, "  before the download", k.KillsBeforeDownload);
            Row(sb, "  during the download", k.KillsInDownload);
            Row(sb, "  of which left a part file", k.KillsMidFile);
            Row(sb, "  in the game (settings saves running)", k.KillsInGame);
            // One kill can count both here and in the next row, as it may leave several new temp
            // files; a file left by an earlier kill isn't counted again.
            Row(sb, "  inside a settings save (temp file left)", k.KillsMidSettingsSave);
            Row(sb, "  inside another atomic write", k.KillsMidOtherWrite);
            Row(sb, "settings saves seen on disk", k.SettingsSavesSeen);
            Row(sb, "files checked (bundles hashed, manifests verified)", k.FilesChecked);
            Row(sb, "bundles verified at run ends", k.BundlesVerified);
            // Whole MiB, rounded down: 1,900,000 bytes give 1.
            Row(sb, "MiB served", k.BundleBytesServed / (1024 * 1024));
            Row(sb, "corrupt (goal 0)", k.Corrupt.Count);
            Row(sb, "lost settings (goal 0)", k.Lost.Count);
            Row(sb, "runs not in the game (goal 0)", k.NotInGame.Count);
            // At most 20 details are printed, corrupt ones first, so 20 corrupt entries hide the
            // lost ones; the counts above stay complete.
            foreach (var line in k.Corrupt.Concat(k.Lost).Concat(k.NotInGame).Take(20)) sb.AppendLine("  ! " + line);
        }
        var faults = r.Faults.Concat(r.FullDisk is null ? [] : [r.FullDisk]).ToList();
        if (faults.Count > 0)
        {
            sb.AppendLine();
            sb.AppendLine("Server faults and the full disk (each from an empty data folder)");
            sb.AppendLine($"  {"fault",-18} {"dialog",-6} {"log",-4} {"重试",-4} {"game",-5} {"files",5} {"corrupt",7} {"s",5}  dialog shown");
            foreach (var f in faults)
            {
                if (f.Skipped is not null)
                {
                    sb.AppendLine($"  {f.Name,-18} skipped: {f.Skipped}");
                    continue;
                }
                sb.AppendLine(FormattableString.Invariant(
                    $"  {f.Name,-18} {Mark(f.DialogOk),-6} {Mark(f.LogOk),-4} {f.RetryClicks,-5} {Mark(f.ReachedGame),-5} {f.FilesChecked,5} {f.Corrupt.Count,7} {f.Seconds,5:0}  {f.Dialog ?? "(none)"}"));
            }
            // A passed fault is listed too when it has a note.
            foreach (var f in faults.Where(f => !f.Passed || f.Note is not null))
            {
                foreach (var c in f.Corrupt) sb.AppendLine($"  ! {f.Name}: {c}");
                if (f.Note is not null) sb.AppendLine($"  ! {f.Name}: {f.Note.Replace("\n", "\n    ")}");
            }
        }
        foreach (var p in r.Problems) sb.AppendLine("! " + p);
        sb.AppendLine();
        // A part that did not run doesn't count against the result: a null kill loop, a null full
        // disk and an empty fault list all pass.
        sb.AppendLine(r.Passed ? "RESULT: nothing lost, nothing corrupt, every run in the game" : "RESULT: FAILED (see the lines marked !)");
        return sb.ToString();
    }

    private static string Mark(bool ok) => ok ? "ok" : "NO";

    /// <summary>
    /// The widths are minimums, so a value longer than eight characters is printed whole and only
    /// shifts the line's end.
    /// </summary>
    private static void Row(StringBuilder sb, string what, long value) =>
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"  {what,-52} {value,8}"));
}
