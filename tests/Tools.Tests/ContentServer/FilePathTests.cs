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

    // The rate rule scaled up so that it shows within seconds.
    private static Func<ContentServerOptions, ContentServerOptions> Strict(double bytesPerSecond) =>
        o => o with { MinResponseBytesPerSecond = bytesPerSecond, DataRateGracePeriod = TimeSpan.FromSeconds(1.5) };

    [Fact]
    public async Task A_reader_above_the_minimum_rate_keeps_going()
    {
        // More than the kernel's socket buffers hold, so the server is left waiting on the client.
        await using var site = await TestSite.StartAsync(s => s.Write(Bundle, new byte[64 * 1024 * 1024]), configure: Strict(16 * 1024));

        // 64 KiB/s, four times the minimum. Each write waits seconds for the socket buffers to drain,
        // longer than the grace period: only the bytes written, counted, keep the connection open.
        using var client = await Connect(new Uri(site.Server.BaseUrl).Port, Bundle, receiveBuffer: null);
        var stream = client.GetStream();
        var buffer = new byte[16 * 1024];
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long received = 0;
        while (watch.Elapsed < TimeSpan.FromSeconds(4))
        {
            var n = await stream.ReadAsync(buffer);
            Assert.True(n > 0, $"the slow reader was cut off after {watch.Elapsed.TotalSeconds:0.0} s and {received} bytes");
            received += n;
            var ahead = received / (64.0 * 1024) - watch.Elapsed.TotalSeconds;
            if (ahead > 0) await Task.Delay(TimeSpan.FromSeconds(ahead));
        }
        // The kernel would still be handing over what was sent before a cut: the server's log says whether it ended the response.
        Assert.DoesNotContain(site.RequestLog, l => l.Contains(Bundle, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_client_that_stops_reading_is_closed_once_its_bytes_time_at_the_minimum_rate_is_up()
    {
        // What the kernel took (megabytes on loopback) buys time at the minimum rate: 1 MiB/s keeps it to seconds.
        await using var site = await TestSite.StartAsync(s => s.Write(Bundle, new byte[64 * 1024 * 1024]), configure: Strict(1024 * 1024));
        using var client = await Connect(new Uri(site.Server.BaseUrl).Port, Bundle, receiveBuffer: 4096);
        await client.GetStream().ReadExactlyAsync(new byte[1024]);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The server's own word that the response ended: its request log line.
        while (!site.RequestLog.Any(l => l.Contains(Bundle, StringComparison.Ordinal)) && watch.Elapsed < TimeSpan.FromSeconds(20))
            await Task.Delay(50);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "a client that stopped reading was not closed");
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

    private static async Task<TcpClient> Connect(int port, string path, int? receiveBuffer)
    {
        var client = new TcpClient();
        // Before the connection, so that the window offered is this small.
        if (receiveBuffer is { } size) client.ReceiveBufferSize = size;
        await client.ConnectAsync(IPAddress.Loopback, port);
        await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes($"GET /{path} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        return client;
    }

}
