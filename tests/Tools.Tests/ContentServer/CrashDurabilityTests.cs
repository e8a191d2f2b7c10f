/*
 * Kills a running content server in the middle of a flood of uploads and checks that every crash
 * report it acknowledged is in its database. The server is a separate process, so the kill takes
 * whatever it held only in memory. Client tasks share a counter that numbers the requests and a
 * bag of acknowledged texts. The order matters: kill, wait for the exit, stop and await the
 * clients, and only then compare the bag with the SQLite file.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>A 2xx to a crash upload means stored: the device deletes its copy on it.</summary>
public sealed class CrashDurabilityTests
{
    [Fact]
    public async Task No_crash_report_answered_2xx_is_lost_when_the_server_is_killed_mid_flood()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Combine("root"));
        var db = dir.Combine("reports.db");
        var port = LocalPort.Free();
        // Rates of 0 switch the limits off so the flood is not turned away, and a million crashes
        // kept per version means that pruning cannot pass for loss.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "ContentServer.dll"), "--root", dir.Combine("root"), "--db", db,
                "--urls", $"http://127.0.0.1:{port}", "--crash-reports-per-minute", "0", "--stage-reports-per-minute", "0",
                "--crashes-per-version", "1000000",
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var server = Process.Start(start)!;
        // The output is thrown away but must be read: a full pipe would block the server.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            Assert.True(LocalPort.WaitUntilListening(port, server, TimeSpan.FromSeconds(30)), "the content server did not start");
            var acknowledged = new ConcurrentBag<string>();
            var answered = 0;
            using var stop = new CancellationTokenSource();
            // 64 connections for 48 clients, so none waits for another's connection.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 })
            {
                BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
                Timeout = TimeSpan.FromSeconds(30),
            };
            var next = 0;
            // Stage reports keep the writer's batches full while the crashes arrive.
            var clients = Enumerable.Range(0, 48).Select(c => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // The number makes each text unique, so one stored report cannot stand in for
                    // another that was lost.
                    var k = Interlocked.Increment(ref next);
                    try
                    {
                        // A client keeps to one kind of request: 16 of the 48 send stage reports,
                        // the other 32 send crashes.
                        if (c % 3 == 0)
                        {
                            // %7C is an encoded bar, so request 5 sends 1|dev5|1|22.
                            using var _ = await http.GetAsync($"log/ReportNode?logStr=1%7Cdev{k}%7C1%7C22", stop.Token);
                            continue;
                        }
                        var text = $"crash {k}";
                        var body = JsonSerializer.Serialize(new { appId = "tamsel", time = "1", text, platform = "PC", version = "1.0.0" });
                        using var response = await http.PostAsync("log/CrashReport", new StringContent(body, Encoding.UTF8, "application/json"), stop.Token);
                        // Recorded only once a success status has arrived. The counter below
                        // counts other statuses too.
                        if (response.IsSuccessStatusCode) acknowledged.Add(text);
                        Interlocked.Increment(ref answered);
                    }
                    catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException)
                    {
                        // Cut off by the kill: not acknowledged, so the device would keep it.
                    }
                }
            })).ToArray();
            // Waits for 2000 answers or 60 seconds, whichever comes first, while the clients go on
            // sending.
            var deadline = Stopwatch.StartNew();
            while (Volatile.Read(ref answered) < 2000 && deadline.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(20);
            server.Kill(); // SIGKILL: no shutdown, no last flush
            await server.WaitForExitAsync();
            stop.Cancel();
            await Task.WhenAll(clients);
            // Guards against an empty success: with few acknowledged reports, finding none lost
            // would prove little.
            Assert.True(acknowledged.Count >= 1000, $"only {acknowledged.Count} crash reports were answered before the kill");

            var stored = new HashSet<string>();
            // Without pooling the file is closed on dispose, so the temporary folder can be
            // deleted.
            using (var connection = new SqliteConnection($"Data Source={db};Pooling=False"))
            {
                connection.Open();
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "SELECT text FROM crash_text";
                using var r = cmd.ExecuteReader();
                while (r.Read()) stored.Add(r.GetString(0));
            }
            // Checked one way only: a report that was stored but never answered is no loss, as the
            // device still has its copy.
            var lost = acknowledged.Where(t => !stored.Contains(t)).ToList();
            Assert.True(lost.Count == 0, $"{lost.Count} of {acknowledged.Count} acknowledged crash reports lost, e.g. {string.Join(", ", lost.Take(5))}");
        }
        finally
        {
            // Reached with the server alive when something failed before the kill; the process
            // must not outlive the test.
            if (!server.HasExited) server.Kill();
        }
    }
}
