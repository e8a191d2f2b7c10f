/*
 * Runs RangeRequest.FetchAllAsync against a loopback server whose answers are composed byte by
 * byte in the tests. FetchAsync asks for the ranges in Asked and returns both the buffers reported
 * complete and the exception, so a failed fetch can still be checked for wrong bytes. The first
 * theory sends one prepared multipart body whatever the request says; the second answers according
 * to the Range header and records each request. A ServerConnections object carries what was
 * learned about a server from one fetch to the next.
 */
using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Http;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// Several ranges in one request, against answers written by hand: a multipart/byteranges answer is
/// taken only when its every part is exactly a range asked for, and servers that answer one range
/// per request are asked one range at a time.
/// </summary>
public sealed class RangeRequestTests
{
    private static readonly byte[] File = TestPackage.Bytes(10_000, 5);
    /// <summary>
    /// To is exclusive, while an HTTP range includes its last byte: (100, 200) is 100 bytes and
    /// travels as 100-199. The last range ends exactly at the end of the file.
    /// </summary>
    private static readonly (long From, long To)[] Asked = [(100, 200), (1000, 1500), (9000, 10_000)];
    private const string Boundary = "3d6b6a416f9b5";

    /// <summary>
    /// The leading CRLF belongs to the boundary and not to the data before it, so parts can simply
    /// be joined. A null range gives the matching Content-Range, while an empty string is kept and
    /// sends the header without a value. Latin-1 maps each byte to one char and back, so the file's
    /// bytes survive being held in a string.
    /// </summary>
    private static string Part((long From, long To) r, long total = 10_000, string? range = null) =>
        $"\r\n--{Boundary}\r\nContent-Type: application/octet-stream\r\nContent-Range: {range ?? $"bytes {r.From}-{r.To - 1}/{total}"}\r\n\r\n" +
        Encoding.Latin1.GetString(File, (int)r.From, (int)(r.To - r.From));

    private static readonly string End = $"\r\n--{Boundary}--\r\n";

    /// <summary>A multipart answer body, or null for the server's own ways (a 200, a single range).</summary>
    public static TheoryData<string, string, bool> Answers => new()
    {
        // name, body, whether every range arrives
        { "nginx's framing", string.Concat(Asked.Select(r => Part(r))) + End, true },
        { "parts in another order", Part(Asked[2]) + Part(Asked[0]) + Part(Asked[1]) + End, true },
        { "no CRLF before the first boundary", (Part(Asked[0]) + Part(Asked[1]) + Part(Asked[2]))[2..] + End, true },
        { "a part for a range not asked for", Part(Asked[0]) + Part((1000, 1400)) + Part(Asked[2]) + End, false },
        { "a part twice", Part(Asked[0]) + Part(Asked[0]) + Part(Asked[2]) + End, false },
        { "another file's length", Part(Asked[0], total: 20_000) + Part(Asked[1]) + Part(Asked[2]) + End, false },
        { "a part longer than its range", Part(Asked[0]) + "xx" + Part(Asked[1]) + Part(Asked[2]) + End, false },
        { "no closing boundary", Part(Asked[0]) + Part(Asked[1]) + Part(Asked[2]), false },
        { "a body cut inside a part", (Part(Asked[0]) + Part(Asked[1]))[..300], false },
        { "text before the first part", "hello\r\n" + Part(Asked[0]) + Part(Asked[1]) + Part(Asked[2]) + End, false },
        { "a part without its range", Part(Asked[0]) + Part(Asked[1], range: "") + Part(Asked[2]) + End, false },
    };

    /// <summary>
    /// In the cut body the first part takes 197 characters and the headers of the second 99, so a
    /// cut at 300 leaves 4 bytes of the second part's data.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public async Task A_multipart_answer_is_taken_only_when_it_frames_exactly_the_ranges_asked_for(string name, string body, bool whole)
    {
        await using var server = await LoopbackServer.StartAsync(async context =>
        {
            context.Response.StatusCode = 206;
            context.Response.ContentType = $"multipart/byteranges; boundary={Boundary}";
            await context.Response.Body.WriteAsync(Encoding.Latin1.GetBytes(body));
        });
        var (got, error) = await FetchAsync(server.BaseUrl + "f");
        if (whole)
        {
            Assert.True(error is null, $"{name}: {error}");
            Assert.All(Enumerable.Range(0, Asked.Length), i => Assert.Equal(File[(int)Asked[i].From..(int)Asked[i].To], got[i]));
        }
        else
        {
            // Either the ranges are given up on (the file then comes whole) or the attempt fails; nothing wrong is handed on.
            Assert.True(error is DeltaAssembler.RangeNotHonouredException or PackageDownloadException, $"{name}: {error?.GetType().Name ?? "no error"}");
        }
        // Checked for good and bad answers alike: a null entry was never reported complete, and
        // any other must hold the bytes of a range asked for.
        Assert.All(got, g => Assert.True(g is null || Asked.Any(r => File[(int)r.From..(int)r.To].SequenceEqual(g)), name));
    }

    /// <summary>
    /// The test picks the server's behaviour by the prefix "200", so these texts are more than
    /// labels.
    /// </summary>
    public static TheoryData<string> OneRangeServers => new() { "200 with the whole file", "the first range only" };

    [Theory]
    [MemberData(nameof(OneRangeServers))]
    public async Task A_server_that_serves_one_range_per_request_is_asked_one_at_a_time(string how)
    {
        var seen = new ConcurrentQueue<string>();
        await using var server = await LoopbackServer.StartAsync(async context =>
        {
            var ranges = context.Request.Headers.Range.ToString()["bytes=".Length..].Split(',', StringSplitOptions.TrimEntries);
            seen.Enqueue(context.Request.Headers.Range.ToString());
            if (ranges.Length > 1 && how.StartsWith("200"))
            {
                await context.Response.Body.WriteAsync(File);
                return;
            }
            // A request for several ranges gets here only in the second case, and is then answered
            // with its first range alone.
            var ends = ranges[0].Split('-');
            int from = int.Parse(ends[0]), to = int.Parse(ends[1]);
            context.Response.StatusCode = 206;
            context.Response.Headers.ContentRange = $"bytes {from}-{to}/{File.Length}";
            // The header's end is inclusive, hence the + 1: 100-199 is 100 bytes.
            await context.Response.Body.WriteAsync(File.AsMemory(from, to - from + 1));
        });
        // Shared by both fetches; with a new object the second fetch would know nothing of the
        // server.
        var servers = new ServerConnections();
        var (got, error) = await FetchAsync(server.BaseUrl + "f", servers);
        Assert.Null(error);
        Assert.All(Enumerable.Range(0, Asked.Length), i => Assert.Equal(File[(int)Asked[i].From..(int)Asked[i].To], got[i]));
        Assert.Single(servers.OneRangeServers);
        // Once known, no request for several ranges is spent on it again.
        int before = seen.Count;
        (got, error) = await FetchAsync(server.BaseUrl + "f", servers);
        Assert.Null(error);
        Assert.Equal(Asked.Length, seen.Count - before);
        Assert.All(seen.Skip(before), r => Assert.DoesNotContain(",", r));
    }

    /// <summary>
    /// Exceptions are returned rather than thrown so that the caller can still inspect the ranges
    /// completed before the failure.
    /// </summary>
    private static async Task<(byte[]?[] Got, Exception? Error)> FetchAsync(string url, ServerConnections? servers = null)
    {
        var own = servers ?? new ServerConnections();
        var buffers = Asked.Select(r => new byte[r.To - r.From]).ToArray();
        // An entry stays null until the completion callback runs for its index, which tells a
        // finished range from a buffer that was merely handed out.
        var got = new byte[]?[Asked.Length];
        using var transfer = new Transfer(60, CancellationToken.None);
        try
        {
            await RangeRequest.FetchAllAsync([url], Asked, File.Length, transfer, 4, 1 << 20, i => buffers[i], i =>
            {
                got[i] = buffers[i];
                return Task.CompletedTask;
            }, own);
            return (got, null);
        }
        catch (Exception ex)
        {
            return (got, ex);
        }
    }
}
