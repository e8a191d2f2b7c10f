using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using ContentServer;

namespace Benchmarks.Server;

/// <summary>
/// Bytes the process allocates per request on the file path, Kestrel's share included: a server in
/// this process, one client connection sending pipelined requests in batches and reading the answers
/// into a fixed buffer (the client allocates nothing per request). 304 on If-None-Match, 200 of a
/// 4 KiB file, 206 of a 4 KiB range, and, for scale, 200 of the report endpoint.
/// </summary>
internal static class AllocRun
{
    private const int Batch = 100;
    private const int Batches = 500;

    public static async Task<int> RunAsync(string work)
    {
        var root = Path.Combine(work, "alloc-root");
        const string file = "PC/GameLogic/HostPlay/small_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle";
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
        File.WriteAllBytes(Path.Combine(root, file), new byte[4096]);
        var data = Path.Combine(work, "alloc-data");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            RootDir = root,
            DatabasePath = Path.Combine(data, "contentserver.db"),
            RequestLog = _ => { },
            StageRateLimit = null,
            CrashRateLimit = null,
        });
        using var http = new HttpClient();
        var etag = (await http.GetAsync(server.BaseUrl + file)).Headers.ETag!.ToString();
        var port = new Uri(server.BaseUrl).Port;
        foreach (var (name, request) in new[]
                 {
                     ("304 (If-None-Match)", $"GET /{file} HTTP/1.1\r\nHost: x\r\nIf-None-Match: {etag}\r\n\r\n"),
                     ("200, 4 KiB file", $"GET /{file} HTTP/1.1\r\nHost: x\r\n\r\n"),
                     ("206, 1 KiB range", $"GET /{file} HTTP/1.1\r\nHost: x\r\nRange: bytes=1024-2047\r\n\r\n"),
                     ("200, report endpoint (for scale)", "GET /log/ReportNode?logStr=1%7Cdev%7C4%7C22 HTTP/1.1\r\nHost: x\r\n\r\n"),
                 })
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            var stream = client.GetStream();
            var batch = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(request, Batch)));
            var buffer = new byte[1 << 20];
            for (var i = 0; i < 50; i++) await Exchange(stream, batch, buffer); // warm-up
            var before = GC.GetTotalAllocatedBytes(precise: true);
            for (var i = 0; i < Batches; i++) await Exchange(stream, batch, buffer);
            var after = GC.GetTotalAllocatedBytes(precise: true);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-34} {(after - before) / (double)(Batch * Batches):0} bytes allocated per request"));
        }
        return 0;
    }

    // Sends a batch and reads until as many responses have ended (each ends its headers once, a body of a known length after).
    private static async Task Exchange(NetworkStream stream, byte[] batch, byte[] buffer)
    {
        await stream.WriteAsync(batch);
        int responses = 0, filled = 0, scanned = 0;
        while (responses < Batch)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(filled));
            if (n == 0) throw new EndOfStreamException();
            filled += n;
            while (true)
            {
                var end = buffer.AsSpan(scanned, filled - scanned).IndexOf("\r\n\r\n"u8);
                if (end < 0) break;
                var head = buffer.AsSpan(scanned, end);
                var length = 0;
                var at = head.IndexOf("Content-Length: "u8);
                if (at >= 0)
                {
                    var rest = head[(at + 16)..];
                    var stop = rest.IndexOf("\r\n"u8);
                    length = int.Parse(rest[..(stop < 0 ? rest.Length : stop)], CultureInfo.InvariantCulture);
                }
                if (scanned + end + 4 + length > filled) break;
                scanned += end + 4 + length;
                responses++;
            }
            if (filled > buffer.Length / 2)
            {
                buffer.AsSpan(scanned, filled - scanned).CopyTo(buffer);
                filled -= scanned;
                scanned = 0;
            }
        }
    }
}
