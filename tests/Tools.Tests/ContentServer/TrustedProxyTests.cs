using System.Net;
using System.Net.Sockets;
using System.Text;
using ContentServer;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>From a named proxy the client is the address it forwards; from anyone else forwarded headers change nothing.</summary>
public sealed class TrustedProxyTests
{
    public static TheoryData<string, string[], int[]> Cases => new()
    {
        // A trusted proxy forwarding two clients: each gets its own bucket of one.
        { "127.0.0.1/32", ["198.51.100.1", "192.0.2.1", "198.51.100.1"], [200, 200, 429] },
        // The same headers from a peer that is not trusted: one bucket, the peer's.
        { "10.0.0.0/8", ["198.51.100.1", "192.0.2.1", "203.0.113.1"], [200, 429, 429] },
        // A client that writes its own X-Forwarded-For: the proxy appends the address it saw, and
        // only that, the nearest untrusted one, counts.
        { "127.0.0.1/32", ["203.0.113.1, 198.51.100.1", "192.0.2.1, 198.51.100.1", "192.0.2.1"], [200, 429, 200] },
        // Through a chain of trusted proxies to the first address none of them is.
        { "127.0.0.1/32,10.0.0.0/8", ["198.51.100.1, 10.1.2.3", "192.0.2.1, 10.1.2.3", "198.51.100.1, 10.9.9.9"], [200, 200, 429] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Rate_limits_key_on_the_forwarded_client_only_behind_a_trusted_proxy(string trusted, string[] forwardedFor, int[] expected)
    {
        await using var site = await TestSite.StartAsync(configure: o => o with
        {
            TrustedProxies = trusted.Split(',').Select(IPNetwork.Parse).ToList(),
            CrashRateLimit = new RateLimit(PerMinute: 1, Burst: 1),
        });
        var statuses = new List<int>();
        foreach (var (xff, i) in forwardedFor.Select((x, i) => (x, i)))
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "log/CrashReport")
            {
                Content = new StringContent($"{{\"text\":\"crash {i}\"}}", Encoding.UTF8, "application/json"),
            };
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", xff);
            statuses.Add((int)(await site.Http.SendAsync(request)).StatusCode);
        }
        Assert.Equal(expected, statuses);
    }

    [Fact]
    public async Task A_trusted_proxy_is_not_held_to_the_per_client_connection_cap()
    {
        await using var site = await TestSite.StartAsync(s => s.Write("a.txt", "a"),
            configure: o => o with { MaxConnectionsPerClient = 1, TrustedProxies = [IPNetwork.Parse("127.0.0.2/32")] });
        var port = new Uri(site.Server.BaseUrl).Port;
        var held = new List<TcpClient>();
        try
        {
            foreach (var from in new[] { "127.0.0.2", "127.0.0.2", "127.0.0.3" })
            {
                var client = new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
                await client.ConnectAsync(IPAddress.Loopback, port);
                held.Add(client);
            }
            Assert.Equal(200, await Status("127.0.0.2", port));
            Assert.Equal(0, await Status("127.0.0.3", port));
        }
        finally
        {
            foreach (var c in held) c.Dispose();
        }
    }

    [Fact]
    public void The_command_line_takes_each_proxy_once_per_option()
    {
        var options = ContentServerCommand.Options(ContentServerCommand.CreateCommand(TextWriter.Null, TextWriter.Null)
            .Parse(["--root", "site", "--trusted-proxy", "10.0.0.0/8", "--trusted-proxy", "fd00::/8", "--trusted-proxy", "192.0.2.7"]));
        Assert.Equal(["10.0.0.0/8", "fd00::/8", "192.0.2.7/32"], options.TrustedProxies.Select(n => n.ToString()));
    }

    // The status of one GET from that address, or 0 when the server closed the connection instead.
    private static async Task<int> Status(string from, int port)
    {
        try
        {
            using var client = new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
            await client.ConnectAsync(IPAddress.Loopback, port);
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /a.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
            var buffer = new byte[64];
            var read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            var head = Encoding.ASCII.GetString(buffer, 0, read);
            return head.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) ? int.Parse(head[9..12]) : 0;
        }
        catch (Exception ex) when (ex is IOException or SocketException)
        {
            return 0;
        }
    }
}
