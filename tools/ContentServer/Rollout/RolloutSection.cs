/*
 * Appends an HTML table of the rollouts held in OpsData to the page being built, without checking
 * or halting anything itself. Each rollout takes two table rows: the cells that describe the
 * rollout span both, while Figures fills the remaining columns once for the rollout version and
 * once for the previous one. Small helpers encode text and format rates, counts and times
 * independently of the server's culture.
 */
using System.Globalization;
using System.Net;
using System.Text;
using ContentServer.Ops;

namespace ContentServer.Rollout;

/// <summary>The operations page's rollout section: each rollout's state, share, both versions' crash rates, and why and when it halted.</summary>
internal static class RolloutSection
{
    public static void Render(StringBuilder html, OpsData data)
    {
        // With no rollouts the whole section is left out, heading included.
        if (data.Rollouts.Count == 0) return;
        html.Append("<section id=\"rollouts\"><h2>Staged rollouts</h2><p class=\"note\">Per version: devices that started it (stage 4 with the version), how many of them reported a crash on it, ")
            .Append("and that share with its 95 % interval (Wilson). A rollout is halted when the low end of its interval is above the threshold ")
            .Append("(the halt factor times the high end of the previous version's) once enough devices started it. Checked ")
            .Append(data.RolloutsCheckedAt is { } at ? H(at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)) + " UTC" : "not yet")
            .Append(".</p><div class=\"card\"><table><thead><tr><th>Package</th><th>Rollout</th><th>State</th><th class=\"num\">Share</th>")
            .Append("<th>Version</th><th class=\"num\">Devices</th><th class=\"num\">Crashed</th><th class=\"num\">Crash reports</th><th class=\"num\">Crash rate (95 %)</th><th class=\"num\">Threshold</th></tr></thead><tbody>");
        foreach (var r in data.Rollouts)
        {
            // The prefix covers both halted states, by the studio and by the content server.
            var halted = r.State.StartsWith("halted", StringComparison.Ordinal);
            html.Append("<tr><td rowspan=\"2\">").Append(H(r.Platform)).Append('/').Append(H(r.Package)).Append("</td><td rowspan=\"2\"><b>").Append(H(r.Version))
                .Append("</b><br><small>release ").Append(r.Sequence).Append(", begun ").Append(H(Stamp(r.Began))).Append("</small></td><td rowspan=\"2\">")
                .Append(halted ? "<span class=\"bad\">" : "<span class=\"good\">").Append(H(r.State)).Append("</span>");
            // The time and reason come from the halt file, so a rollout halted only in its record
            // shows its state without this line.
            if (r.HaltedAt is { } haltedAt) html.Append("<br><small>at ").Append(H(Stamp(haltedAt))).Append(": ").Append(H(r.HaltReason)).Append("</small>");
            if (r.Problem is not null) html.Append("<br><span class=\"bad\">").Append(H(r.Problem)).Append("</span>");
            // RolloutWatch sets the served share to 0 unless the state is "rolling out", so a
            // halted or finished rollout shows its recorded share followed by "(0 now)".
            html.Append("</td><td rowspan=\"2\" class=\"num\">").Append(H(r.ShareText)).Append(r.ServedShareBasisPoints != r.ShareBasisPoints ? " (0 now)" : "").Append("</td>");
            // Only the rollout version is judged against the threshold, so the previous version's
            // row passes null and leaves that cell empty.
            Figures(html, r.Rollout, "rollout", r.HaltThreshold);
            html.Append("</tr><tr>");
            Figures(html, r.Previous, "previous", null);
            html.Append("</tr>");
        }
        html.Append("</tbody></table></div></section>");
    }

    /// <summary>
    /// Writes six cells, matching the header from Version to Threshold; a column added there needs
    /// a cell here. With no devices CrashRate.Of gives rate 0 and interval 0 to 1, which would read
    /// as a measured 0.0%, so a dash is shown instead.
    /// </summary>
    private static void Figures(StringBuilder html, VersionFigures f, string role, double? threshold) =>
        html.Append("<td>").Append(H(f.Version)).Append(" <small>").Append(role).Append("</small></td><td class=\"num\">").Append(N(f.Devices))
            .Append("</td><td class=\"num\">").Append(N(f.CrashedDevices)).Append("</td><td class=\"num\">").Append(N(f.CrashReports))
            .Append("</td><td class=\"num\">").Append(f.Devices == 0 ? "–" : $"{P(f.Rate.Rate)} ({P(f.Rate.Low)}–{P(f.Rate.High)})")
            .Append("</td><td class=\"num\">").Append(threshold is { } t ? P(t) : "").Append("</td>");

    /// <summary>
    /// Takes a fraction, not a percentage: 0.0312 becomes "3.1%".
    /// </summary>
    private static string P(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    private static string N(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    private static string Stamp(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// Null becomes empty text. Names, halt reasons and problems can carry text read from files, so
    /// they must pass through here to be shown as text rather than parsed as markup.
    /// </summary>
    private static string H(string? text) => WebUtility.HtmlEncode(text ?? "");
}
