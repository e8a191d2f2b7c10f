using System.Net;
using System.Text;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

public sealed class ReportTests
{
    /// <summary>
    /// Percent-encodes the value, so bars, spaces, markup and Chinese characters reach the server's
    /// parser as data instead of breaking the address.
    /// </summary>
    private static string ReportUrl(string logStr) => "log/ReportNode?logStr=" + Uri.EscapeDataString(logStr);

    [Theory]
    [InlineData("1|3f2a9c0d1e8b7a6f5c4d3e2f1a0b9c8d7e6f5a4b|4|22", 1, 4, 22)]
    [InlineData("1|6F9619FF-8B86-D011-B42D-00C04FC964FF|9|101", 1, 9, 101)]
    // The launcher's stage marker takes any integer node, so the server keeps them too.
    [InlineData("2|device.id_01:a|0|-1", 2, 0, -1)]
    [InlineData("1|abc|42|17", 1, 42, 17)]
    public async Task A_stage_report_is_stored(string logStr, int platform, int node, int channel)
    {
        await using var site = await TestSite.StartAsync();
        using var response = await site.Http.GetAsync(ReportUrl(logStr));

        // Queued, and stored by the writer soon after.
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        var stored = Assert.Single(site.Server.Reports.RecentStageReports(10));
        Assert.Equal(new(platform, logStr.Split('|')[1], node, channel), stored.Report);
        Assert.Equal(site.Time.Now, stored.ReceivedAt);
    }

    [Fact]
    public async Task A_stage_report_with_unescaped_bars_is_stored_too()
    {
        await using var site = await TestSite.StartAsync();
        var response = await RawHttp.SendAsync(site.Server.BaseUrl, "/log/ReportNode?logStr=1|abc|4|22");
        Assert.Equal(202, response.Status);
        Assert.Equal(new(1, "abc", 4, 22), Assert.Single(site.Server.Reports.RecentStageReports(10)).Report);
    }

    /// <summary>
    /// The rows cover the number of fields (three and five), an empty device id or one with
    /// forbidden characters, and strict integers: no fraction, leading space or hex. 99999999999 is
    /// beyond the 32-bit maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1|abc|4")]
    [InlineData("1|abc|4|22|5")]
    [InlineData("x|abc|4|22")]
    [InlineData("1||4|22")]
    [InlineData("1|abc|4.5|22")]
    [InlineData("1|abc| 4|22")]
    [InlineData("1|abc|4|0x16")]
    [InlineData("1|abc|99999999999|22")]
    [InlineData("1|a b|4|22")]
    [InlineData("1|<script>|4|22")]
    [InlineData("1|x'); DROP TABLE stage_report;--|4|22")]
    [InlineData("1|设备|4|22")]
    public async Task A_malformed_stage_report_gets_400_and_is_not_stored(string logStr)
    {
        await using var site = await TestSite.StartAsync();
        using var response = await site.Http.GetAsync(ReportUrl(logStr));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, site.Server.Reports.Counts().StageReports);
    }

    [Fact]
    public async Task A_stage_report_without_exactly_one_logStr_or_with_an_overlong_device_id_is_refused()
    {
        await using var site = await TestSite.StartAsync();
        foreach (var url in new[]
                 {
                     "log/ReportNode", "log/ReportNode?other=1", "log/ReportNode?logStr=1|a|4|22&logStr=1|b|4|22",
                     ReportUrl($"1|{new string('a', 129)}|4|22"),
                 })
            Assert.Equal(HttpStatusCode.BadRequest, (await site.Http.GetAsync(url)).StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, (await site.Http.GetAsync(ReportUrl($"1|{new string('a', 128)}|4|22"))).StatusCode);
        Assert.Equal(1, site.Server.Reports.Counts().StageReports);
    }

    [Fact]
    public async Task A_crash_report_is_stored_verbatim_and_survives_a_restart()
    {
        await using var site = await TestSite.StartAsync();
        const string text = "NullReferenceException: 对象未设置\n  at Game.Start() '); DROP TABLE crash_report;--";
        // The time is a JSON number here but is expected back as the string "1767225600000", and
        // the unknown member extra is ignored. Serializing the text escapes its line break, so the
        // body stays valid JSON.
        var body = $$"""{"appId":"tamsel-public","time":1767225600000,"text":{{System.Text.Json.JsonSerializer.Serialize(text)}},"platform":"PC","version":"1.0.0","extra":[1]}""";
        using var response = await site.Http.PostAsync("log/CrashReport", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        // Reading only after the restart shows that the report came from the database file and not
        // from the memory of the first server.
        await site.RestartAsync();
        var stored = Assert.Single(site.Server.Reports.RecentCrashReports(10));
        Assert.Equal(new("tamsel-public", "1767225600000", text, "PC", "1.0.0"), stored.Report);
        Assert.Equal(Path.Combine(site.Dir.Path, "contentserver.db"), site.Server.DatabasePath);
    }

    /// <summary>
    /// Covers bodies that are not a single complete JSON object, a text that is missing, empty or
    /// not a string, and optional members of the wrong type. A boolean version is refused, although
    /// a numeric time is accepted above.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{}")]
    [InlineData("{\"text\":\"\"}")]
    [InlineData("{\"text\":5}")]
    [InlineData("{\"text\":\"boom\",\"appId\":{}}")]
    [InlineData("{\"text\":\"boom\",\"version\":true}")]
    [InlineData("{\"text\":\"boom\"} trailing")]
    [InlineData("{\"text\":\"boom\"")]
    public async Task A_malformed_crash_report_gets_400_and_is_not_stored(string body)
    {
        await using var site = await TestSite.StartAsync();
        using var response = await site.Http.PostAsync("log/CrashReport", new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, site.Server.Reports.Counts().CrashReports);
    }

    [Fact]
    public async Task Crash_reports_that_are_not_utf8_or_too_large_are_refused()
    {
        await using var site = await TestSite.StartAsync();
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte, so only the
        // encoding is wrong; the JSON around it is well formed.
        var invalidUtf8 = "{\"text\":\""u8.ToArray().Concat(new byte[] { 0xC3, 0x28 }).Concat("\"}"u8.ToArray()).ToArray();
        using var bad = await site.Http.PostAsync("log/CrashReport", new ByteArrayContent(invalidUtf8));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);

        var huge = $$"""{"text":"{{new string('x', 300 * 1024)}}"}""";
        // StringContent knows its length, so this upload declares 300 KiB and more in its header
        // and can be refused before the body is read.
        AssertRefusedAsTooLarge(await Send(site, new StringContent(huge), chunked: false));
        // Without a declared length the limit holds while reading.
        AssertRefusedAsTooLarge(await Send(site, new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(huge))), chunked: true));
        Assert.Equal(0, site.Server.Reports.Counts().CrashReports);
    }

    // The server may answer 413 and close before the client has sent the whole body; the client then
    // sees the connection go instead of the status. Either way the upload is refused.
    private static async Task<object> Send(TestSite site, HttpContent content, bool chunked)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "log/CrashReport") { Content = content };
        // Chunked transfer sends no Content-Length, so the server cannot know the size in advance.
        if (chunked) request.Headers.TransferEncodingChunked = true;
        try
        {
            using var response = await site.Http.SendAsync(request);
            return response.StatusCode;
        }
        catch (HttpRequestException ex) when (ex.InnerException is IOException)
        {
            // The exception is returned as an outcome for AssertRefusedAsTooLarge to judge. The
            // filter lets through only failures caused by an IOException; any other, such as a
            // refused connection, fails the test.
            return ex;
        }
    }

    private static void AssertRefusedAsTooLarge(object outcome)
    {
        // A status must be exactly 413, so an upload that was accepted by mistake fails here;
        // without a status, only the broken connection returned by Send counts as a refusal.
        if (outcome is HttpStatusCode status) Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        else Assert.IsType<HttpRequestException>(outcome);
    }
}
