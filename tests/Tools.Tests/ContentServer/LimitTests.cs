using System.Net;
using System.Net.Sockets;
using System.Text;
using ContentServer;
using Tools.Tests.Fixtures;
using TestSupport;

namespace Tools.Tests.ContentServer;

[Collection(ProcessWide.Name)]
public sealed class LimitTests
{
    private const string Bundle = "PC/GameLogic/HostPlay/core_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle";

    [Theory]
    [InlineData("stage")]
    [InlineData("crash")]
    public async Task Reports_over_the_per_client_rate_are_refused_counted_and_files_still_flow(string kind)
    {
        // One token a minute after the burst: the test's few requests never see a refill.
        var limit = new RateLimit(PerMinute: 1, Burst: 3);
        await using var site = await TestSite.StartAsync(s => s.Write(Bundle, new byte[1000]),
            configure: o => kind == "stage" ? o with { StageRateLimit = limit } : o with { CrashRateLimit = limit });
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            using var response = kind == "stage"
                ? await site.Http.GetAsync("log/ReportNode?logStr=" + Uri.EscapeDataString($"1|dev{i}|1|22"))
                : await site.Http.PostAsync("log/CrashReport", new StringContent($"{{\"text\":\"crash {i}\"}}", Encoding.UTF8, "application/json"));
            statuses.Add(response.StatusCode);
        }
        var taken = kind == "stage" ? HttpStatusCode.Accepted : HttpStatusCode.OK;
        Assert.Equal([taken, taken, taken, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        // The other endpoint and the files are not limited by it.
        Assert.Equal(HttpStatusCode.OK, (await site.Http.GetAsync(Bundle)).StatusCode);

        var totals = site.Server.Reports.Totals();
        Assert.Equal(2, totals.RateLimited);
        Assert.Equal(3, kind == "stage" ? totals.StageReports : totals.CrashReports);
    }

    [Fact]
    public async Task One_client_address_cannot_hold_every_connection()
    {
        await using var site = await TestSite.StartAsync(s => s.Write(Bundle, new byte[1000]),
            configure: o => o with { MaxConnectionsPerClient = 3 });
        var port = new Uri(site.Server.BaseUrl).Port;
        var held = new List<TcpClient>();
        try
        {
            // Three idle connections from 127.0.0.2 take that address's share.
            for (var i = 0; i < 3; i++) held.Add(await Connect("127.0.0.2", port));
            Assert.Equal(200, await StatusFrom("127.0.0.1", port));
            Assert.Equal(0, await StatusFrom("127.0.0.2", port));
            held[0].Dispose();
            held.RemoveAt(0);
            Assert.Equal(200, await Until(async () => await StatusFrom("127.0.0.2", port), 200));
        }
        finally
        {
            foreach (var c in held) c.Dispose();
        }
    }

    private static async Task<TcpClient> Connect(string from, int port)
    {
        var client = new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
        await client.ConnectAsync(IPAddress.Loopback, port);
        return client;
    }

    // The status of one GET from that address, or 0 when the server refused the connection: a
    // refusal may come as a reset while connecting, before any byte of the request is sent.
    private static async Task<int> StatusFrom(string from, int port)
    {
        TcpClient client;
        try { client = await Connect(from, port); }
        catch (SocketException) { return 0; }
        return await GetStatus(client);
    }

    // The status of one GET on the connection, or 0 when the server closed it instead.
    private static async Task<int> GetStatus(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            try
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /{Bundle} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
                var buffer = new byte[64];
                var read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
                var head = Encoding.ASCII.GetString(buffer, 0, read);
                return head.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) ? int.Parse(head[9..12]) : 0;
            }
            catch (IOException)
            {
                return 0;
            }
        }
    }

    // The server sees a closed connection a moment after the client closes it: ask again until it has.
    private static async Task<int> Until(Func<Task<int>> attempt, int wanted)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        int got;
        while ((got = await attempt()) != wanted && DateTime.UtcNow < deadline) await Task.Yield();
        return got;
    }
}
