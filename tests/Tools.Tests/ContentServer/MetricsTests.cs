/*
 * Drives a running test site over HTTP with a known amount of traffic, then reads the `metrics`
 * page from its `Ops` client and compares the counters with sums worked out by hand. Traffic goes
 * through `Http` and is finished before the page is read, and accepted reports are flushed first.
 * The second test runs two sites side by side in one process and checks that neither counts the
 * other's requests. Both tests pick single numbers out of the text page through `Value`.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Tools.Tests.Fixtures;
using TestSupport;

namespace Tools.Tests.ContentServer;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others in the same collection.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class MetricsTests
{
    private const string Bundle = "PC/GameLogic/HostPlay/core_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle";

    [Fact]
    public async Task Metrics_count_requests_bytes_served_reports_and_the_database_size()
    {
        await using var site = await TestSite.StartAsync(s => s.Write(Bundle, new byte[10_000]));
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await site.Http.GetAsync(Bundle)).StatusCode);
        using var ranged = new HttpRequestMessage(HttpMethod.Get, Bundle);
        // Both ends of a range are inclusive, so 0-99 adds 100 bytes to the total expected below.
        ranged.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 99);
        Assert.Equal(HttpStatusCode.PartialContent, (await site.Http.SendAsync(ranged)).StatusCode);
        for (var i = 0; i < 2; i++)
            await site.Http.GetAsync("log/ReportNode?logStr=" + Uri.EscapeDataString($"1|dev{i}|4|22"));
        await site.Http.PostAsync("log/CrashReport", new StringContent("{\"text\":\"boom\"}", Encoding.UTF8, "application/json"));
        // Comes before the page is read, so that the report counts and the database size do not
        // depend on how far the server has got with its queue.
        await site.FlushAsync();

        using var response = await site.Ops.GetAsync("metrics");
        var text = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType!.MediaType);

        // Three whole files and one range make 30,100; only body bytes are in the sum, not
        // headers.
        Assert.Equal(3 * 10_000 + 100, Value(text, "contentserver_bytes_served_bytes_total"));
        Assert.Equal(2, Value(text, "contentserver_reports_accepted_total", "kind=\"stage\""));
        Assert.Equal(1, Value(text, "contentserver_reports_accepted_total", "kind=\"crash\""));
        Assert.Equal(0, Value(text, "contentserver_reports_shed_total", "kind=\"stage\""));
        Assert.True(Value(text, "contentserver_db_size_bytes") > 0, "database size missing");
        // Requests come from ASP.NET Core's own meter, by route and status.
        Assert.Matches(new Regex("^http_server_request_duration_seconds_count\\{[^}]*http_response_status_code=\"200\"[^}]*\\} [1-9]", RegexOptions.Multiline), text);
    }

    [Fact]
    public async Task Two_servers_in_one_process_each_count_only_their_own_traffic()
    {
        await using var first = await TestSite.StartAsync(s => s.Write(Bundle, new byte[10_000]));
        await using var second = await TestSite.StartAsync(s => s.Write(Bundle, new byte[10_000]));
        for (var i = 0; i < 3; i++) await first.Http.GetByteArrayAsync(Bundle);
        await second.Http.GetByteArrayAsync(Bundle);
        await second.Http.GetAsync("log/ReportNode?logStr=" + Uri.EscapeDataString("1|dev1|4|22"));
        await second.FlushAsync();

        var mine = await first.Ops.GetStringAsync("metrics");
        var theirs = await second.Ops.GetStringAsync("metrics");
        // The two sites serve different amounts, so a shared counter would show 40,000 on both
        // pages and fail either way.
        Assert.Equal(3 * 10_000, Value(mine, "contentserver_bytes_served_bytes_total"));
        Assert.Equal(10_000, Value(theirs, "contentserver_bytes_served_bytes_total"));
        Assert.Equal(0, Value(mine, "contentserver_reports_accepted_total", "kind=\"stage\""));
        Assert.Equal(1, Value(theirs, "contentserver_reports_accepted_total", "kind=\"stage\""));
        // ASP.NET Core's request counts, too: the three bundle requests, not the other server's two.
        Assert.Equal(3, Value(mine, "http_server_request_duration_seconds_count", "http_response_status_code=\"200\""));
    }

    /// <summary>
    /// Takes the first line that begins with the name and an opening brace, which passes over
    /// comment lines, longer names with the same beginning and samples without labels. The label is
    /// matched as plain text anywhere in the line, and several matching series are not added up. A
    /// missing series throws with the whole page in the message instead of counting as zero.
    /// </summary>
    private static double Value(string text, string name, string? label = null)
    {
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith(name + "{", StringComparison.Ordinal) && (label is null || l.Contains(label)))
            ?? throw new Xunit.Sdk.XunitException($"{name} {label} not in:\n{text}");
        // The value is whatever follows the last space, parsed with a decimal point whatever the
        // machine's culture.
        return double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
    }
}
