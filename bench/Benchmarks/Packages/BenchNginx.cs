using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Benchmarks.Packages;

/// <summary>
/// nginx in one process (so one signal freezes all of it) on a free loopback port over a folder, with
/// an access log of each request's path, status, body bytes and Range header, so a run can count what moved.
/// </summary>
internal sealed class Nginx : IDisposable
{
    private readonly Process _process;
    private readonly string _log;

    private Nginx(Process process, string log, int port)
    {
        _process = process;
        _log = log;
        BaseUrl = $"http://127.0.0.1:{port}/";
    }

    public string BaseUrl { get; }

    public static Nginx Start(string root, string work)
    {
        if (Directory.Exists(work)) Directory.Delete(work, true);
        Directory.CreateDirectory(work);
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var log = Path.Combine(work, "access.log");
        File.WriteAllText(Path.Combine(work, "nginx.conf"), $$"""
            daemon off; master_process off; worker_processes 1;
            pid {{work}}/nginx.pid; error_log {{work}}/error.log warn;
            events { worker_connections 256; }
            http {
                log_format bytes '$request_uri $status $body_bytes_sent "$http_range"';
                access_log {{log}} bytes;
                client_body_temp_path {{work}}/body; proxy_temp_path {{work}}/proxy; fastcgi_temp_path {{work}}/fastcgi;
                uwsgi_temp_path {{work}}/uwsgi; scgi_temp_path {{work}}/scgi;
                sendfile on; tcp_nopush on; keepalive_requests 10000;
                types { } default_type application/octet-stream;
                server { listen 127.0.0.1:{{port}}; root {{root}}; }
            }
            """);
        var process = Process.Start(new ProcessStartInfo("nginx") { ArgumentList = { "-p", work + "/", "-c", Path.Combine(work, "nginx.conf"), "-e", Path.Combine(work, "error.log") }, UseShellExecute = false })!;
        for (int i = 0; i < 100; i++)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return new Nginx(process, log, port);
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        process.Kill();
        throw new InvalidOperationException("nginx did not start: " + File.ReadAllText(Path.Combine(work, "error.log")));
    }

    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    /// <summary>SIGSTOP: the process keeps its connections and answers nothing more.</summary>
    public void Freeze()
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-STOP", _process.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
    }

    public long LogLength()
    {
        Thread.Sleep(50); // nginx writes its log line as the response ends
        return File.Exists(_log) ? new FileInfo(_log).Length : 0;
    }

    /// <summary>The bytes asked for by the requests since <paramref name="offset"/> for files of <paramref name="size"/> bytes (ranges summed; no range: the file).</summary>
    public long AskedBytesSince(long offset, Func<string, bool> counted, long size)
    {
        Thread.Sleep(100);
        using var stream = new FileStream(_log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Position = offset;
        long total = 0;
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            var parts = line.Split(' ', 4);
            if (parts.Length < 4 || !counted(parts[0])) continue;
            var range = parts[3].Trim('"');
            if (!range.StartsWith("bytes=", StringComparison.Ordinal))
            {
                total += size;
                continue;
            }
            foreach (var spec in range["bytes=".Length..].Split(',', StringSplitOptions.TrimEntries))
            {
                var ends = spec.Split('-');
                long from = long.Parse(ends[0], CultureInfo.InvariantCulture);
                long to = ends[1].Length > 0 ? long.Parse(ends[1], CultureInfo.InvariantCulture) + 1 : size;
                total += to - from;
            }
        }
        return total;
    }

    public long BodyBytesSince(long offset, Func<string, bool> counted)
    {
        Thread.Sleep(100);
        using var stream = new FileStream(_log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Position = offset;
        long total = 0;
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            var parts = line.Split(' ', 4);
            if (parts.Length >= 3 && counted(parts[0])) total += long.Parse(parts[2], CultureInfo.InvariantCulture);
        }
        return total;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
