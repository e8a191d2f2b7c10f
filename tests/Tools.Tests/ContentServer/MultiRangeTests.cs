/*
 * Asks a test site for several byte ranges of one 5000-byte file and checks which parts come back,
 * in which order and with which bytes. The same file is fetched through `HttpClient`, the engine's
 * own transport and the curl program. Every multipart answer goes through `Parts`, which checks
 * each section against `Bytes` and boils the body down to a string such as "0-9 20-29" for
 * comparison. One further test covers the cases around it: If-Range, too many ranges, none
 * satisfiable, and HEAD.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>
/// Several ranges in one request (RFC 9110, 14.6 and 15.3.7): multipart/byteranges, read back by an
/// independent multipart parser from what HttpClient (the launcher's HTTP stack) and curl receive.
/// </summary>
public sealed class MultiRangeTests
{
    private const string Bundle = "PC/GameLogic/HostPlay/core_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle";
    /// <summary>
    /// The i / 256 term shifts the pattern by one in each block of 256, so blocks differ from their
    /// neighbours: index 0 holds 0 and index 256 holds 1. Without it the content would repeat every
    /// 256 bytes, and a part read from the wrong block could pass.
    /// </summary>
    private static readonly byte[] Bytes = Enumerable.Range(0, 5000).Select(i => (byte)(i * 31 + i / 256)).ToArray();

    /// <summary>
    /// The file has 5000 bytes, so "-5" means 4995-4999. With "2000-" it falls inside 2000-4999 and
    /// the merged part takes its first place; with "2000-2999" it stays a part of its own. Parts
    /// also merge when they only touch, as 0-9 and 10-20 do.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // Range header, the parts expected in order ("first-last ...")
        { "bytes=0-9,20-29", "0-9 20-29" },
        // The client's order is kept.
        { "bytes=20-29,0-9", "20-29 0-9" },
        // Overlapping or touching ranges are one part, in the place of the first of them.
        { "bytes=0-9,5-14,100-109", "0-14 100-109" },
        { "bytes=100-109,0-9,10-20", "100-109 0-20" },
        { "bytes=300-399, 0-9 ,350-450", "300-450 0-9" },
        { "bytes=-5,0-4,2000-", "2000-4999 0-4" },
        { "bytes=-5,0-4,2000-2999", "4995-4999 0-4 2000-2999" },
        // A range past the end is left out; the rest are sent.
        { "bytes=0-0,4999-,9000-9999", "0-0 4999-4999" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Several_ranges_come_as_multipart_byteranges(string range, string expected)
    {
        await using var site = await TestSite.StartAsync(s => s.Write(Bundle, Bytes));
        using var request = new HttpRequestMessage(HttpMethod.Get, Bundle);
        // Added without validation so that the text reaches the server as written, including the
        // stray spaces in one of the cases.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await site.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        var body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(body.Length, response.Content.Headers.ContentLength);
        Assert.Equal(expected, await Parts(response.Content.Headers.ContentType!, body));
    }

    [Fact]
    public async Task The_launcher_transport_receives_the_parts()
    {
        await using var site = await TestSite.StartAsync(s => s.Write(Bundle, Bytes));
        // Passes the header as a plain name and value pair; the expected order 4000 before 10
        // shows that the transport and server leave the order alone.
        var response = await Engine.HttpClientTransport.Shared.SendAsync(new Engine.WebRequestMessage(
            site.Server.BaseUrl + Bundle, "GET", [new("Range", "bytes=4000-4099,10-19")], null), CancellationToken.None);

        Assert.Equal(206, response.StatusCode);
        Assert.Equal("4000-4099 10-19", await Parts(MediaTypeHeaderValue.Parse(response.Headers["Content-Type"]), response.Body));
    }

    [Fact]
    public async Task If_range_many_ranges_none_satisfiable_and_head()
    {
        await using var site = await TestSite.StartAsync(s => s.Write(Bundle, Bytes));
        // The tag must come from a real answer, since If-Range only lets the ranges through when
        // it matches the file's current tag.
        var etag = (await site.Http.GetAsync(Bundle)).Headers.ETag!;

        async Task<HttpResponseMessage> Send(HttpMethod method, string range, EntityTagHeaderValue? ifRange = null)
        {
            using var request = new HttpRequestMessage(method, Bundle);
            request.Headers.TryAddWithoutValidation("Range", range);
            if (ifRange is not null) request.Headers.IfRange = new RangeConditionHeaderValue(ifRange);
            return await site.Http.SendAsync(request);
        }

        Assert.Equal(HttpStatusCode.PartialContent, (await Send(HttpMethod.Get, "bytes=0-1,9-10", etag)).StatusCode);
        // A tag that no longer matches makes the server ignore the ranges and send all 5000 bytes
        // with 200, so a client never joins pieces of two releases.
        using var stale = await Send(HttpMethod.Get, "bytes=0-1,9-10", new EntityTagHeaderValue("\"older\""));
        Assert.Equal(HttpStatusCode.OK, stale.StatusCode);
        Assert.Equal(Bytes, await stale.Content.ReadAsByteArrayAsync());

        // More ranges than the server takes: the whole file, as the RFC allows.
        var many = "bytes=" + string.Join(",", Enumerable.Range(0, 101).Select(i => $"{i * 40}-{i * 40 + 1}"));
        // The 101 ranges are two bytes long and start 40 apart, the last being 4000-4001. All lie
        // inside the file and none touch, so only their number can be the reason for the whole
        // file.
        using var whole = await Send(HttpMethod.Get, many);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        // One range fewer, up to 3960-3961, is still answered in parts: the limit lies exactly
        // between 100 and 101.
        var hundred = "bytes=" + string.Join(",", Enumerable.Range(0, 100).Select(i => $"{i * 40}-{i * 40 + 1}"));
        using var parts = await Send(HttpMethod.Get, hundred);
        Assert.Equal(HttpStatusCode.PartialContent, parts.StatusCode);
        // `Parts` puts one space between entries, so the pieces after splitting are the parts
        // received.
        Assert.Equal(100, (await Parts(parts.Content.Headers.ContentType!, await parts.Content.ReadAsByteArrayAsync())).Split(' ').Length);

        // Both ranges start past the last byte, 4999. With nothing left to send the answer is 416,
        // and its Content-Range gives the real length.
        using var none = await Send(HttpMethod.Get, "bytes=6000-6001,7000-");
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, none.StatusCode);
        Assert.Equal("bytes */5000", none.Content.Headers.GetValues("Content-Range").Single());

        // Range applies to GET only, so HEAD answers 200 with the length of the whole file.
        using var head = await Send(HttpMethod.Head, "bytes=0-1,9-10");
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(5000, head.Content.Headers.ContentLength);
    }

    [SkippableFact]
    public async Task Curl_receives_the_parts()
    {
        await using var site = await TestSite.StartAsync(s => s.Write(Bundle, Bytes));
        var headers = site.Dir.Combine("headers.txt");
        var body = site.Dir.Combine("body.bin");
        // `--fail` turns an HTTP error into a non-zero exit code, and `-sS` drops the progress
        // display but keeps error messages for the assertion below. Headers and body go to
        // separate files so that the body can be parsed byte for byte.
        var info = new ProcessStartInfo("curl", ["-sS", "--fail", "-r", "4990-,0-9,100-199", "-D", headers, "-o", body, site.Server.BaseUrl + Bundle])
        {
            RedirectStandardError = true,
        };
        Process curl;
        // Starting a program that cannot be found throws `Win32Exception`; the test is then
        // skipped, not failed.
        try { curl = Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception) { throw new SkipException("curl is not installed"); }
        await curl.WaitForExitAsync();
        Assert.True(curl.ExitCode == 0, await curl.StandardError.ReadToEndAsync());

        var head = File.ReadAllLines(headers);
        Assert.StartsWith("HTTP/1.1 206", head[0]);
        // `Single` also fails the test when the header is missing or comes twice.
        var type = head.Single(l => l.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))["Content-Type:".Length..].Trim();
        Assert.Equal("4990-4999 0-9 100-199", await Parts(MediaTypeHeaderValue.Parse(type), File.ReadAllBytes(body)));
    }

    // The parts as "first-last ...", each checked against the file: its Content-Range, type and bytes.
    private static async Task<string> Parts(MediaTypeHeaderValue type, byte[] body)
    {
        Assert.Equal("multipart/byteranges", type.MediaType);
        // The parsed parameter keeps its quotes if the header had them, while the delimiter lines
        // in the body carry the bare boundary.
        var boundary = type.Parameters.Single(p => p.Name == "boundary").Value!.Trim('"');
        var reader = new MultipartReader(boundary, new MemoryStream(body));
        var parts = new List<string>();
        // The reader returns null after the closing boundary. Each section's body is a view of the
        // same stream, so it is copied out before the next one is asked for.
        while (await reader.ReadNextSectionAsync() is { } section)
        {
            Assert.Equal("application/octet-stream", section.ContentType);
            var range = ContentRangeHeaderValue.Parse(section.Headers!["Content-Range"].ToString());
            Assert.Equal(Bytes.Length, range.Length);
            var content = new MemoryStream();
            await section.Body.CopyToAsync(content);
            // The header's last position is inclusive and a C# range's end is not, hence the + 1:
            // 0-9 compares `Bytes[0..10]`.
            Assert.Equal(Bytes[(int)range.From!.Value..((int)range.To!.Value + 1)], content.ToArray());
            parts.Add($"{range.From}-{range.To}");
        }
        return string.Join(" ", parts);
    }
}
