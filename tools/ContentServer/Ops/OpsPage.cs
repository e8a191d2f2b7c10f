/*
 * Turns one OpsData snapshot into the HTML of the operations page. Render writes the head, the
 * warnings and the figures, then hands the same StringBuilder to one method per section, so the
 * order of the calls is the order on the page. Helpers append fragments in place, and a tag opened
 * in one call is often closed by a later one, so an early return must leave the markup balanced.
 * The funnel section draws a chart and a day table for each channel from the same ChannelFunnel.
 * No state is kept between calls apart from constant lookup tables, and the data is read without
 * being changed.
 */
using System.Globalization;
using System.Net;
using System.Text;
using ContentServer.Reports;

namespace ContentServer.Ops;

/// <summary>
/// The operations page: one self-contained HTML document (inline style and SVG, no script, no
/// outside assets). Every value that came from outside is HTML-escaped.
/// </summary>
public static class OpsPage
{
    /// <summary>
    /// Styles must be allowed inline because the page has a style block and style attributes, such
    /// as the legend colours. With default-src at none, a script, web font or outside stylesheet
    /// added to the page would be blocked in a response carrying this policy. The base-uri,
    /// form-action and frame-ancestors directives are spelled out because they do not fall back to
    /// default-src.
    /// </summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; style-src 'unsafe-inline'; img-src data:; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>
    /// Labels for the channel headings. The lookup tolerates a missing key: channel 19, for
    /// example, is headed by its number alone.
    /// </summary>
    private static readonly Dictionary<int, string> ChannelNames = new()
    {
        [1] = "TapTap", [2] = "HYKB", [3] = "BiliBili", [4] = "HUAWEI", [5] = "UC9Y", [6] = "XIAOMI", [7] = "VIVO",
        [8] = "OPPO", [9] = "S4399", [10] = "LIANXIANG", [11] = "YINGYONGBAO", [12] = "KUPAI", [13] = "MEIZU",
        [14] = "LEIDIAN", [15] = "QuickGameAndroid", [16] = "WAN665", [17] = "AppStore", [18] = "TikTok",
        [22] = "Pelora", [23] = "PeloraDev", [24] = "Tamsel", [101] = "Test",
    };

    // Oldest day lightest, newest darkest.
    private static readonly string[] DayColours = ["#c8daf9", "#a9c4f7", "#86acf5", "#5b8ff0", "#2f6fde", "#1f4fa8", "#15397d"];

    /// <summary>
    /// Must not exceed the number of entries in DayColours. With eight days and seven colours, the
    /// step in Colour would be 6 / 7 = 0 and every day would get the same colour.
    /// </summary>
    private const int ChartDays = 7;

    // The newest day gets the darkest colour; few days are spread over the palette so they stay apart.
    private static string Colour(int index, int count)
    {
        // The step is how many palette entries lie between neighbouring days, at most 2. Two to
        // four days give 2, five to seven give 1 (6 / 4 rounds down). The first test keeps a
        // single day from dividing by zero.
        var step = count <= 1 ? 0 : Math.Min(2, (DayColours.Length - 1) / (count - 1));
        // Counts back from the darkest entry, so the last index lands on it whatever the count.
        // Three days take entries 2, 4 and 6; seven days take 0 to 6.
        return DayColours[DayColours.Length - 1 - (count - 1 - index) * step];
    }

    /// <summary>
    /// Builds the whole document in memory and returns it as one string. It does no queries of its
    /// own: what it prints comes from the snapshot, so its parts agree with each other on the time
    /// and the page number.
    /// </summary>
    public static string Render(OpsData data)
    {
        // The capacity is a starting size that spares early regrowth, not a limit.
        var html = new StringBuilder(16 * 1024);
        // A raw string without interpolation, so the CSS braces stand as they are. The class names
        // here are repeated as plain text in the methods below, so renaming one means changing
        // both places. The body tag stays open until the end of Render.
        html.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Content server · operations</title>
            <style>
            :root{--bg:#f3f5f9;--card:#fff;--ink:#1b2432;--muted:#66748a;--line:#e2e7ee;--accent:#2f6fde}
            *{box-sizing:border-box}
            body{margin:0;font:14px/1.45 system-ui,-apple-system,"Segoe UI",Roboto,"Noto Sans","Noto Sans CJK SC","WenQuanYi Micro Hei",sans-serif;background:var(--bg);color:var(--ink)}
            header{background:#1c2a42;color:#fff;padding:18px 32px}
            header div{max-width:1116px;margin:0 auto;display:flex;align-items:baseline;gap:20px;flex-wrap:wrap}
            header h1{font-size:19px;margin:0;font-weight:600}
            header span{color:#b4c0d6;font-size:13px}
            main{max-width:1180px;margin:0 auto;padding:22px 32px 48px}
            .stats{display:grid;grid-template-columns:repeat(4,1fr);gap:14px;margin-bottom:14px}
            .stats.load{margin-bottom:26px}
            .stat.warn b{color:#b3261e}
            nav.pages{display:flex;gap:8px;align-items:center;margin:0 0 12px;font-size:13px;color:var(--muted)}
            nav.pages a{color:var(--accent);text-decoration:none;border:1px solid var(--line);background:var(--card);border-radius:6px;padding:2px 9px}
            .stat{background:var(--card);border:1px solid var(--line);border-radius:10px;padding:12px 16px}
            .stat b{display:block;font-size:24px;font-weight:600;font-variant-numeric:tabular-nums}
            .stat span{color:var(--muted);font-size:11px;text-transform:uppercase;letter-spacing:.05em}
            section{margin-bottom:30px}
            h2{font-size:16px;margin:0 0 4px}
            h3{font-size:14px;margin:0 0 6px}
            h3 small{color:var(--muted);font-weight:400;margin-left:6px}
            p.note{color:var(--muted);font-size:12px;margin:0 0 12px}
            .card{background:var(--card);border:1px solid var(--line);border-radius:10px;padding:16px 20px;margin-bottom:16px}
            .legend{display:flex;gap:14px;flex-wrap:wrap;font-size:12px;color:var(--muted);margin:2px 0 6px}
            .legend i{display:inline-block;width:10px;height:10px;border-radius:2px;margin-right:5px;vertical-align:-1px}
            svg{display:block;width:100%;height:auto}
            svg text{font:11px system-ui,-apple-system,"Segoe UI",Roboto,sans-serif;fill:#66748a}
            svg text.v{fill:#1b2432;font-size:10px}
            table{border-collapse:collapse;width:100%;font-size:13px}
            th,td{padding:6px 8px;border-bottom:1px solid var(--line);text-align:left;vertical-align:top}
            th{color:var(--muted);font-weight:600;font-size:12px;white-space:nowrap}
            th.node{color:var(--ink);font-size:13px;white-space:normal;width:9.5%}
            th.node small{display:block;color:var(--muted);font-weight:400;font-size:10.5px}
            tr:last-child td{border-bottom:0}
            .num{text-align:right;font-variant-numeric:tabular-nums;white-space:nowrap}
            td.day{white-space:nowrap}
            tr.total td{font-weight:600;border-top:2px solid var(--line)}
            td .pct{display:block;color:var(--muted);font-size:11px;font-weight:400}
            pre{margin:0;white-space:pre-wrap;word-break:break-word;font:12px/1.4 ui-monospace,"DejaVu Sans Mono",monospace;max-height:160px;overflow:auto;background:#f6f8fb;border:1px solid var(--line);padding:6px 8px;border-radius:6px}
            code{font:12px ui-monospace,"DejaVu Sans Mono",monospace;background:#f0f3f8;padding:1px 5px;border-radius:4px}
            .empty{color:var(--muted);font-style:italic;margin:4px 0}
            .good{color:#1f7a4a}
            .bad{display:block;color:#b3261e;font-size:12px}
            p.warning{background:#fdecea;border:1px solid #f3b8b2;color:#8c1d15;border-radius:8px;padding:10px 14px;margin:0 0 14px;font-weight:600}
            </style></head><body>
            """);
        // The start day comes from OpsData.Collect, which goes back 13 days so that today is the
        // fourteenth: on the 20th the funnel starts on the 7th.
        html.Append("<header><div><h1>Content server · operations</h1><span>generated ")
            .Append(H(Stamp(data.GeneratedAt))).Append(" UTC · funnel since ")
            .Append(H(data.FunnelSinceDay.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))).Append("</span></div></header><main>");
        foreach (var warning in data.Warnings) html.Append("<p class=\"warning\">").Append(H(warning)).Append("</p>");

        // The grid has four equal columns, so each of the two blocks holds four figures; a fifth
        // would wrap onto a row of its own.
        html.Append("<div class=\"stats\">");
        // Counted since the database was made, while the funnel covers a window of days, so this
        // can be above zero when the funnel below is empty.
        Stat(html, N(data.StageReportCount), "stage reports, all time");
        Stat(html, data.ChannelCount.ToString(CultureInfo.InvariantCulture), "channels reporting");
        Stat(html, N(data.CrashReportCount), "crash reports, all time");
        Stat(html, data.Packages.Count.ToString(CultureInfo.InvariantCulture), "package folders");
        html.Append("</div><div class=\"stats load\">");
        var totals = data.AllTimeTotals;
        // Stage and crash reports are added together here, and a single shed report of either kind
        // is enough to turn the figure red.
        Stat(html, N(totals.StageShed + totals.CrashShed), "reports shed (queue full)", totals.StageShed + totals.CrashShed > 0);
        Stat(html, N(totals.RateLimited), "reports over the rate limit", totals.RateLimited > 0);
        Stat(html, Size(totals.StoredBytes), "reports stored, cap " + Size(data.DatabaseCapBytes));
        Stat(html, N(data.QueueLength), "reports waiting to be written");
        html.Append("</div>");

        // The rollout section writes into the same builder and has to close whatever it opens,
        // because the funnel's section tag follows directly.
        Rollout.RolloutSection.Render(html, data);
        Funnel(html, data);
        Crashes(html, data);
        Packages(html, data);
        html.Append("</main></body></html>\n");
        return html.ToString();
    }

    /// <summary>
    /// Escapes both the value and the label, so callers pass plain text; markup given here would
    /// show up literally. The caller decides what deserves the red warning style.
    /// </summary>
    private static void Stat(StringBuilder html, string value, string label, bool warn = false) =>
        html.Append(warn ? "<div class=\"stat warn\"><b>" : "<div class=\"stat\"><b>").Append(H(value)).Append("</b><span>").Append(H(label)).Append("</span></div>");

    /// <summary>
    /// Groups thousands the same way on any machine: 1234567 becomes 1,234,567. The result holds no
    /// HTML characters, which is why the crash table appends it without escaping.
    /// </summary>
    private static string N(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    // Relative links only: the page names no other host.
    private static void Pages(StringBuilder html, OpsData data)
    {
        // Collect reports at least one page, even with no channels, so a single page means there
        // is nowhere to go and the bar is left out.
        if (data.PageCount <= 1) return;
        html.Append("<nav class=\"pages\">");
        // A link made of just a query keeps the current path but replaces the whole query, so any
        // other parameter in the address is dropped.
        if (data.Page > 1) html.Append("<a href=\"?page=").Append(data.Page - 1).Append("\">← busier</a>");
        // The upper bound uses the channels actually present, not the page size, so a short last
        // page reads right: page 2 with 5 channels shows 21–25.
        html.Append("<span>channels ").Append((data.Page - 1) * OpsData.ChannelsPerPage + 1).Append('–')
            .Append((data.Page - 1) * OpsData.ChannelsPerPage + data.Channels.Count).Append(" of ").Append(data.ChannelCount)
            .Append(" · page ").Append(data.Page).Append(" of ").Append(data.PageCount).Append("</span>");
        if (data.Page < data.PageCount) html.Append("<a href=\"?page=").Append(data.Page + 1).Append("\">quieter →</a>");
        html.Append("</nav>");
    }

    /// <summary>
    /// Writes the pager, one card per channel on this page, then the pager again below the cards.
    /// Channels keep the order they have in the snapshot.
    /// </summary>
    private static void Funnel(StringBuilder html, OpsData data)
    {
        // The text promises nodes 1 to 9, as do the loops and the nine-entry FunnelNode.All; a
        // change to the range has to reach all of them.
        html.Append("<section id=\"funnel\"><h2>Stage funnel</h2><p class=\"note\">Distinct devices that reported each stage (nodes 1 to 9), per channel and day (UTC), last ")
            .Append(OpsData.Days).Append(" days, busiest channels first. Hover a bar or a cell for the report count. The launcher marks node 4 only; ")
            .Append("the other nodes appear only where the game module marks them, so an empty column may be a stage the game does not report.</p>");
        Pages(html, data);
        if (data.Channels.Count == 0)
            html.Append("<div class=\"card\"><p class=\"empty\">No stage reports in this period.</p></div>");
        foreach (var channel in data.Channels)
        {
            html.Append("<div class=\"card\"><h3>Channel ").Append(channel.Channel);
            if (ChannelNames.TryGetValue(channel.Channel, out var name)) html.Append("<small>").Append(H(name)).Append("</small>");
            html.Append("</h3>");
            Chart(html, channel);
            DayTable(html, channel);
            html.Append("</div>");
        }
        Pages(html, data);
        html.Append("</section>");
    }

    /// <summary>
    /// Draws nine groups of bars, one per node, with one bar per day in each. It relies on
    /// channel.Days being newest first, as Collect sorts it, so that taking from the front gives
    /// the latest days.
    /// </summary>
    private static void Chart(StringBuilder html, ChannelFunnel channel)
    {
        // The newest days, drawn oldest to newest so each group reads left to right in time.
        var days = channel.Days.Take(ChartDays).Reverse().ToList();
        // Legend and bars both call Colour with the index in the same list and the same count;
        // that is what ties a swatch to its bars.
        html.Append("<div class=\"legend\">");
        for (var i = 0; i < days.Count; i++)
            html.Append("<span><i style=\"background:").Append(Colour(i, days.Count)).Append("\"></i>")
                .Append(H(days[i].Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))).Append("</span>");
        html.Append("</div>");

        // Units of the viewBox, which the stylesheet stretches to the card's width. The left
        // margin holds the axis labels and the bottom one two lines of node labels, leaving a plot
        // of 1028 by 192.
        const int width = 1080, height = 250, left = 44, right = 8, top = 14, bottom = 44;
        const double plotW = width - left - right, plotH = height - top - bottom;
        // Nodes outside 1 to 9 are not drawn, so they are left out here too, or a large one would
        // flatten the visible bars. DefaultIfEmpty is needed because Max throws on an empty
        // sequence.
        var max = days.SelectMany(d => d.Nodes).Where(n => n.Node is >= 1 and <= 9).Select(n => n.Devices).DefaultIfEmpty(0).Max();
        // The scale is at least 4, so the bar heights can be divided by it even when no device
        // reported. A maximum of 37 gives 40, with labels 0, 10, 20, 30 and 40.
        var scale = NiceCeiling(Math.Max(max, 1));
        var groupW = plotW / 9;
        // The bars of a group share 78 percent of its width, the rest being the gap to the next
        // group. Each group is about 114 units wide: seven days give bars of about 12.7, and up to
        // three days reach the cap of 28.
        var barW = Math.Min(28, groupW * 0.78 / Math.Max(days.Count, 1));

        // The invariant culture matters throughout the drawing: a culture with a decimal comma
        // would write coordinates that SVG cannot read as one number.
        html.Append(CultureInfo.InvariantCulture, $"<svg viewBox=\"0 0 {width} {height}\" role=\"img\" aria-label=\"stage funnel of channel {channel.Channel}\">");
        for (var g = 0; g <= 4; g++)
        {
            // Exact in whole numbers, because NiceCeiling returns a multiple of 4.
            var value = scale * g / 4;
            // SVG's y grows downwards, so the zero line lies at 14 + 192 = 206 and the top line at
            // 14.
            var y = top + plotH - plotH * g / 4;
            html.Append(CultureInfo.InvariantCulture,
                $"<line x1=\"{left}\" x2=\"{width - right}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\" stroke=\"{(g == 0 ? "#c5cedb" : "#eceff4")}\"/>");
            html.Append(CultureInfo.InvariantCulture, $"<text x=\"{left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{value}</text>");
        }
        // Runs over all nine nodes whether or not they have data, so a node keeps the same place
        // in every channel's chart.
        for (var node = 1; node <= 9; node++)
        {
            var gx = left + groupW * (node - 1);
            // Centres the bars in their group: half of the width they leave free goes on each
            // side.
            var start = gx + (groupW - barW * days.Count) / 2;
            for (var i = 0; i < days.Count; i++)
            {
                // A day without a row for this node counts as zero devices. Its rectangle is still
                // written, with height 0, which SVG does not draw.
                var cell = days[i].At(node);
                var devices = cell?.Devices ?? 0;
                // The plot height is a double, so nothing is truncated: 30 devices on a scale of
                // 40 give 144 units, and the bar's top is then at 62.
                var h = plotH * devices / scale;
                var x = start + barW * i;
                var y = top + plotH - h;
                // Each bar is inset by one unit on both sides of its slot, which leaves a two-unit
                // gap between neighbouring days.
                html.Append(CultureInfo.InvariantCulture,
                    $"<rect x=\"{x + 1:0.#}\" y=\"{y:0.#}\" width=\"{Math.Max(barW - 2, 1):0.#}\" height=\"{h:0.#}\" rx=\"2\" fill=\"{Colour(i, days.Count)}\">");
                // The title must sit inside the rectangle to act as its hover text. Indexing with
                // node - 1 depends on FunnelNode.All listing nodes 1 to 9 in order without gaps.
                html.Append("<title>").Append(H($"{days[i].Day:yyyy-MM-dd} · {node} {FunnelNode.All[node - 1].Name}: {devices} devices, {cell?.Reports ?? 0} reports"))
                    .Append("</title></rect>");
                // Figures above the bars appear for up to three days, the same counts at which the
                // bars keep their full width of 28 units.
                if (days.Count <= 3 && devices > 0)
                    html.Append(CultureInfo.InvariantCulture,
                        $"<text class=\"v\" x=\"{x + barW / 2:0.#}\" y=\"{y - 3:0.#}\" text-anchor=\"middle\">{devices}</text>");
            }
            var cx = gx + groupW / 2;
            html.Append(CultureInfo.InvariantCulture, $"<text x=\"{cx:0.#}\" y=\"{height - bottom + 17}\" text-anchor=\"middle\" style=\"font-weight:600;fill:#1b2432\">{node}</text>");
            // The name goes in without escaping, which holds as long as FunnelNode.All contains
            // plain words.
            html.Append(CultureInfo.InvariantCulture, $"<text x=\"{cx:0.#}\" y=\"{height - bottom + 32}\" text-anchor=\"middle\">{FunnelNode.All[node - 1].Name}</text>");
        }
        html.Append("</svg>");
    }

    /// <summary>
    /// Lists every day of the channel, newest first, where the chart stops at the latest seven. A
    /// last row adds up the period.
    /// </summary>
    private static void DayTable(StringBuilder html, ChannelFunnel channel)
    {
        html.Append("<table><thead><tr><th>Day</th>");
        for (var node = 1; node <= 9; node++)
            html.Append("<th class=\"num node\">").Append(node).Append("<small>").Append(BreakableName(node)).Append("</small><small>")
                .Append(H(FunnelNode.All[node - 1].SentBy)).Append("</small></th>");
        html.Append("</tr></thead><tbody>");
        foreach (var day in channel.Days)
        {
            html.Append("<tr><td class=\"day\">").Append(H(day.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))).Append("</td>");
            // No row for the node becomes a null cell, shown as a dot, which keeps it distinct
            // from a recorded count. The second null means that daily rows carry no percentages.
            for (var node = 1; node <= 9; node++) Cell(html, day.At(node) is { } c ? (c.Reports, c.Devices) : null, null);
            html.Append("</tr>");
        }
        // The base for the percentages in the totals row. If nothing marked node 1 in the period
        // it is 0, and Cell then leaves the percentages out.
        var first = channel.Total(1)?.DeviceDays ?? 0;
        // A device that reports on three days counts three times in this row, so the figures are
        // not distinct devices over the period.
        html.Append("<tr class=\"total\"><td title=\"each day's distinct devices, added up\">All days<span class=\"pct\">device-days</span></td>");
        for (var node = 1; node <= 9; node++) Cell(html, channel.Total(node) is { } t ? (t.Reports, t.DeviceDays) : null, first);
        html.Append("</tr></tbody></table>");
        // The totals hold whatever node numbers were reported, while the columns stop at 9. This
        // line accounts for the remainder so that it does not vanish from the page.
        var other = channel.Totals.Where(t => t.Node is < 1 or > 9).Sum(t => t.Reports);
        if (other > 0)
            html.Append("<p class=\"note\">").Append(other).Append(other == 1 ? " report" : " reports").Append(" with nodes outside 1 to 9 not shown.</p>");
    }

    // "Start<wbr>Check<wbr>Version": narrow columns wrap between words, never inside one.
    private static string BreakableName(int node) =>
        string.Concat(FunnelNode.All[node - 1].Name.Select((c, i) => i > 0 && char.IsUpper(c) ? "<wbr>" + c : c.ToString()));

    /// <summary>
    /// Writes exactly one table cell on each path, so the columns stay aligned. A null cell means
    /// no data, and a null or zero base means no percentage.
    /// </summary>
    private static void Cell(StringBuilder html, (long Reports, long Devices)? cell, long? firstNodeDevices)
    {
        if (cell is not { } c)
        {
            html.Append("<td class=\"num\">·</td>");
            return;
        }
        html.Append("<td class=\"num\" title=\"").Append(c.Reports).Append(" reports\">").Append(c.Devices);
        // Multiplying by 100.0 first avoids integer division. With 200 device-days at node 1, 150
        // give 75%. The share can pass 100%, since a later node may be marked where node 1 was
        // not.
        if (firstNodeDevices is > 0)
            html.Append("<span class=\"pct\">").Append((100.0 * c.Devices / firstNodeDevices.Value).ToString("0", CultureInfo.InvariantCulture)).Append("%</span>");
        html.Append("</td>");
    }

    /// <summary>
    /// Shows the crash texts as the snapshot holds them; the limit on their number, the cutting and
    /// the order were applied when they were fetched.
    /// </summary>
    private static void Crashes(StringBuilder html, OpsData data)
    {
        html.Append("<section id=\"crashes\"><h2>Crash reports</h2><p class=\"note\">Each distinct text once per app and version, the most recently seen first, "
            + "with the number of networks (/24, /64) it came from: the store keeps the newest texts and those seen from the most networks");
        // A full list looks the same whether or not more texts are stored, so reaching the limit
        // is enough to add this wording.
        if (data.Crashes.Count >= OpsData.MaxCrashes) html.Append(", the latest ").Append(data.Crashes.Count);
        html.Append("; texts are cut at ").Append(OpsData.MaxCrashChars).Append(" characters.</p><div class=\"card\">");
        if (data.Crashes.Count == 0)
            html.Append("<p class=\"empty\">No crash reports received.</p>");
        else
        {
            html.Append("<table><thead><tr><th>Last received (UTC)</th><th class=\"num\">Times</th><th class=\"num\" title=\"distinct /24 or /64 networks it came from\">Networks</th><th>App</th><th>Platform</th><th>Version</th><th>Crash time</th><th style=\"width:55%\">Report</th></tr></thead><tbody>");
            foreach (var c in data.Crashes)
            {
                // The cells must follow the order of the eight headings above. The report's own
                // fields are escaped one by one, and its crash time is printed as the text it
                // carries, not converted to UTC like the received times. A network count that
                // reaches NetworksCounted gets a plus sign and reads as a lower bound.
                html.Append("<tr><td class=\"day\" title=\"first ").Append(H(Stamp(c.FirstReceivedAt))).Append("\">").Append(H(Stamp(c.ReceivedAt)))
                    .Append("</td><td class=\"num\">").Append(N(c.Count)).Append("</td><td class=\"num\">")
                    .Append(c.Networks >= Migrations.NetworksCounted ? $"{Migrations.NetworksCounted}+" : N(c.Networks)).Append("</td><td>").Append(H(c.Report.AppId))
                    .Append("</td><td>").Append(H(c.Report.Platform)).Append("</td><td>").Append(H(c.Report.Version))
                    .Append("</td><td>").Append(H(c.Report.Time)).Append("</td><td><pre>").Append(H(c.Report.Text)).Append("</pre></td></tr>");
            }
            html.Append("</tbody></table>");
        }
        html.Append("</div></section>");
    }

    /// <summary>
    /// One row per hosted package folder. Missing details leave a cell empty or put a red note in
    /// it, so a package with problems still has its row.
    /// </summary>
    private static void Packages(StringBuilder html, OpsData data)
    {
        html.Append("<section id=\"packages\"><h2>Packages hosted</h2><p class=\"note\">Folders <code>&lt;platform&gt;/&lt;package&gt;/HostPlay</code> under the content root, the version their version file announces, whether its signed manifest is there, and the release sequence and expiry that manifest carries (as read here; launchers verify the signature).</p><div class=\"card\">");
        if (data.Packages.Count == 0)
            html.Append("<p class=\"empty\">No package folders under the content root.</p>");
        else
        {
            html.Append("<table><thead><tr><th>Platform</th><th>Package</th><th>Version</th><th>Manifest</th><th class=\"num\">Sequence</th><th>Expires (UTC)</th><th class=\"num\">Bundles</th><th class=\"num\">Files</th><th class=\"num\">Size</th><th>Updated (UTC)</th></tr></thead><tbody>");
            foreach (var p in data.Packages)
            {
                html.Append("<tr><td>").Append(H(p.Platform)).Append("</td><td>").Append(H(p.Package)).Append("</td><td>");
                if (p.Version is not null) html.Append("<b>").Append(H(p.Version)).Append("</b>");
                // Tested separately from the version, so a version and a problem with it can stand
                // in the same cell.
                if (p.VersionProblem is not null) html.Append("<span class=\"bad\">").Append(H(p.VersionProblem)).Append("</span>");
                // Judges by presence, not by verifying the signature. Without a version the state
                // is left blank, and when both files are absent the manifest is the one named.
                html.Append("</td><td>").Append(p.Version is null ? "" : p.ManifestPresent && p.SignaturePresent
                        ? "<span class=\"good\">manifest and signature</span>"
                        : "<span class=\"bad\">" + (p.ManifestPresent ? "signature missing" : "manifest missing") + "</span>");
                if (p.ManifestProblem is not null) html.Append("<span class=\"bad\">").Append(H(p.ManifestProblem)).Append("</span>");
                html.Append("</td><td class=\"num\">").Append(p.Sequence?.ToString(CultureInfo.InvariantCulture) ?? "").Append("</td><td class=\"day\">");
                // Uses the snapshot's time instead of the clock, so the days left agree with the
                // expiry warnings at the top, which Collect worked out from the same moment.
                Expiry(html, p, data.GeneratedAt);
                html.Append("</td><td class=\"num\">").Append(p.BundleCount).Append("</td><td class=\"num\">").Append(p.FileCount)
                    .Append("</td><td class=\"num\">").Append(H(Size(p.TotalBytes)))
                    .Append("</td><td class=\"day\">").Append(p.LastModified is { } t ? H(Stamp(t)) : "").Append("</td></tr>");
            }
            html.Append("</tbody></table>");
        }
        html.Append("</div></section>");
    }

    /// <summary>
    /// Fills a cell that the caller has opened and will close, so it can return at any point. The
    /// outcomes are nothing, never, or the expiry time with the days left.
    /// </summary>
    private static void Expiry(StringBuilder html, HostedPackage p, DateTimeOffset now)
    {
        if (p.Expires is not { } expires) return;
        // An expiry that yields no number of days is shown as never, unlike a missing expiry,
        // which leaves the cell blank.
        if (p.DaysLeft(now) is not { } days)
        {
            html.Append("never");
            return;
        }
        html.Append(H(Stamp(expires)));
        // Zero is not yet expired and reads as 0 days left; a negative count does read as expired.
        var left = days < 0 ? "expired" : days == 1 ? "1 day left" : $"{days} days left";
        // An expired package is below the threshold too, so it is red as well. A count equal to
        // ExpiryWarningDays still gets the muted style.
        html.Append(days < HostedPackage.ExpiryWarningDays ? "<span class=\"bad\">" : "<span class=\"pct\">").Append(H(left)).Append("</span>");
    }

    /// <summary>
    /// Quotes are encoded as well as angle brackets and ampersands, so the result also fits a
    /// quoted attribute. Apply it once per value, because a second pass would show the entities
    /// themselves. Null becomes empty text.
    /// </summary>
    private static string H(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// Converts to UTC before formatting, so 02:00 at offset +02:00 prints as 00:00. The text has
    /// no zone mark, so the surrounding label has to say UTC.
    /// </summary>
    private static string Stamp(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The arms are tried from the top, so each needs just its upper bound. 1023 gives 1023 B and
    /// 1536 gives 1.5 KiB. Rounding comes after the choice of unit, so a value just under a
    /// mebibyte prints as 1024.0 KiB.
    /// </summary>
    private static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KiB",
        < 1024L * 1024 * 1024 => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MiB",
        _ => (bytes / 1073741824.0).ToString("0.00", CultureInfo.InvariantCulture) + " GiB",
    };

    // Four gridlines a round step apart (1, 2 or 5 times a power of ten), so every label is a whole number.
    private static long NiceCeiling(long value)
    {
        // Steps are tried in rising order (1, 2, 5, 10, 20, 50 and so on), so the first that fits
        // is the smallest. For 41, a step of 10 reaches just 40, so 20 is taken and the result is
        // 80.
        for (var power = 1L; ; power *= 10)
            foreach (var m in (int[])[1, 2, 5])
                if (m * power * 4 >= value) return m * power * 4;
    }
}
