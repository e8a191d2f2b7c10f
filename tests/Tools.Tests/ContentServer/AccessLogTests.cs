using System.Net;
using System.Net.Http.Headers;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>The access log: the combined log format plus range, time taken and the client's open connections.</summary>
public sealed class AccessLogTests
{
    private const string Bundle = "PC/GameLogic/HostPlay/core_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle";

    public static TheoryData<string, string?, string?, string, string> Requests => new()
    {
        // method, Range, X-Forwarded-For, User-Agent, the line up to the time taken
        { "GET", null, null, "Tamsel/1.0", "127.0.0.1 - - [14/Mar/2026:09:30:00 +0000] \"GET /" + Bundle + " HTTP/1.1\" 200 70000 \"-\" \"Tamsel/1.0\" range=\"-\" ms=" },
        { "GET", "bytes=65536-", null, "Tamsel/1.0", "127.0.0.1 - - [14/Mar/2026:09:30:00 +0000] \"GET /" + Bundle + " HTTP/1.1\" 206 4464 \"-\" \"Tamsel/1.0\" range=\"bytes=65536-\" ms=" },
        { "HEAD", null, null, "Tamsel/1.0", "127.0.0.1 - - [14/Mar/2026:09:30:00 +0000] \"HEAD /" + Bundle + " HTTP/1.1\" 200 0 \"-\" \"Tamsel/1.0\" range=\"-\" ms=" },
        // Behind the trusted proxy the client is the forwarded address; a quote in a field cannot end it.
        { "GET", null, "203.0.113.7", "x\" 500 \"forged", "203.0.113.7 - - [14/Mar/2026:09:30:00 +0000] \"GET /" + Bundle + " HTTP/1.1\" 200 70000 \"-\" \"x\\\" 500 \\\"forged\" range=\"-\" ms=" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Each_request_is_one_line_with_client_bytes_range_and_time(string method, string? range, string? forwardedFor, string agent, string expected)
    {
        await using var site = await TestSite.StartAsync(s => s.Write(Bundle, new byte[70_000]),
            configure: o => o with { TrustedProxies = forwardedFor is null ? [] : [IPNetwork.Parse("127.0.0.1/32")] });
        using var request = new HttpRequestMessage(new HttpMethod(method), Bundle);
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
        if (forwardedFor is not null) request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        request.Headers.TryAddWithoutValidation("User-Agent", agent);
        using var response = await site.Http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode);

        // The line is written once the request has left the server's pipeline, which may be a moment
        // after the client has the whole answer.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The server's own start lines (a trusted proxy without an operations token is one) go to the same log.
        bool Request(string l) => !l.StartsWith("content server:", StringComparison.Ordinal);
        while (!site.RequestLog.Any(Request) && DateTime.UtcNow < deadline) await Task.Delay(10);
        var line = Assert.Single(site.RequestLog, Request);
        Assert.StartsWith(expected, line);
        // Then the milliseconds taken and the connections this client holds (one; "-" for a trusted proxy, which has no cap).
        Assert.Matches(forwardedFor is null ? @" ms=\d+\.\d conns=1$" : @" ms=\d+\.\d conns=-$", line);
    }
}
