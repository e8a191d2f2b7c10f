/*
 * Feeds a test site with stage reports, crash reports and package files, then checks what the
 * operations page, its JSON data and a browser screenshot show. SiteWithData builds the common
 * data set through the public log endpoints, moving the site's clock to spread it over three days,
 * and flushes before a test reads anything. The expected counts in the tests follow from its
 * loops, so a change to device numbers, shares or days means working them out again. The paging
 * and empty-page tests start from a bare site.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

public sealed class OpsPageTests
{
    /// <summary>Two channels over three days, a device that reports a node twice, and hostile crash texts.</summary>
    private static async Task<TestSite> SiteWithData()
    {
        var site = await TestSite.StartAsync(s =>
        {
            // PC gets a valid version file and one bundle, which gives the file count of 2 checked
            // later. Android's version file is plain markup, so it must be reported as invalid.
            s.Write("PC/GameLogic/HostPlay/GameLogic.version", new ThirdParty.Packages.PackageVersionFile("GameLogic", "2026.3.14-1").ToBytes());
            s.Write("PC/GameLogic/HostPlay/core_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle", new byte[3 * 1024 * 1024]);
            s.Write("Android/GameLogic/HostPlay/GameLogic.version", "<b>2026.3.1</b>");
            s.Write("platform/cfg_tamsel.json", "{}");
        });
        // The starting time is kept as today: the loop sets the clock to two days before, one day
        // before and then today, and the remaining reports are sent at this time.
        var start = site.Time.Now;
        // The index is written as eight hex digits, so the names run from device00000000 to
        // device00000027.
        string[] devices = Enumerable.Range(0, 40).Select(i => $"device{i:x8}").ToArray();
        for (var day = 0; day < 3; day++)
        {
            site.Time.Now = start.AddDays(day - 2);
            foreach (var (channel, share) in new[] { (22, 1.0), (101, 0.3) })
            {
                // Channel 22 gets 40, 37 and 34 devices over the three days, and channel 101 gets
                // 12, 9 and 6.
                var count = (int)(devices.Length * share) - day * 3;
                // A device sends nodes in order from 1 and stops at the first one it does not
                // reach. With 34 devices, node 1 gets 34, node 5 gets 34 * 5 / 9 = 18 and node 9
                // gets 3. Integer division leaves node 9 without reports when the count is 6.
                for (var d = 0; d < count; d++)
                for (var node = 1; node <= 9; node++)
                {
                    // Fewer devices reach each later stage.
                    if (d >= count * (10 - node) / 9) break;
                    await Report(site, $"1|{devices[d]}|{node}|{channel}");
                }
            }
        }
        site.Time.Now = start;
        // Device 0 has already sent node 1 today, so this raises the reports to 35 and leaves the
        // distinct devices at 34.
        await Report(site, $"1|{devices[0]}|1|22");
        // Node 42 lies outside the range the page charts, which brings up its note about nodes not
        // shown.
        await Report(site, $"1|{devices[0]}|42|22");

        // One crash gives its time as text and the next as a number, so the endpoint has to accept
        // both.
        await Crash(site, new { appId = "tamsel-public", time = "2026-03-14 09:12:00", text = "NullReferenceException: 对象引用未设置到对象的实例\n  at Game.HotUpdate.Boot.Start()\n  at Engine.Component.RunFirstFrame()", platform = "PC", version = "1.0.0" });
        // Holds tags, an ampersand and both kinds of quote, so each needs escaping on the page. It
        // is posted second, and the page must list it first.
        await Crash(site, new { appId = "a\"b", time = 1767225600000, text = "<script>alert('owned')</script> & <img src=x onerror=alert(1)>", platform = "Android", version = "1.0.1" });
        // A report is answered with 202 Accepted, which does not promise that it is stored yet.
        // Without the flush, counts read straight afterwards could come out short.
        await site.FlushAsync();
        return site;
    }

    /// <summary>
    /// The escaping keeps the bars and any other special character intact in the query. The status
    /// is asserted so that a rejected report fails here and not later as a wrong count.
    /// </summary>
    private static async Task Report(TestSite site, string logStr) =>
        Assert.Equal(HttpStatusCode.Accepted, (await site.Http.GetAsync("log/ReportNode?logStr=" + Uri.EscapeDataString(logStr))).StatusCode);

    private static async Task Crash(TestSite site, object body) =>
        Assert.Equal(HttpStatusCode.OK, (await site.Http.PostAsync("log/CrashReport",
            new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"))).StatusCode);

    [Fact]
    public async Task The_page_shows_funnel_crashes_and_packages_with_everything_escaped()
    {
        await using var site = await SiteWithData();
        using var response = await site.Ops.GetAsync("ops");
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType!.ToString());
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Contains("&lt;script&gt;alert(&#39;owned&#39;)&lt;/script&gt; &amp; &lt;img src=x onerror=alert(1)&gt;", html);
        // The escaped crash text does not match these patterns, so a hit would mean a real tag,
        // whether injected or the page's own.
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<img", html, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("a&quot;b", html);
        Assert.Contains("对象引用未设置到对象的实例", html);
        // Newest crash first.
        Assert.True(html.IndexOf("onerror", StringComparison.Ordinal) < html.IndexOf("NullReferenceException", StringComparison.Ordinal));
        // Self-contained: no outside stylesheet, script, font or image.
        Assert.DoesNotContain(" src=\"", html);
        // Paging links are removed first, and any other href then fails. The crash text contains
        // src=x without a quote, so it does not trip the check above.
        Assert.DoesNotContain(" href=", html.Replace(" href=\"?page=", ""));
        Assert.Contains("<svg", html);
        Assert.Contains("Channel 22", html);
        Assert.Contains("Channel 101", html);
        Assert.Contains("2026.3.14-1", html);
        Assert.Contains("not a valid version file", html);
        Assert.Contains("with nodes outside 1 to 9 not shown", html);
    }

    [Fact]
    public async Task The_funnel_counts_distinct_devices_per_channel_day_and_node()
    {
        await using var site = await SiteWithData();
        using var data = JsonDocument.Parse(await site.Ops.GetStringAsync("ops/data.json"));
        var channels = data.RootElement.GetProperty("channels").EnumerateArray().ToList();
        // Channel 22 comes first because it has more reports, not because its number is lower.
        Assert.Equal([22, 101], channels.Select(c => c.GetProperty("channel").GetInt32()));

        var main = channels[0];
        // Days run newest first, so index 0 is the day the clock ended on.
        var today = main.GetProperty("days")[0];
        Assert.Equal("2026-03-14", today.GetProperty("day").GetString());
        var node1 = today.GetProperty("nodes").EnumerateArray().Single(n => n.GetProperty("node").GetInt32() == 1);
        // 34 devices today; device 0 reported node 1 twice.
        Assert.Equal(34, node1.GetProperty("devices").GetInt32());
        Assert.Equal(35, node1.GetProperty("reports").GetInt32());
        // Over the period: each day's distinct devices added up (40, 37 and 34), labelled with the period, not its first day.
        var total1 = main.GetProperty("totals").EnumerateArray().Single(n => n.GetProperty("node").GetInt32() == 1);
        // A device seen on three days counts three times, which makes 111 device days from only 40
        // devices.
        Assert.Equal(40 + 37 + 34, total1.GetProperty("deviceDays").GetInt32());
        Assert.Equal(data.RootElement.GetProperty("funnelSinceDay").GetString(), total1.GetProperty("fromDay").GetString());
        Assert.Equal("2026-03-14", total1.GetProperty("toDay").GetString());
        Assert.False(total1.TryGetProperty("day", out _));
        Assert.Equal(14, data.RootElement.GetProperty("funnelDays").GetInt32());
        Assert.True(data.RootElement.TryGetProperty("allTimeTotals", out _));
        // Who marks each node: the launcher node 4 only.
        var senders = data.RootElement.GetProperty("nodes").EnumerateArray()
            .ToDictionary(n => n.GetProperty("node").GetInt32(), n => n.GetProperty("sentBy").GetString());
        Assert.Equal("launcher", senders[4]);
        Assert.All(senders.Where(s => s.Key != 4), s => Assert.Equal("game module", s.Value));
        // The period spans 14 days, but only the three with reports are listed.
        Assert.Equal(3, main.GetProperty("days").GetArrayLength());

        var packages = data.RootElement.GetProperty("packages").EnumerateArray()
            .ToDictionary(p => p.GetProperty("platform").GetString()!, p => p);
        // Exactly these two: the platform folder with its JSON file is not taken for a package.
        Assert.Equal(["Android", "PC"], packages.Keys.Order());
        Assert.Equal("2026.3.14-1", packages["PC"].GetProperty("version").GetString());
        Assert.Equal(2, packages["PC"].GetProperty("fileCount").GetInt32());
    }

    [Fact]
    public async Task Channels_come_busiest_first_a_page_at_a_time()
    {
        await using var site = await TestSite.StartAsync();
        // Channel c gets c reports: 1 to 30.
        for (var channel = 1; channel <= 30; channel++)
        for (var d = 0; d < channel; d++)
            await Report(site, $"1|dev{d}|1|{channel}");
        await site.FlushAsync();

        int[] Channels(JsonDocument page) => page.RootElement.GetProperty("channels").EnumerateArray().Select(c => c.GetProperty("channel").GetInt32()).ToArray();
        using var first = JsonDocument.Parse(await site.Ops.GetStringAsync("ops/data.json"));
        using var second = JsonDocument.Parse(await site.Ops.GetStringAsync("ops/data.json?page=2"));
        // A page holds 20 channels. The busiest is channel 30, so page one runs from 30 down to 11
        // and page two from 10 down to 1.
        Assert.Equal(Enumerable.Range(11, 20).Reverse(), Channels(first));
        Assert.Equal(Enumerable.Range(1, 10).Reverse(), Channels(second));
        Assert.Equal((2, 30), (first.RootElement.GetProperty("pageCount").GetInt32(), first.RootElement.GetProperty("channelCount").GetInt32()));

        var html = await site.Ops.GetStringAsync("ops?page=2");
        // The range 21–30 counts positions in the busiest-first list, not channel numbers: this
        // page shows channels 10 to 1.
        Assert.Contains("channels 21–30 of 30 · page 2 of 2", html);
        Assert.Contains("<a href=\"?page=1\">", html);
        // The closing bracket ends the name, so Channel 10 cannot satisfy a search for Channel 1.
        Assert.Contains("Channel 1<", html);
        Assert.DoesNotContain("Channel 30<", html);
        // A page number out of range or not a number: an empty page or the first.
        using var past = JsonDocument.Parse(await site.Ops.GetStringAsync("ops/data.json?page=9"));
        // Past the last page the list is empty, but the total is still reported.
        Assert.Empty(Channels(past));
        Assert.Equal(30, past.RootElement.GetProperty("channelCount").GetInt32());
        Assert.Equal(Channels(first), Channels(JsonDocument.Parse(await site.Ops.GetStringAsync("ops/data.json?page=-1"))));
    }

    [Fact]
    public async Task An_empty_server_renders_a_page_that_says_so()
    {
        await using var site = await TestSite.StartAsync();
        var html = await site.Ops.GetStringAsync("ops");
        Assert.Contains("No stage reports in this period.", html);
        Assert.Contains("No crash reports received.", html);
        Assert.Contains("No package folders under the content root.", html);
    }

    [SkippableFact]
    public async Task The_page_renders_in_headless_chromium()
    {
        // The skip is raised before a site is started, so a machine without the browser does no
        // further work.
        Skip.IfNot(HeadlessChromium.IsAvailable, "chromium is not installed (Debian package chromium)");
        await using var site = await SiteWithData();
        var png = Path.Combine(ArtifactsDir(), "ops.png");
        // The browser is handed only an address and no header, which works because this site has
        // no token configured.
        await HeadlessChromium.ScreenshotAsync(site.Server.OpsBaseUrl + "ops", png);

        var bytes = await File.ReadAllBytesAsync(png);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // IHDR: width and height, big-endian, right after the signature and chunk header.
        Assert.Equal(1200, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        // Eight signature bytes, four of chunk length and four of chunk type put the width at
        // offset 16, and the height follows four bytes later.
        Assert.Equal(900, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        // A blank page compresses to almost nothing; the chart and tables do not.
        Assert.True(bytes.Length > 20_000, $"screenshot is {bytes.Length} bytes: page looks empty");
    }

    /// <summary>artifacts/screenshots under the repository (ignored by git), so a person can look at the picture.</summary>
    private static string ArtifactsDir()
    {
        // Climbs from the test binaries to the nearest folder with the solution file. Parent is
        // null at the drive root, which ends the loop, and a new temporary folder is used instead.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Launcher.sln")))
                return Directory.CreateDirectory(Path.Combine(dir.FullName, "artifacts", "screenshots")).FullName;
        return Directory.CreateTempSubdirectory("screenshots-").FullName;
    }
}
