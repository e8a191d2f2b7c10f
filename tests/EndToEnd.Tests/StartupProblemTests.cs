/*
 * Starts the app with arguments or surroundings it must object to, then checks the exit code and
 * the exact shape of what it prints. Refused starts must give code 2 and a single stderr line
 * beginning with "error: ", while an odd channel number only adds a warning to the log and still
 * exits with 0. The cases share one temporary folder per test, in which each builds its own
 * obstacle: a plain file, an open folder, a taken port or a first run still going. The
 * --exit-after option bounds the runs that get further than expected.
 */
using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests;

/// <summary>
/// What the command line names but the machine cannot give: one line on stderr and exit code 2,
/// before anything starts. And a channel number no table knows is run, with a warning.
/// </summary>
public sealed class StartupProblemTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tamsel-e2e-startup-").FullName;

    public void Dispose()
    {
        // Best effort: a file still held or protected must not turn a passed test into a failed
        // one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The first value selects the obstacle and arguments in the test below, the second is a piece
    /// of text the error line must contain.
    /// </summary>
    public static TheoryData<string, string> Problems => new()
    {
        { "data-dir-is-a-file", "the data folder" },
        // Another user could plant the cache, the settings or the embedded default's key in it.
        { "data-dir-writable-by-all", "can be written by every user of this machine" },
        { "log-file-is-a-folder", "the log file" },
        { "device-sdk-missing", "cannot be read" },
        { "automation-port-in-use", "the automation port" },
        { "screenshot-dir-is-a-file", "the screenshot folder" },
    };

    [SkippableTheory]
    [MemberData(nameof(Problems))]
    public void An_unusable_folder_file_or_port_gives_one_line_and_exit_code_2(string problem, string mentioned)
    {
        Skip.If(problem == "data-dir-writable-by-all" && OperatingSystem.IsWindows(), "folder modes are Unix's");
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "not a folder");
        var data = Path.Combine(_dir, "data");
        // Port 0 lets the system choose a free port. The listener stays open until the test ends,
        // so that port is taken for the whole run of the app.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        if (problem == "data-dir-writable-by-all")
        {
            Directory.CreateDirectory(data);
            // Nine set bits are mode 777. It is set after creation because the process's umask
            // would otherwise take the write bits away.
            File.SetUnixFileMode(data, (UnixFileMode)0b111_111_111);
        }
        // The last arm serves "automation-port-in-use". A new name in Problems without an arm of
        // its own would land there too.
        string[] args = problem switch
        {
            "data-dir-is-a-file" => ["--data-dir", file],
            "data-dir-writable-by-all" => ["--data-dir", data],
            "log-file-is-a-folder" => ["--data-dir", data, "--log-file", _dir],
            "device-sdk-missing" => ["--data-dir", data, "--device-sdk", Path.Combine(_dir, "missing.json")],
            "screenshot-dir-is-a-file" => ["--data-dir", data, "--automation", "127.0.0.1:0", "--screenshot-dir", file],
            _ => ["--data-dir", data, "--automation", busy.LocalEndpoint.ToString()!],
        };

        var (code, _, error) = AppProcess.RunToExit(TimeSpan.FromSeconds(60), ["--headless", "--exit-after", "30", .. args]);

        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final line break, so exactly one line
        // of text must remain.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line);
        Assert.Contains(mentioned, line);
        // The refused start must leave the file it was pointed at unchanged.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void A_second_run_on_the_same_data_folder_is_refused_while_the_first_runs_and_not_after_it_was_killed()
    {
        var data = Path.Combine(_dir, "data");
        using (var first = AppProcess.Start(data, "--exit-after", "60"))
        {
            // The first run must be well under way before the second starts, or the two would race
            // for the folder.
            Assert.True(first.WaitForLog(t => t.StartsWith("Scene loaded: "), TimeSpan.FromSeconds(60)), string.Join("\n", first.Texts()));

            var (code, _, error) = AppProcess.RunToExit(TimeSpan.FromSeconds(60), "--headless", "--exit-after", "30", "--data-dir", data);
            Assert.Equal(2, code);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"error: the data folder {data} is in use by another run of the launcher: close that one, or choose another folder", line);
            // Being refused is not enough: the second start must not disturb the first, which
            // still has to reach the game.
            Assert.True(first.WaitForLog(t => t.StartsWith("Game.HotUpdate: module with"), TimeSpan.FromSeconds(60)), "the first run did not go on into the game");
            first.Kill();
            // Kill only asks for the end; waiting makes sure the process is gone before the folder
            // is used again.
            first.WaitForExit(TimeSpan.FromSeconds(20));
        }

        // The lock went with the killed process.
        using var next = AppProcess.Start(data, "--exit-after", "60");
        Assert.True(next.WaitForLog(t => t.StartsWith("Game.HotUpdate: module with"), TimeSpan.FromSeconds(60)), string.Join("\n", next.Texts()));
    }

    /// <summary>
    /// The {key} mark is replaced in the test, since this static data exists before the instance
    /// and its temporary folder do.
    /// </summary>
    public static TheoryData<string[], string> RefusedStarts => new()
    {
        // arguments after --data-dir, what the one line says; the environment names no display
        { [], "there is no display to open the window on: run under a display (or xvfb-run -a) or with --headless" },
        { ["--headless", "--manifest-key", "{key}"], "--manifest-key is for a server of one's own (--cdn-root)" },
    };

    [Theory]
    [MemberData(nameof(RefusedStarts))]
    public void A_start_that_cannot_work_is_one_line_and_exit_code_2(string[] args, string message)
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var keyFile = Path.Combine(_dir, "release.pub.pem");
        File.WriteAllText(keyFile, key.ExportSubjectPublicKeyInfoPem());
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Changes only the child's copy of the environment, so the case without a display also
        // holds on a desktop machine.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var a in new[] { AppProcess.AppDll, "--data-dir", Path.Combine(_dir, "data"), "--exit-after", "30" }.Concat(args.Select(a => a.Replace("{key}", keyFile))))
            start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Both streams are read while the app runs; a full pipe nobody empties would block it and
        // the wait below would time out.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the app did not stop");

        Assert.Equal(2, process.ExitCode);
        var line = Assert.Single(error.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Compares only the beginning, so the app may add more after the message. "error: " is 7
        // characters, so a message of 56 is compared with the line's first 63; a shorter line is
        // compared whole and fails.
        Assert.Equal("error: " + message, line.Length > message.Length + 7 ? line[..(message.Length + 7)] : line);
        Assert.Equal("", output.Result);
    }

    [Theory]
    [InlineData("999", "Channel 999 is not in the channel table; running as a channel of its own")]
    [InlineData("2258", "Channel 2258 is not a channel number but the aggregator's number of channel 2; running as channel 2258")]
    [InlineData("23", null)]
    public void A_channel_no_table_knows_is_run_with_a_warning(string channel, string? warning)
    {
        var log = Path.Combine(_dir, "log.jsonl");
        // A content server of its own that refuses: the start goes no further than the warning needs.
        var (code, _, _) = AppProcess.RunToExit(TimeSpan.FromSeconds(60), "--headless", "--data-dir", Path.Combine(_dir, "data"),
            "--log-file", log, "--cdn-root", "http://127.0.0.1:9/", "--channel", channel, "--exit-after", "0.5");

        Assert.Equal(0, code);
        // Keeps only the channel warnings, as the refusing server may cause others.
        var warnings = File.ReadAllLines(log).Where(l => l.Contains("\"warning\"") && l.Contains("Channel "));
        // Channel 23 has no expected text and must give no such warning; the other two must give
        // exactly one.
        if (warning is null) Assert.Empty(warnings);
        else Assert.Contains(warning, Assert.Single(warnings));
    }
}
