using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using global::ContentServer;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>
/// The file path under load of the slow and the silent: every byte counts for the minimum response
/// rate, a client that stops reading costs a few KiB and is closed in time, and a file is resolved
/// and opened once, not per request.
/// </summary>
public sealed class FilePathTests
{
    private const string Bundle = "PC/GameLogic/HostPlay/core_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle";

    // The rate rule scaled up so that it shows within seconds: 256 KiB/s after a 1.5 s grace.
    private static ContentServerOptions Strict(ContentServerOptions o) =>
        o with { MinResponseBytesPerSecond = 256 * 1024, DataRateGracePeriod = TimeSpan.FromSeconds(1.5) };

    [Fact]
    public async Task A_reader_above_the_minimum_rate_gets_the_whole_file_and_one_that_stops_is_closed()
    {
        var bytes = RandomNumberGenerator.GetBytes(3 * 1024 * 1024);
        // The one that stops asks for more than the kernel's socket buffers hold, so the server is left waiting.
        const string Large = "PC/GameLogic/HostPlay/large_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle";
        await using var site = await TestSite.StartAsync(s =>
        {
            s.Write(Bundle, bytes);
            s.Write(Large, new byte[64 * 1024 * 1024]);
        }, configure: Strict);
        var port = new Uri(site.Server.BaseUrl).Port;

        // 1 MiB/s, four times the minimum, for 3 s: past the grace period many times over.
        var slow = Task.Run(async () =>
        {
            using var client = await Connect(port, Bundle);
            var stream = client.GetStream();
            var body = new MemoryStream();
            var buffer = new byte[16 * 1024];
            var watch = System.Diagnostics.Stopwatch.StartNew();
            int n;
            while ((n = await stream.ReadAsync(buffer)) > 0)
            {
                body.Write(buffer, 0, n);
                var ahead = body.Length / (1024.0 * 1024) - watch.Elapsed.TotalSeconds;
                if (ahead > 0) await Task.Delay(TimeSpan.FromSeconds(ahead));
                if (body.Length >= bytes.Length + 100 && Body(body.ToArray()).Length == bytes.Length) break;
            }
            return Body(body.ToArray());
        });
        // Takes the headers and a little, then nothing more.
        var stopped = Task.Run(async () =>
        {
            using var client = await Connect(port, Large);
            var stream = client.GetStream();
            await stream.ReadExactlyAsync(new byte[1024]);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(4));
            // Closed by the server: what the kernel still holds drains, then the end.
            var buffer = new byte[64 * 1024];
            long after = 0;
            int n;
            try
            {
                while ((n = await stream.ReadAsync(buffer)) > 0) after += n;
            }
            catch (IOException)
            {
                // A reset is a close too.
            }
            return (watch.Elapsed, after);
        });

        Assert.Equal(bytes, await slow);
        var (elapsed, after) = await stopped;
        Assert.True(elapsed < TimeSpan.FromSeconds(8) && after < 32 * 1024 * 1024, $"a client that stopped reading was not closed: {after} bytes came after {elapsed}");
    }

    [Fact]
    public async Task Many_clients_that_never_read_hold_a_few_KiB_each()
    {
        const int clients = 400;
        await using var site = await TestSite.StartAsync(s => s.Write(Bundle, new byte[64 * 1024 * 1024]),
            configure: o => o with { MaxConnectionsPerClient = 0 });
        var port = new Uri(site.Server.BaseUrl).Port;
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var sockets = new List<TcpClient>();
        try
        {
            for (var i = 0; i < clients; i++)
            {
                var client = new TcpClient();
                client.Client.ReceiveBufferSize = 4096;
                await client.ConnectAsync(IPAddress.Loopback, port);
                await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes($"GET /{Bundle}?{i} HTTP/1.1\r\nHost: x\r\n\r\n"));
                sockets.Add(client);
            }
            // Until every response is stuck on its client: the server's memory stops moving.
            long held = 0, last = -1;
            for (var round = 0; round < 50 && held != last; round++)
            {
                await Task.Delay(100);
                last = held;
                held = GC.GetTotalMemory(forceFullCollection: true) - before;
            }
            // Kestrel's own state of a connection with a request in flight is most of it; the file path adds a piece.
            Assert.True(held / clients < 32 * 1024, $"{held / clients / 1024} KiB held per stalled client");
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    [Fact]
    public async Task A_file_is_opened_once_answered_from_what_is_kept_and_opened_again_when_it_changes()
    {
        await using var site = await TestSite.StartAsync(s => s.Write(Bundle, "first"));
        var served = site.Server.Served;
        Assert.True(served.Keeps, "changes under the root cannot be watched here");

        using var first = await site.Http.GetAsync(Bundle);
        Assert.Equal("first", await first.Content.ReadAsStringAsync());
        for (var i = 0; i < 5; i++)
        {
            using var again = new HttpRequestMessage(HttpMethod.Get, Bundle);
            again.Headers.IfNoneMatch.Add(first.Headers.ETag!);
            Assert.Equal(HttpStatusCode.NotModified, (await site.Http.SendAsync(again)).StatusCode);
            Assert.Equal("first", await site.Http.GetStringAsync(Bundle));
        }
        Assert.Equal(1, served.Opens);

        // A new release replaces the file by a rename, as the asset build publishes.
        var path = Path.Combine(site.Root, Bundle);
        File.WriteAllText(path + ".new", "second, longer");
        File.Move(path + ".new", path, overwrite: true);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        string body;
        while ((body = await site.Http.GetStringAsync(Bundle)) != "second, longer" && DateTime.UtcNow < deadline) await Task.Delay(20);
        Assert.Equal("second, longer", body);

        using var stale = new HttpRequestMessage(HttpMethod.Get, Bundle);
        stale.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        using var fresh = await site.Http.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
        Assert.NotEqual(first.Headers.ETag, fresh.Headers.ETag);
    }

    [Fact]
    public async Task A_file_removed_after_it_was_kept_is_no_longer_served()
    {
        await using var site = await TestSite.StartAsync(s => s.Write(Bundle, "kept"));
        Assert.Equal("kept", await site.Http.GetStringAsync(Bundle));
        File.Delete(Path.Combine(site.Root, Bundle));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        HttpStatusCode status;
        while ((status = (await site.Http.GetAsync(Bundle)).StatusCode) != HttpStatusCode.NotFound && DateTime.UtcNow < deadline) await Task.Delay(20);
        Assert.Equal(HttpStatusCode.NotFound, status);
    }

    private static async Task<TcpClient> Connect(int port, string path)
    {
        var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes($"GET /{path} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        return client;
    }

    private static byte[] Body(byte[] response)
    {
        var split = response.AsSpan().IndexOf("\r\n\r\n"u8);
        return split < 0 ? [] : response[(split + 4)..];
    }
}
