using System.Net.Sockets;
using System.Text;

namespace Tools.Tests.Fixtures;

/// <summary>
/// Sends a request line exactly as written (HttpClient would normalise "..", percent escapes and
/// absolute forms before they reach the server, which is what traversal tests must not do).
/// </summary>
public static class RawHttp
{
    public sealed record Response(int Status, string Head, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    public static async Task<Response> SendAsync(string baseUrl, string requestTarget, string method = "GET")
    {
        var uri = new Uri(baseUrl);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port, timeout.Token);
        var stream = client.GetStream();
        var request = $"{method} {requestTarget} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), timeout.Token);
        var all = new MemoryStream();
        await stream.CopyToAsync(all, timeout.Token);
        var bytes = all.ToArray();
        var split = IndexOf(bytes, "\r\n\r\n"u8);
        var head = Encoding.ASCII.GetString(bytes, 0, split < 0 ? bytes.Length : split);
        var body = split < 0 ? [] : bytes[(split + 4)..];
        var status = int.Parse(head.Split(' ', 3)[1]);
        // Chunked bodies only come from short text answers here; the raw bytes are enough to search in.
        return new Response(status, head, body);
    }

    private static int IndexOf(byte[] haystack, ReadOnlySpan<byte> needle) => haystack.AsSpan().IndexOf(needle);
}
