/*
 * Runs nginx on a loopback port as the baseline for the server benchmarks. Start writes a
 * configuration into the work folder, launches nginx with it and waits for the port before it
 * returns an instance; the constructor is private, so callers have to go through it. ProcessTree
 * reads /proc so that callers can sum processor time, and Dispose stops the master and its
 * workers.
 */
using System.Diagnostics;

namespace Benchmarks.Server;

/// <summary>nginx as a CDN node would run it: 8 workers, sendfile, no access log.</summary>
internal sealed class NginxProcess : IDisposable
{
    private readonly Process _process;

    public string BaseUrl { get; }

    /// <summary>The master and its workers.</summary>
    public IEnumerable<int> ProcessTree() =>
        new[] { _process.Id }.Concat(Directory.EnumerateDirectories("/proc")
            .Select(d => int.TryParse(Path.GetFileName(d), out var pid) ? pid : 0)
            .Where(pid => pid > 0 && ParentOf(pid) == _process.Id));

    private static int ParentOf(int pid)
    {
        try
        {
            // "pid (name) state ppid ...": the name may hold spaces, so count from its closing parenthesis.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // For "42 (nginx) S 17 ..." the split starts at S, so index 1 is 17.
            return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            // A process may end between the listing and this read. No listed process has 0 as its
            // parent and the master's id at once, so ProcessTree drops it.
            return 0;
        }
    }

    private NginxProcess(Process process, int port)
    {
        _process = process;
        BaseUrl = $"http://127.0.0.1:{port}/";
    }

    public static NginxProcess Start(string root, string work)
    {
        Directory.CreateDirectory(work);
        var port = ServerLoadRun.FreePort();
        var temp = string.Join("\n", new[] { "client_body_temp_path", "proxy_temp_path", "fastcgi_temp_path", "uwsgi_temp_path", "scgi_temp_path" }
            .Select(d => $"    {d} {Path.Combine(work, d)};"));
        // "daemon off" keeps the started process as the master, which ProcessTree and Dispose rely
        // on. The temp, pid and log paths stay inside the work folder.
        File.WriteAllText(Path.Combine(work, "nginx.conf"), $$"""
            daemon off;
            worker_processes 8;
            pid {{Path.Combine(work, "nginx.pid")}};
            error_log {{Path.Combine(work, "error.log")}} warn;
            events { worker_connections 4096; }
            http {
                default_type application/octet-stream;
                access_log off;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 100000;
            {{temp}}
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                }
            }
            """);
        var process = Process.Start(new ProcessStartInfo("nginx", ["-p", work + "/", "-c", Path.Combine(work, "nginx.conf"), "-e", Path.Combine(work, "error.log")])
        {
            UseShellExecute = false,
        })!;
        ServerLoadRun.WaitListeningAsync(port, process, "nginx").GetAwaiter().GetResult();
        return new NginxProcess(process, port);
    }

    public void Dispose()
    {
        // The workers are killed along with the master, as they could otherwise live on and hold
        // the port.
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }
}
