using System.Net;
using System.Text;
using System.Text.Json;
using ContentServer;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>
/// A crash-report flood from many addresses must not empty the store of real reports. The test's client
/// is a trusted proxy on loopback, so X-Forwarded-For sets each report's sender address.
/// </summary>
public sealed class CrashFloodTests
{
    private static Task<TestSite> Start(int keep, RateLimit? limit) => TestSite.StartAsync(configure: o => o with
    {
        TrustedProxies = [IPNetwork.Parse("127.0.0.1/32")],
        CrashRateLimit = limit,
        Reports = o.Reports with { CrashesKeptPerVersion = keep },
    });

    private static async Task<HttpStatusCode> Crash(TestSite site, string from, string text)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "log/CrashReport")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { appId = "tamsel", time = "1", text, platform = "PC", version = "1.0.0" }),
                Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("X-Forwarded-For", from);
        using var response = await site.Http.SendAsync(request);
        return response.StatusCode;
    }

    // The attack as run: 200 one-off texts from 20 addresses after a crash seen on three players' networks.
    [Fact]
    public async Task A_crash_seen_from_many_networks_outlives_a_flood_of_one_off_texts()
    {
        await using var site = await Start(keep: 20, limit: null);
        foreach (var player in new[] { "198.51.100.7", "192.0.2.33", "203.0.113.90" })
        {
            site.Time.Now = site.Time.Now.AddMinutes(1);
            Assert.Equal(HttpStatusCode.OK, await Crash(site, player, "NullReferenceException at Boot.Start"));
        }
        for (var i = 0; i < 200; i++)
        {
            site.Time.Now = site.Time.Now.AddSeconds(1);
            Assert.Equal(HttpStatusCode.OK, await Crash(site, $"10.{i % 20}.0.1", $"junk {i}"));
        }

        var stored = site.Server.Reports.RecentCrashReports(1000);
        var kept = stored.Select(c => c.Report.Text).ToList();
        Assert.Equal((3, 3), stored.Where(c => c.Report.Text == "NullReferenceException at Boot.Start").Select(c => (c.Count, c.Networks)).Single());
        // Beside it, the newest texts; the store stays bounded at twice the count kept.
        Assert.Contains("junk 199", kept);
        Assert.True(kept.Count <= 40, $"{kept.Count} texts kept");
        Assert.DoesNotContain("junk 0", kept);
    }

    [Fact]
    public async Task Many_addresses_of_one_network_share_one_crash_report_budget()
    {
        // Ten at once, then one a minute: the test never waits long enough for a second.
        await using var site = await Start(keep: 1000, limit: new RateLimit(PerMinute: 1, Burst: 10));
        var accepted = 0;
        for (var host = 1; host <= 250; host++)
            if (await Crash(site, $"198.51.100.{host}", $"junk {host}") == HttpStatusCode.OK) accepted++;
        Assert.InRange(accepted, 10, 11);
        foreach (var host in new[] { "2001:db8:7:7::1", "2001:db8:7:7:ffff::2" })
            await Crash(site, host, $"v6 {host}");
        // Another /24, and another /64, each have budgets of their own; the /64's two hosts share one.
        Assert.Equal(HttpStatusCode.OK, await Crash(site, "198.51.101.1", "from next door"));
        Assert.Equal(HttpStatusCode.OK, await Crash(site, "2001:db8:7:8::1", "another /64"));
        Assert.Equal(accepted + 4, site.Server.Reports.RecentCrashReports(1000).Count);
    }
}
