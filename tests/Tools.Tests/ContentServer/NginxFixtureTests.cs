/*
 * Starts a real nginx on a temporary folder laid out like the CDN and checks what a client gets
 * from it: whole files, a partial range, the JSON content type, a 404 and the access log.
 */
using System.Net;
using System.Net.Http.Headers;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

public sealed class NginxFixtureTests
{
    [SkippableFact]
    public async Task Nginx_serves_the_cdn_layout_with_ranges_from_a_folder()
    {
        using var dir = new TempDir();
        // The cast wraps at 256, so the content counts from 0 to 255 over and over for 70,000
        // bytes.
        var bytes = Enumerable.Range(0, 70_000).Select(i => (byte)i).ToArray();
        dir.Write("root/PC/GameLogic/HostPlay/core_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle", bytes);
        dir.Write("root/platform/cfg_tamsel.json", "{\"cdnRoot\":\"游戏\"}");
        using var nginx = NginxServer.Start(dir.Combine("root"));
        using var http = new HttpClient { BaseAddress = new Uri(nginx.BaseUrl) };

        Assert.Equal(bytes, await http.GetByteArrayAsync("PC/GameLogic/HostPlay/core_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle"));
        using var ranged = new HttpRequestMessage(HttpMethod.Get, "PC/GameLogic/HostPlay/core_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle");
        // With no end given, the range runs to the end of the file: 70,000 - 65,536 = 4,464 bytes.
        ranged.Headers.Range = new RangeHeaderValue(65_536, null);
        using var part = await http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(bytes[65_536..], await part.Content.ReadAsByteArrayAsync());

        using var config = await http.GetAsync("platform/cfg_tamsel.json");
        // Compared as a whole string, so the charset is required too; the file holds non-ASCII
        // text.
        Assert.Equal("application/json; charset=utf-8", config.Content.Headers.ContentType!.ToString());
        Assert.Equal("{\"cdnRoot\":\"游戏\"}", await config.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("PC/missing.bundle")).StatusCode);
        Assert.Contains("GET /platform/cfg_tamsel.json", nginx.AccessLog);
    }
}
