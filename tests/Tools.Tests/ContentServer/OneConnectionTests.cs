/*
 * Talks to a test site over bare TCP sockets, where the exact bytes, their order and the closing
 * of the connection can be seen. The first test plays the `Exchange` table over one connection,
 * either request by request or all at once, and `RawConnection` cuts the incoming stream back into
 * responses. The other two read until the server closes: once after a complete body, and once
 * after the file has been cut short in mid-send. `Get` builds the request text for them all.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>
/// File bodies, ranges, validators and short text answers in turn on one connection: each response
/// whole and in its place, whatever comes in between.
/// </summary>
public sealed class OneConnectionTests
{
    private const string Bundle = "PC/GameLogic/HostPlay/core_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle";
    private const string Config = "platform/cfg_tamsel.json";
    /// <summary>
    /// Random content shows up any misplaced byte, and the length of 3,145,745 is no multiple of a
    /// usual buffer size, so the last read is a partial one. Static fields are initialized in the
    /// order they are written, so this and `ConfigBytes` must stay above `Exchange`, which slices
    /// them.
    /// </summary>
    private static readonly byte[] BundleBytes = RandomNumberGenerator.GetBytes(3 * 1024 * 1024 + 17);
    private static readonly byte[] ConfigBytes = Encoding.UTF8.GetBytes("{\"serverStatus\":\"0\"}");

    // Request, status, expected body. Bodies, empty ones, ranges, HEAD, 304, 404 and short text answers
    // (chunked) in turn on one connection.
    private static readonly (string Request, int Status, byte[] Body)[] Exchange =
    [
        (Get(Bundle), 200, BundleBytes),
        (Get(Bundle, "Range: bytes=1000-1999"), 206, BundleBytes[1000..2000]),
        (Get(Bundle, method: "HEAD"), 200, []),
        (Get(Bundle, "If-None-Match: *"), 304, []),
        (Get("PC/GameLogic/HostPlay/missing.bundle"), 404, []),
        (Get("log/ReportNode?logStr=1%7Cdev1%7C4%7C22"), 202, "queued\n"u8.ToArray()),
        (Get(Config), 200, ConfigBytes),
        (Get(Bundle, "Range: bytes=-10"), 206, BundleBytes[^10..]),
        // Two ranges that touch are one part.
        (Get(Bundle, "Range: bytes=5011-6010,5000-5010"), 206, BundleBytes[5000..6011]),
        (Get(Bundle), 200, BundleBytes),
    ];

    /// <summary>
    /// With false, each request waits for the previous answer to be read; with true, all are
    /// written at once and the server has to answer them in order.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Responses_on_one_connection_keep_their_order_and_bytes(bool pipelined)
    {
        await using var site = await TestSite.StartAsync(s =>
        {
            s.Write(Bundle, BundleBytes);
            s.Write(Config, ConfigBytes);
        });
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", new Uri(site.Server.BaseUrl).Port, timeout.Token);
        var connection = new RawConnection(client.GetStream());

        // The whole batch is written before anything is read. That works because the requests are
        // short, while the answers can wait in the server until the loop below reads them.
        if (pipelined) await connection.SendAsync(string.Concat(Exchange.Select(e => e.Request)), timeout.Token);
        foreach (var (request, status, body) in Exchange)
        {
            if (!pipelined) await connection.SendAsync(request, timeout.Token);
            // An answer to HEAD may carry a Content-Length without a body, and nothing in the
            // answer itself tells, so the reader is told.
            var response = await connection.ReadResponseAsync(request.StartsWith("HEAD", StringComparison.Ordinal), timeout.Token);
            Assert.True(status == response.Status, $"{request.Split('\r')[0]}: {response.Status}\n{response.Head}");
            // Compared as spans with a short message, so a failure prints two lengths and not
            // megabytes of bytes.
            Assert.True(body.AsSpan().SequenceEqual(response.Body), $"{request.Split('\r')[0]}: {response.Body.Length} bytes, not the {body.Length} expected");
        }
    }

    /// <summary>
    /// Two ways to have the server close after the answer: HTTP/1.1 has to ask for it, while
    /// HTTP/1.0 does so without a header.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1", "Connection: close")]
    [InlineData("HTTP/1.0", null)]
    public async Task A_body_sent_just_before_the_server_closes_the_connection_arrives_whole(string protocol, string? header)
    {
        await using var site = await TestSite.StartAsync(s => s.Write(Bundle, BundleBytes));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", new Uri(site.Server.BaseUrl).Port, timeout.Token);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Get(Bundle, header).Replace("HTTP/1.1", protocol)), timeout.Token);

        var all = new MemoryStream();
        // Returns only once the server closes. If it kept the connection open, the timeout would
        // throw and fail the test.
        await stream.CopyToAsync(all, timeout.Token);
        var bytes = all.ToArray();
        // The first blank line ends the head; the body starts four bytes further on.
        var split = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        // Compares only "HTTP/1", since a server may answer a 1.0 request with 1.1 in its status
        // line.
        Assert.StartsWith(protocol[..6], Encoding.ASCII.GetString(bytes, 0, 8));
        Assert.True(BundleBytes.AsSpan().SequenceEqual(bytes.AsSpan(split + 4)), $"{bytes.Length - split - 4} body bytes, not {BundleBytes.Length}");
    }

    [Fact]
    public async Task A_file_that_shrinks_while_it_is_sent_ends_the_connection_short_and_others_are_still_served()
    {
        // Far more than the socket buffers hold, so the server cannot have sent it all before the
        // file is cut.
        const int length = 48 * 1024 * 1024;
        await using var site = await TestSite.StartAsync(s =>
        {
            s.Write(Bundle, new byte[length]);
            s.Write(Config, ConfigBytes);
        });
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The small receive buffer is set before connecting and limits how much the server can
        // send ahead of the reads.
        using var client = new TcpClient { ReceiveBufferSize = 64 * 1024 };
        await client.ConnectAsync("127.0.0.1", new Uri(site.Server.BaseUrl).Port, timeout.Token);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Get(Bundle)), timeout.Token);

        // The server is held back by the unread socket buffers while the file loses most of its length.
        var buffer = new byte[1024 * 1024];
        // One read proves that the answer has begun, with its full length already promised, before
        // the file is cut. The count includes the head.
        long received = await stream.ReadAsync(buffer, timeout.Token);
        // The sharing mode allows for the server still having the file open for its answer.
        using (var file = new FileStream(Path.Combine(site.Root, Bundle), FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) file.SetLength(4 * 1024 * 1024);
        int n;
        // Drains what is left until the connection ends. A timeout is not caught here, so a
        // connection that stays open fails the test.
        try
        {
            while ((n = await stream.ReadAsync(buffer, timeout.Token)) > 0) received += n;
        }
        catch (IOException)
        {
            // A reset ends it as well as an orderly close.
        }

        // Even with the head counted in, fewer bytes than the file's first length must have
        // arrived.
        Assert.InRange(received, 1, length - 1);
        Assert.False(timeout.IsCancellationRequested, "the connection was left open");
        Assert.Contains(site.RequestLog, line => line.Contains("ended early", StringComparison.Ordinal));
        // Goes over the site's own HTTP client, so it shows that the server outlives the broken
        // answer.
        Assert.Equal(ConfigBytes, await site.Http.GetByteArrayAsync(Config));
    }

    /// <summary>
    /// The path comes without its leading slash and the header without its line end; with no
    /// header, only the blank line that ends the head follows Host.
    /// </summary>
    private static string Get(string path, string? header = null, string method = "GET") =>
        $"{method} /{path} HTTP/1.1\r\nHost: test\r\n{(header is null ? "" : header + "\r\n")}\r\n";

    /// <summary>Reads responses one after another off one connection, by their Content-Length or chunks.</summary>
    private sealed class RawConnection(NetworkStream stream)
    {
        private readonly byte[] _buffer = new byte[64 * 1024];
        /// <summary>
        /// The unread bytes are `_buffer[_start.._end]`, and equal values mean none are left. One
        /// read may bring the start of the next response too, so these bytes carry over between
        /// calls and a connection needs the same reader throughout.
        /// </summary>
        private int _start, _end;

        public Task SendAsync(string requests, CancellationToken cancellationToken) =>
            stream.WriteAsync(Encoding.ASCII.GetBytes(requests), cancellationToken).AsTask();

        /// <summary>
        /// Consumes exactly one response and leaves the position at the first byte of the next.
        /// Reading too little or too much here would garble every later response on the connection.
        /// </summary>
        public async Task<(int Status, string Head, byte[] Body)> ReadResponseAsync(bool head, CancellationToken cancellationToken)
        {
            var text = await ReadLineAsync(cancellationToken);
            var headLines = new StringBuilder(text);
            // "HTTP/1.1 206 Partial Content" splits at the spaces, and the second piece is the
            // status.
            var status = int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            long? contentLength = null;
            var chunked = false;
            while ((text = await ReadLineAsync(cancellationToken)).Length > 0)
            {
                headLines.Append('\n').Append(text);
                // A line without a colon makes the slice below throw, so a malformed head fails
                // the test.
                var colon = text.IndexOf(':');
                var name = text[..colon].Trim();
                var value = text[(colon + 1)..].Trim();
                if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) contentLength = long.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
                if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)) chunked = value.Contains("chunked", StringComparison.OrdinalIgnoreCase);
            }
            // These answers end at the blank line whatever length they announce. Waiting for a
            // body would swallow the next response or hang until the timeout.
            if (head || status is 304 or 204) return (status, headLines.ToString(), []);
            var body = new MemoryStream();
            if (!chunked)
            {
                // With neither a length nor chunks the body counts as empty; the reader does not
                // go on until the connection closes.
                await ReadExactlyAsync(body, contentLength ?? 0, cancellationToken);
                return (status, headLines.ToString(), body.ToArray());
            }
            long size;
            // The size is hexadecimal and may be followed by an extension after a semicolon. The
            // 202 answer's "queued\n", sent as one chunk, would be a line "7", seven bytes and an
            // empty line; a size of 0 ends the loop.
            while ((size = Convert.ToInt64((await ReadLineAsync(cancellationToken)).Split(';')[0], 16)) > 0)
            {
                await ReadExactlyAsync(body, size, cancellationToken);
                // Skips the line end that follows each chunk's data and is not part of its size.
                await ReadLineAsync(cancellationToken);
            }
            // Takes the blank line after the zero chunk, without which the next response would
            // seem to start with an empty status line.
            await ReadLineAsync(cancellationToken);
            return (status, headLines.ToString(), body.ToArray());
        }

        private async Task ReadExactlyAsync(MemoryStream into, long count, CancellationToken cancellationToken)
        {
            while (count > 0)
            {
                if (_start == _end) await FillAsync(cancellationToken);
                // Takes no more than is buffered and no more than is still wanted, so a 3 MiB body
                // passes through the 64 KiB buffer in many rounds and bytes of the next response
                // stay unread.
                var n = (int)Math.Min(count, _end - _start);
                into.Write(_buffer, _start, n);
                _start += n;
                count -= n;
            }
        }

        /// <summary>
        /// Reads up to the line feed, which is consumed, and drops the carriage return before it. A
        /// line may span two fills, as the text gathers outside the buffer.
        /// </summary>
        private async Task<string> ReadLineAsync(CancellationToken cancellationToken)
        {
            var line = new StringBuilder();
            while (true)
            {
                if (_start == _end) await FillAsync(cancellationToken);
                var c = (char)_buffer[_start++];
                if (c == '\n') return line.ToString().TrimEnd('\r');
                line.Append(c);
            }
        }

        /// <summary>
        /// Overwrites the buffer from its start, so it may be called only when no unread bytes are
        /// left. A closed connection throws, because the loops calling it would otherwise never end
        /// or read stale bytes.
        /// </summary>
        private async Task FillAsync(CancellationToken cancellationToken)
        {
            _start = 0;
            _end = await stream.ReadAsync(_buffer, cancellationToken);
            if (_end == 0) throw new EndOfStreamException("the server closed the connection");
        }
    }
}
