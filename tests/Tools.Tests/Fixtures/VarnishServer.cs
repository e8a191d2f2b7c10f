using System.Diagnostics;
using System.Text;

namespace Tools.Tests.Fixtures;

/// <summary>
/// Varnish from the system's packages as a CDN edge in front of one origin on loopback: its own
/// work folder (-n), a free port, memory storage and a small VCL. Files the origin marks no-cache are
/// kept only to revalidate them with the origin on every request (If-None-Match / If-Modified-Since);
/// everything else follows the origin's Cache-Control as Varnish's built-in rules do. Use in
/// [SkippableFact] tests: <see cref="Start"/> skips when varnishd is not installed.
/// </summary>
public sealed class VarnishServer : IDisposable
{
    private readonly Process _process;
    private readonly TempDir _work;
    private readonly StringBuilder _output;

    public static string? Binary { get; } = new[] { "/usr/sbin/varnishd", "/usr/local/sbin/varnishd" }.FirstOrDefault(File.Exists);

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; }

    /// <summary>What varnishd printed so far (for assertion messages).</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    private VarnishServer(Process process, TempDir work, StringBuilder output, int port)
    {
        _process = process;
        _work = work;
        _output = output;
        BaseUrl = $"http://127.0.0.1:{port}/";
    }

    /// <summary>Starts an edge for the origin at <paramref name="originUrl"/>; skips the calling test when Varnish is missing.</summary>
    public static VarnishServer Start(string originUrl)
    {
        TestSupport.Needs.That(Binary is not null, "Varnish is not installed (Debian package varnish)");
        var origin = new Uri(originUrl);
        for (var attempt = 1; ; attempt++)
        {
            var work = new TempDir();
            var port = LocalPort.Free();
            var vcl = work.Write("edge.vcl", Vcl(origin.Host, origin.Port));
            // Under root varnishd reads the VCL and its work folder as its own unprivileged user.
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(work.Path, (UnixFileMode)0b111_101_101);
                File.SetUnixFileMode(vcl, (UnixFileMode)0b110_100_100);
            }
            var output = new StringBuilder();
            var process = Process.Start(new ProcessStartInfo(Binary!)
            {
                ArgumentList =
                {
                    "-F", "-n", work.Combine("varnish"), "-a", $"127.0.0.1:{port}", "-f", vcl, "-s", "malloc,256m",
                    "-T", "none", "-p", "default_ttl=0",
                },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var server = new VarnishServer(process, work, output, port);
            if (LocalPort.WaitUntilListening(port, process, TimeSpan.FromSeconds(20))) return server;
            var log = server.Output;
            server.Dispose();
            if (attempt < 3 && log.Contains("Address already in use")) continue;
            throw new InvalidOperationException($"varnishd did not start on port {port}:\n{log}");
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        _work.Dispose();
    }

    private static string Vcl(string host, int port) => $$"""
        vcl 4.1;

        backend origin {
            .host = "{{host}}";
            .port = "{{port}}";
        }

        sub vcl_backend_response {
            # "no-cache": may be stored, but must be revalidated before each use. Keep the copy only as
            # the base of a conditional request to the origin; a 304 refreshes it, a 200 replaces it.
            # (Varnish never revalidates an object stored with a ttl of exactly 0, hence 1 ms.)
            if (beresp.http.Cache-Control ~ "no-cache") {
                set beresp.ttl = 0.001s;
                set beresp.grace = 0s;
                set beresp.keep = 1h;
                return (deliver);
            }
        }
        """;
}
