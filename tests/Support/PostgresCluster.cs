using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace TestSupport;

/// <summary>
/// A throw-away PostgreSQL cluster from the system's packages on a free loopback port: initdb into a
/// temp folder, the server in the foreground, trust authentication on 127.0.0.1 only. initdb refuses
/// to run as root, so under root both run as the unprivileged user "nobody" (through runuser).
/// Started on first use; each caller takes a fresh database from it.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly Lazy<(Process? Server, string? Problem)> _started;
    private readonly string _work = Directory.CreateTempSubdirectory("postgres-").FullName;
    private int _port;
    private int _databases;

    /// <summary>The folder with initdb and postgres, or null when PostgreSQL is not installed.</summary>
    public static string? BinDir { get; } = FindBinDir();

    private readonly bool _durable;

    /// <param name="durable">Commits wait for the disk, as in production; tests leave it off for speed.</param>
    public PostgresCluster(bool durable = false)
    {
        _durable = durable;
        _started = new(Start);
    }

    /// <summary>Why the cluster cannot run here (not installed, no way to drop root, did not start); null when it runs.</summary>
    public string? Problem => BinDir is null ? "PostgreSQL is not installed (Debian package postgresql)" : _started.Value.Problem;

    /// <summary>A connection string to a new, empty database.</summary>
    public string CreateDatabase()
    {
        if (Problem is { } problem) throw new InvalidOperationException(problem);
        var name = $"t{Interlocked.Increment(ref _databases)}";
        using (var db = new NpgsqlConnection(ConnectionString("postgres")))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}";
            cmd.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    public void Dispose()
    {
        if (_started.IsValueCreated && _started.Value.Server is { } server)
        {
            // Stops the postmaster and its children; killing runuser alone would leave them behind.
            Run("pg_ctl", "-D", DataDir, "-m", "immediate", "-w", "stop");
            server.WaitForExit(10_000);
            server.Dispose();
        }
        NpgsqlConnection.ClearAllPools();
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string DataDir => Path.Combine(_work, "data");

    private string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={_port};Username=postgres;Database={database};Pooling=true;Include Error Detail=true";

    private (Process?, string?) Start()
    {
        if (OperatingSystem.IsWindows()) return (null, "the PostgreSQL starter runs on Linux and macOS");
        bool root = Environment.UserName == "root";
        if (root && !File.Exists("/usr/sbin/runuser") && !File.Exists("/sbin/runuser"))
            return (null, "running as root without runuser: initdb refuses root");
        File.SetUnixFileMode(_work, (UnixFileMode)0b111_101_101);
        Directory.CreateDirectory(DataDir);
        if (root) Chown(DataDir);
        var init = Run("initdb", "-D", DataDir, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync");
        if (init is not null) return (null, "initdb failed: " + init);

        for (var attempt = 1; attempt <= 3; attempt++)
        {
            _port = FreePort();
            var durability = _durable ? new[] { "-c", "fsync=on" } : ["-c", "fsync=off", "-c", "synchronous_commit=off"];
            var server = Process.Start(Command("postgres", ["-D", DataDir, "-p", _port.ToString(), "-k", DataDir,
                "-c", "listen_addresses=127.0.0.1", "-c", "max_connections=200", .. durability]))!;
            server.ErrorDataReceived += (_, _) => { };
            server.OutputDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < deadline && !server.HasExited)
            {
                try
                {
                    using var db = new NpgsqlConnection(ConnectionString("postgres") + ";Timeout=2;Pooling=false");
                    db.Open();
                    return (server, null);
                }
                catch (NpgsqlException)
                {
                    Thread.Sleep(50);
                }
            }
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.Dispose();
        }
        return (null, "postgres did not start on a free port");
    }

    private static void Chown(string path)
    {
        using var chown = Process.Start(new ProcessStartInfo("chown", ["-R", "nobody", path]) { UseShellExecute = false })!;
        chown.WaitForExit();
    }

    // The program as "nobody" under root, else as the current user.
    private static ProcessStartInfo Command(string program, params string[] args)
    {
        var exe = Path.Combine(BinDir!, program);
        var info = Environment.UserName == "root"
            ? new ProcessStartInfo("runuser", ["-u", "nobody", "--", exe, .. args])
            : new ProcessStartInfo(exe, args);
        info.UseShellExecute = false;
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        return info;
    }

    // Runs to the end; null on success, else the program's output.
    private static string? Run(string program, params string[] args)
    {
        using var process = Process.Start(Command(program, args))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit(60_000);
        return process.ExitCode == 0 ? null : (output.Result + error.Result).Trim();
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static string? FindBinDir()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/usr/lib/postgresql")) return null;
        return Directory.GetDirectories("/usr/lib/postgresql")
            .Select(v => Path.Combine(v, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "postgres")))
            .OrderByDescending(b => b, StringComparer.Ordinal)
            .FirstOrDefault();
    }
}
