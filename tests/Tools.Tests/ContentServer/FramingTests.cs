using System.Net.Sockets;
using System.Text;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>
/// Requests whose length can be read two ways: a proxy in front that reads them the other way would
/// take the hidden second request for a body and hand its answer to the next client. The server
/// refuses them or reads them one way only, and the hidden request is never answered.
/// </summary>
public sealed class FramingTests
{
    private const string Hidden = "GET /hidden.txt HTTP/1.1\r\nHost: x\r\n\r\n";

    public static TheoryData<string, string> Requests => new()
    {
        { "Content-Length beside Transfer-Encoding", $"POST /log/CrashReport HTTP/1.1\r\nHost: x\r\nContent-Length: 4\r\nTransfer-Encoding: chunked\r\n\r\n0\r\n\r\n{Hidden}" },
        { "Transfer-Encoding beside Content-Length on a GET", $"GET /a.txt HTTP/1.1\r\nHost: x\r\nContent-Length: 60\r\nTransfer-Encoding: chunked\r\n\r\n0\r\n\r\n{Hidden}" },
        { "two Content-Lengths", $"POST /log/CrashReport HTTP/1.1\r\nHost: x\r\nContent-Length: 0\r\nContent-Length: {Hidden.Length}\r\n\r\n{Hidden}" },
        { "an unknown transfer coding", $"POST /log/CrashReport HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: xchunked\r\nContent-Length: 0\r\n\r\n{Hidden}" },
        { "chunked not last", $"POST /log/CrashReport HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked, identity\r\n\r\n0\r\n\r\n{Hidden}" },
        { "white space before the colon", $"POST /log/CrashReport HTTP/1.1\r\nHost: x\r\nTransfer-Encoding : chunked\r\nContent-Length: 0\r\n\r\n0\r\n\r\n{Hidden}" },
        { "a folded header line", $"POST /log/CrashReport HTTP/1.1\r\nHost: x\r\nContent-Length: 0\r\nX-A: a\r\n Transfer-Encoding: chunked\r\n\r\n{Hidden}" },
        { "a chunk size with a sign", $"POST /log/CrashReport HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\n+{Hidden.Length:x}\r\n{Hidden}\r\n0\r\n\r\n" },
        { "a chunk size past 64 bits", $"POST /log/CrashReport HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\n1{new string('0', 16)}{Hidden.Length:x}\r\n{Hidden}\r\n0\r\n\r\n" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_request_whose_length_reads_two_ways_never_gets_its_hidden_request_answered(string why, string request)
    {
        await using var site = await Start();
        var text = await ExchangeAsync(site.Server.BaseUrl, request);
        Assert.True(text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal), why);
        Assert.DoesNotContain(HiddenText, text);
    }

    // Through an edge that keeps its connections to the server: had the server read the request
    // otherwise than the edge, the hidden request would wait on that connection and its answer go to
    // the next client. (The sender itself may get it: an edge that reads the request one way may see
    // the hidden one as the sender's next, pipelined request.)
    [SkippableTheory]
    [MemberData(nameof(Requests))]
    public async Task Through_Varnish_the_next_client_never_gets_the_hidden_answer(string why, string request)
    {
        await using var site = await Start();
        using var edge = VarnishServer.Start(site.Server.BaseUrl);
        await ExchangeAsync(edge.BaseUrl, request);
        for (var i = 0; i < 5; i++)
        {
            var next = await ExchangeAsync(edge.BaseUrl, "GET /a.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
            Assert.True(next.StartsWith("HTTP/1.1 200", StringComparison.Ordinal) && next.EndsWith("\r\n\r\na", StringComparison.Ordinal), $"{why}: {next}");
        }
    }

    private const string HiddenText = "the hidden request was answered";

    private static Task<TestSite> Start() => TestSite.StartAsync(s =>
    {
        s.Write("a.txt", "a");
        s.Write("hidden.txt", HiddenText);
    });

    // Everything the server sends until it closes, or until it has been quiet for a while.
    private static async Task<string> ExchangeAsync(string baseUrl, string request)
    {
        var uri = new Uri(baseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var answer = new MemoryStream();
        var buffer = new byte[4096];
        while (true)
        {
            using var quiet = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            int read;
            try { read = await stream.ReadAsync(buffer, quiet.Token); }
            catch (OperationCanceledException) { break; }
            catch (IOException) { break; }
            if (read == 0) break;
            answer.Write(buffer, 0, read);
        }
        return Encoding.ASCII.GetString(answer.ToArray());
    }
}
