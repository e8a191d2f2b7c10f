using System.Net;
using ContentServer;
using ContentServer.Limits;
using Microsoft.AspNetCore.Connections;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>
/// A host holds a whole IPv6 /64 and can send from any address in it: for the per-client limits
/// those addresses are one client, or each limit is as many times wider as the host cares to go.
/// </summary>
public sealed class Ipv6ClientTests
{
    public static TheoryData<string[], int[]> StageCases => new()
    {
        // One /64 behind the proxy, each request from another address of it: one bucket.
        { ["2001:db8:1:2::1", "2001:db8:1:2::2", "2001:db8:1:2:ab:cd:ef:3", "2001:db8:1:3::1"], [202, 429, 429, 202] },
        // IPv4 neighbours stay apart (carriers put many players into one /24).
        { ["198.51.100.1", "198.51.100.2", "198.51.100.1"], [202, 202, 429] },
        // An IPv4 client written into IPv6 is the same client.
        { ["198.51.100.1", "::ffff:198.51.100.1"], [202, 429] },
    };

    [Theory]
    [MemberData(nameof(StageCases))]
    public async Task Stage_reports_from_the_addresses_of_one_IPv6_64_share_one_budget(string[] forwardedFor, int[] expected)
    {
        await using var site = await TestSite.StartAsync(configure: o => o with
        {
            TrustedProxies = [IPNetwork.Parse("127.0.0.1/32")],
            StageRateLimit = new RateLimit(PerMinute: 1, Burst: 1),
        });
        var statuses = new List<int>();
        foreach (var (client, i) in forwardedFor.Select((c, i) => (c, i)))
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"log/ReportNode?logStr={Uri.EscapeDataString($"1|dev-{i}|4|22")}");
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", client);
            statuses.Add((int)(await site.Http.SendAsync(request)).StatusCode);
        }
        Assert.Equal(expected, statuses);
    }

    public static TheoryData<string[], bool[]> ConnectionCases => new()
    {
        { ["2001:db8:1:2::1", "2001:db8:1:2::2", "2001:db8:1:2:ab:cd:ef:3", "2001:db8:1:3::1"], [true, true, false, true] },
        { ["198.51.100.1", "198.51.100.2", "198.51.100.3"], [true, true, true] },
        { ["198.51.100.1", "::ffff:198.51.100.1", "198.51.100.1"], [true, true, false] },
    };

    // The cap counts sockets before any header is read, so it is fed connections as Kestrel hands them over.
    [Theory]
    [MemberData(nameof(ConnectionCases))]
    public void The_connection_cap_counts_an_IPv6_64_as_one_client(string[] peers, bool[] admitted)
    {
        var hold = new TaskCompletionSource();
        var wrapped = new ClientConnectionLimit(maxPerClient: 2).Wrap(_ => hold.Task);
        var connections = peers.Select(p => wrapped(new DefaultConnectionContext { RemoteEndPoint = new IPEndPoint(IPAddress.Parse(p), 40000) })).ToList();
        // A refused connection is aborted and done at once; an admitted one is held until the test lets go.
        Assert.Equal(admitted, connections.Select(c => !c.IsCompleted));
        hold.SetResult();
    }
}
