/*
 * Measures how long an ordinary download takes while the same server is kept busy in two ways. The
 * order matters: the held sockets are opened first, then the flood tasks start, and only after a
 * pause are the fetches timed. The flood is cancelled and the sockets are disposed after the last
 * fetch, so the load surrounds the measurement. Held connections, flood and normal client use
 * separate loopback addresses, so the server sees them as different clients.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Benchmarks.Server;

/// <summary>
/// 10,000 connections held open against the content server (default limits), half idle and half
/// stuck in the middle of their request headers, from 40 loopback addresses; 32 clients flood the
/// report endpoints from 8 more; meanwhile a normal client from 127.0.0.1 fetches a 1 MiB bundle
/// 10 times. Goal: each fetch within 2 s. The flood and the held connections end after 30 s at most.
/// </summary>
internal static class IdleRun
{
    private const int Held = 10_000;
    /// <summary>
    /// 10,000 connections over 40 addresses make 250 for each address.
    /// </summary>
    private const int HeldAddresses = 40;

    public static async Task<int> RunAsync(string work)
    {
        var root = Path.Combine(work, "idle-root");
        var bundle = "PC/GameLogic/HostPlay/core_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle";
        // Kept in memory as well, so that each fetched copy can be compared with it.
        var bytes = RandomNumberGenerator.GetBytes(1 << 20);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, bundle))!);
        File.WriteAllBytes(Path.Combine(root, bundle), bytes);
        await using var server = await ServerLoadRun.ContentServerProcess.StartAsync(root, Path.Combine(work, "idle-data"));
        var port = new Uri(server.BaseUrl).Port;
        // The 30 s start here, so the time spent opening the held connections comes out of the
        // flood's share.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));

        var sockets = new List<Socket>();
        var opened = 0;
        for (var i = 0; i < Held && !stop.IsCancellationRequested; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                s.Bind(new IPEndPoint(IPAddress.Parse($"127.0.0.{2 + i % HeldAddresses}"), 0));
                await s.ConnectAsync(IPAddress.Loopback, port);
                // Every other one sends half a request and no more.
                if (i % 2 == 1) await s.SendAsync(Encoding.ASCII.GetBytes("GET /platform/cfg_tamsel.json HTTP/1.1\r\nHost: x\r\nX-Slow: "), SocketFlags.None);
                sockets.Add(s);
                opened++;
            }
            catch (SocketException)
            {
                // A connection that fails is dropped without a retry, so opened can end below
                // Held; the printed counts show the real load.
                s.Dispose();
            }
        }
        Console.WriteLine($"held connections opened: {opened} of {Held}");

        long flooded = 0;
        var flood = Enumerable.Range(0, 32).Select(c => Task.Run(async () =>
        {
            using var http = new HttpClient(new SocketsHttpHandler
            {
                ConnectCallback = async (ctx, token) =>
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    s.Bind(new IPEndPoint(IPAddress.Parse($"127.0.1.{1 + c % 8}"), 0));
                    await s.ConnectAsync(IPAddress.Loopback, port, token);
                    return new NetworkStream(s, ownsSocket: true);
                },
            }) { BaseAddress = new Uri(server.BaseUrl) };
            var text = new string('x', 64 * 1024);
            for (var i = 0; !stop.IsCancellationRequested && i < 1_000_000; i++)
            {
                try
                {
                    // Even turns send a short stage report, odd ones a crash report of about 64
                    // KiB; c and i keep the stage reports distinct.
                    using var response = i % 2 == 0
                        ? await http.GetAsync($"log/ReportNode?logStr=1%7Cflood{c}-{i}%7C1%7C22", stop.Token)
                        : await http.PostAsync("log/CrashReport", new StringContent($"{{\"text\":\"{i} {text}\"}}"), stop.Token);
                    Interlocked.Increment(ref flooded);
                }
                catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException)
                {
                }
            }
        })).ToArray();

        // Gives the flood time to build up before the first timed fetch.
        await Task.Delay(2000);
        var times = new List<double>();
        using (var normal = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(10) })
        {
            for (var i = 0; i < 10; i++)
            {
                var watch = Stopwatch.StartNew();
                try
                {
                    var got = await normal.GetByteArrayAsync(bundle + "?n=" + i);
                    // Wrong content ends the whole run, since the catch below takes only failed or
                    // timed-out requests.
                    if (!got.AsSpan().SequenceEqual(bytes)) throw new InvalidDataException("wrong bundle bytes");
                    times.Add(watch.Elapsed.TotalMilliseconds);
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                {
                    Console.WriteLine($"fetch {i}: failed after {watch.Elapsed.TotalMilliseconds:0} ms: {ex.Message}");
                    // A failed fetch stays in the results as infinity, so it shows up as the
                    // maximum instead of vanishing from the spread.
                    times.Add(double.PositiveInfinity);
                }
                await Task.Delay(200);
            }
        }
        // Read before the cancel, so the count covers only answers that came while the fetches
        // were running or before them.
        var before = Interlocked.Read(ref flooded);
        stop.Cancel();
        await Task.WhenAll(flood);
        foreach (var s in sockets) s.Dispose();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"1 MiB bundle during {opened} held connections and a report flood ({before} flood answers): {ServerLoadRun.Spread(times, "0")} ms min/median/max (goal <= 2000)"));
        return 0;
    }
}
