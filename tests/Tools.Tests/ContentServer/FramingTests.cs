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
        await using var site = await TestSite.StartAsync(s =>
        {
            s.Write("a.txt", "a");
            s.Write("hidden.txt", "the hidden request was answered");
        });
        var uri = new Uri(site.Server.BaseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        // Everything the server sends until it closes, or until it has been quiet for a while.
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
        var text = Encoding.ASCII.GetString(answer.ToArray());
        Assert.True(text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal), why);
        Assert.DoesNotContain("hidden request was answered", text);
    }
}
