using System.Diagnostics;
using System.Text;

namespace Tools.Tests.Fixtures;

/// <summary>
/// nginx from the system's packages serving one folder as static files on a free loopback port, to
/// show that a plain static server (or a CDN in front of one) serves what the asset build writes.
/// Runs in the foreground as a single process (no master, no user switch) with a generated config
/// and its own temp, log and pid files. Use in [SkippableFact] tests: <see cref="Start"/> skips when
/// nginx is not installed.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;
    private readonly TempDir _work;

    /// <summary>The nginx executable, or null when it is not installed.</summary>
    public static string? Binary { get; } = FindBinary();

    public static bool IsAvailable => Binary is not null;

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; }

    public int Port { get; }

    public string RootDir { get; }

    /// <summary>nginx's error log so far (for assertion messages).</summary>
    public string ErrorLog => ReadOrEmpty(_work.Combine("error.log"));

    public string AccessLog => ReadOrEmpty(_work.Combine("access.log"));

    private NginxServer(Process process, TempDir work, string rootDir, int port)
    {
        _process = process;
        _work = work;
        RootDir = rootDir;
        Port = port;
        BaseUrl = $"http://127.0.0.1:{port}/";
    }

    /// <summary>Starts nginx serving <paramref name="rootDir"/>; skips the calling test when nginx is missing.</summary>
    public static NginxServer Start(string rootDir)
    {
        TestSupport.Needs.That(IsAvailable, "nginx is not installed (Debian package nginx-light)");
        var root = Path.GetFullPath(rootDir).TrimEnd('/');
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException(root);
        return Start(root, $"root {Quote(root)};\n        autoindex off;");
    }

    /// <summary>The same, each response sent at most <paramref name="bytesPerSecond"/> (a slow CDN a test can stop mid-file).</summary>
    public static NginxServer StartThrottled(string rootDir, int bytesPerSecond)
    {
        TestSupport.Needs.That(IsAvailable, "nginx is not installed (Debian package nginx-light)");
        var root = Path.GetFullPath(rootDir).TrimEnd('/');
        return Start(root, $"root {Quote(root)};\n        autoindex off;\n        limit_rate {bytesPerSecond};");
    }

    /// <summary>
    /// Starts nginx as a reverse proxy in front of <paramref name="upstream"/> ("http://127.0.0.1:PORT"),
    /// configured as a first try would be: a bare <c>proxy_pass</c>, which adds no forwarded headers.
    /// </summary>
    public static NginxServer StartProxy(string upstream)
    {
        Skip.IfNot(IsAvailable, "nginx is not installed (Debian package nginx-light)");
        var target = new Uri(upstream);
        if (target.Scheme != "http" || target.AbsolutePath != "/") throw new ArgumentException($"upstream must be http://host:port: {upstream}");
        return Start("", $"location / {{ proxy_pass http://{target.Authority}; }}");
    }

    /// <summary>Same, with <c>X-Forwarded-For $proxy_add_x_forwarded_for</c> set as the usual recipe does.</summary>
    public static NginxServer StartForwardingProxy(string upstream)
    {
        Skip.IfNot(IsAvailable, "nginx is not installed (Debian package nginx-light)");
        var target = new Uri(upstream);
        return Start("", $"location / {{ proxy_pass http://{target.Authority}; proxy_set_header X-Forwarded-For $proxy_add_x_forwarded_for; }}");
    }

    private static NginxServer Start(string root, string serverBody)
    {
        for (var attempt = 1; ; attempt++)
        {
            var work = new TempDir();
            var port = LocalPort.Free();
            File.WriteAllText(work.Combine("nginx.conf"), Config(work.Path, serverBody, port));
            var process = Process.Start(new ProcessStartInfo(Binary!)
            {
                ArgumentList = { "-p", work.Path + "/", "-c", work.Combine("nginx.conf"), "-e", work.Combine("error.log") },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var server = new NginxServer(process, work, root, port);
            if (LocalPort.WaitUntilListening(port, process, TimeSpan.FromSeconds(15))) return server;
            var log = server.ErrorLog;
            server.Dispose();
            // Another process may have taken the port between probing and binding: try a fresh one.
            if (attempt < 3 && log.Contains("Address already in use")) continue;
            throw new InvalidOperationException($"nginx did not start on port {port}:\n{log}");
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _work.Dispose();
    }

    private static string Config(string work, string serverBody, int port)
    {
        var c = new StringBuilder();
        c.AppendLine("daemon off;");
        c.AppendLine("master_process off;");
        c.AppendLine("worker_processes 1;");
        c.AppendLine($"pid {Quote(Path.Combine(work, "nginx.pid"))};");
        c.AppendLine($"error_log {Quote(Path.Combine(work, "error.log"))} warn;");
        c.AppendLine("events { worker_connections 256; }");
        c.AppendLine("http {");
        c.AppendLine("    types { application/json json; text/plain txt version; text/html html; }");
        c.AppendLine("    default_type application/octet-stream;");
        c.AppendLine("    charset utf-8;");
        c.AppendLine("    charset_types application/json text/plain;");
        c.AppendLine($"    access_log {Quote(Path.Combine(work, "access.log"))};");
        // The package's compiled-in temp folders sit under /var/lib/nginx; keep every one of them in our folder.
        foreach (var directive in TempPathDirectives())
            c.AppendLine($"    {directive} {Quote(Path.Combine(work, directive))};");
        c.AppendLine("    sendfile on;");
        c.AppendLine("    server_tokens off;");
        c.AppendLine("    server {");
        c.AppendLine($"        listen 127.0.0.1:{port};");
        c.AppendLine($"        {serverBody}");
        c.AppendLine("    }");
        c.AppendLine("}");
        return c.ToString();
    }

    /// <summary>The temp-path directives this nginx build knows (modules left out of the build reject theirs).</summary>
    private static IEnumerable<string> TempPathDirectives()
    {
        var build = BuildOptions();
        yield return "client_body_temp_path";
        foreach (var module in new[] { "proxy", "fastcgi", "uwsgi", "scgi" })
            if (!build.Contains($"--without-http_{module}_module")) yield return $"{module}_temp_path";
    }

    private static string BuildOptions()
    {
        using var p = Process.Start(new ProcessStartInfo(Binary!, "-V") { RedirectStandardError = true, RedirectStandardOutput = true })!;
        var text = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    private static string Quote(string path)
    {
        // Variables ("$") and quotes would change the meaning of the directive; temp folders never carry them.
        if (path.IndexOfAny(['"', '$', '\\', '\n', '\r']) >= 0) throw new ArgumentException($"unsupported path for nginx: {path}");
        return "\"" + path + "\"";
    }

    private static string? FindBinary()
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/sbin", "/usr/local/sbin", "/usr/bin"]);
        return dirs.Select(d => Path.Combine(d, "nginx")).FirstOrDefault(File.Exists);
    }

    private static string ReadOrEmpty(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (IOException)
        {
            return "";
        }
    }
}
