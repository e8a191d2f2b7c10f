using System.Net;
using System.Net.Http.Headers;
using System.Text;
using ContentServer;
using ContentServer.Files;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

public sealed class StaticContentTests
{
    private const string Bundle = "PC/GameLogic/HostPlay/core_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle";
    /// <summary>
    /// Adding i / 256 shifts the pattern by one in each block of 256, so a slice taken 256 bytes
    /// off does not match: index 0 holds 0, index 256 holds 1793 mod 256 = 1.
    /// </summary>
    private static readonly byte[] BundleBytes = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 + i / 256)).ToArray();

    /// <summary>
    /// The caller owns the returned site and must dispose it.
    /// </summary>
    private static Task<TestSite> SiteWithBundle() => TestSite.StartAsync(s => s.Write(Bundle, BundleBytes));

    [Theory]
    [InlineData("bytes=0-9", 206, "bytes 0-9/5000", 0, 10)]
    [InlineData("bytes=4990-", 206, "bytes 4990-4999/5000", 4990, 10)]
    [InlineData("bytes=-10", 206, "bytes 4990-4999/5000", 4990, 10)]
    [InlineData("bytes=4995-9000", 206, "bytes 4995-4999/5000", 4995, 5)]
    [InlineData("bytes=5000-5010", 416, "bytes */5000", 0, 0)]
    // Overlapping ranges are one part; another unit, or a malformed or empty set: the whole file.
    [InlineData("bytes=0-9,5-19", 206, "bytes 0-19/5000", 0, 20)]
    [InlineData("bytes=-10,4000-", 206, "bytes 4000-4999/5000", 4000, 1000)]
    [InlineData("bytes=0-9,6000-7000", 206, "bytes 0-9/5000", 0, 10)]
    [InlineData("items=0-9", 200, null, 0, 5000)]
    [InlineData("bytes=9-0", 200, null, 0, 5000)]
    [InlineData("bytes=a-b", 200, null, 0, 5000)]
    [InlineData("bytes=,", 200, null, 0, 5000)]
    public async Task Range_requests_give_the_part_asked_for(string range, int status, string? contentRange, int offset, int length)
    {
        await using var site = await SiteWithBundle();
        using var request = new HttpRequestMessage(HttpMethod.Get, Bundle);
        // Added without validation so that the header goes out with the row's own text, whatever
        // its unit or number of ranges.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await site.Http.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        // A null in the row means the header must be absent, as on a whole-file 200; Single also
        // fails if it is sent twice.
        Assert.Equal(contentRange, response.Content.Headers.TryGetValues("Content-Range", out var v) ? v.Single() : null);
        // The 416 row has no slice to compare; its offset and length are only fillers.
        if (status != 416) Assert.Equal(BundleBytes.AsSpan(offset, length).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_answers_like_get_without_a_body()
    {
        await using var site = await SiteWithBundle();
        using var head = await site.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Bundle));
        using var get = await site.Http.GetAsync(Bundle);

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // The length is that of the file, not of the empty body that follows.
        Assert.Equal(5000, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        Assert.Equal(get.Content.Headers.LastModified, head.Content.Headers.LastModified);
        Assert.Contains("bytes", head.Headers.AcceptRanges);

        // Ranges are defined for GET only: a HEAD with a Range describes the whole file.
        using var rangedHead = new HttpRequestMessage(HttpMethod.Head, Bundle);
        // If this range were honoured, the answer would be 206 with a length of 100.
        rangedHead.Headers.Range = new RangeHeaderValue(100, 199);
        using var described = await site.Http.SendAsync(rangedHead);
        Assert.Equal(HttpStatusCode.OK, described.StatusCode);
        Assert.Equal(5000, described.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task Validators_answer_not_modified_and_guard_resumed_ranges()
    {
        await using var site = await SiteWithBundle();
        using var first = await site.Http.GetAsync(Bundle);
        var etag = first.Headers.ETag!;

        using var byTag = new HttpRequestMessage(HttpMethod.Get, Bundle);
        byTag.Headers.IfNoneMatch.Add(etag);
        // Every step builds a new request because HttpClient refuses to send the same message
        // twice.
        Assert.Equal(HttpStatusCode.NotModified, (await site.Http.SendAsync(byTag)).StatusCode);

        using var byDate = new HttpRequestMessage(HttpMethod.Get, Bundle);
        // HTTP dates carry whole seconds, so the date sent back lacks any fraction the file's own
        // time has; a 304 needs a comparison at that precision.
        byDate.Headers.IfModifiedSince = first.Content.Headers.LastModified;
        Assert.Equal(HttpStatusCode.NotModified, (await site.Http.SendAsync(byDate)).StatusCode);

        // A resumed download names the version it has; a changed file must come whole, not as a spliced part.
        using var resume = new HttpRequestMessage(HttpMethod.Get, Bundle);
        resume.Headers.Range = new RangeHeaderValue(4000, null);
        // If-Range calls for a strong comparison, so the 206 below also depends on the server's
        // tag not being a weak one.
        resume.Headers.IfRange = new RangeConditionHeaderValue(etag);
        Assert.Equal(HttpStatusCode.PartialContent, (await site.Http.SendAsync(resume)).StatusCode);

        using var stale = new HttpRequestMessage(HttpMethod.Get, Bundle);
        stale.Headers.Range = new RangeHeaderValue(4000, null);
        stale.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"older\""));
        using var whole = await site.Http.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        // Honouring the range despite the old tag would give 1000 bytes, from 4000 to 4999.
        Assert.Equal(5000, (await whole.Content.ReadAsByteArrayAsync()).Length);
    }

    /// <summary>
    /// Only a bundle with the full 32-digit hash in its name is immutable, with or without an
    /// extension. A manifest is revalidated even with a full hash, and so is a bundle whose hash is
    /// cut to 6 digits. The expected values must stay compile-time constants to be usable in these
    /// attributes.
    /// </summary>
    [Theory]
    [InlineData("platform/cfg_tamsel.json", ContentHeaders.Revalidate, "application/json; charset=utf-8")]
    [InlineData("docs/privacyPolicy.txt", ContentHeaders.Revalidate, "text/plain; charset=utf-8")]
    [InlineData(Bundle, ContentHeaders.Immutable, "application/octet-stream")]
    [InlineData("PC/GameLogic/HostPlay/bundle_3fa4c2e19b7d5a60c18e2f4b9d0a7c35", ContentHeaders.Immutable, "application/octet-stream")]
    [InlineData("PC/GameLogic/HostPlay/GameLogic.version", ContentHeaders.Revalidate, "application/json; charset=utf-8")]
    [InlineData("PC/GameLogic/HostPlay/GameLogic_3fa4c2e19b7d.manifest.sig", ContentHeaders.Revalidate, "application/octet-stream")]
    [InlineData("PC/GameLogic/HostPlay/GameLogic_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.manifest", ContentHeaders.Revalidate, "application/octet-stream")]
    [InlineData("PC/GameLogic/HostPlay/notes.bin", ContentHeaders.Revalidate, "application/octet-stream")]
    [InlineData("PC/GameLogic/HostPlay/core_3fa4c2.bundle", ContentHeaders.Revalidate, "application/octet-stream")]
    public async Task Cache_rules_and_content_types_follow_the_file_name(string path, string cacheControl, string contentType)
    {
        // Every row stores the same text, so a difference in headers can come only from the path.
        await using var site = await TestSite.StartAsync(s => s.Write(path, "{\"text\":\"游戏\"}"));
        using var response = await site.Http.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(cacheControl, response.Headers.CacheControl!.ToString());
        Assert.Equal(contentType, response.Content.Headers.ContentType!.ToString());
        Assert.Equal("{\"text\":\"游戏\"}", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    // The published sample gives the root without a slash; an operator's configuration may still end in one.
    [InlineData("")]
    [InlineData("/")]
    public async Task The_launcher_join_of_cdn_root_and_package_folder_is_served_with_either_root_form(string trailing)
    {
        await using var site = await SiteWithBundle();
        // Publishing has to wait until the site runs, because the configuration needs its base
        // URL. The bundle written at start must survive it, as it is fetched below.
        SampleContent.Publish(SampleContentTests.ContentDir(), site.Root, site.Server.BaseUrl);
        var config = System.Text.Json.JsonDocument.Parse(await site.Http.GetStringAsync("platform/cfg_tamsel.json")).RootElement;
        var cdnRoot = config.GetProperty("cdnRoot").GetString()!;
        // With no slash at the end of the published root, the parameter alone decides the form:
        // "/" makes the request path start with "//PC", which must still find the bundle.
        Assert.False(cdnRoot.EndsWith('/'), cdnRoot);

        // As the launcher joins them: CDN_ROOT + "/" + platform folder + "/" + package + "/HostPlay" + "/" + file.
        using var response = await site.Http.GetAsync(cdnRoot + trailing + "/" + Bundle);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(BundleBytes, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Targets are judged after one decoding: "%2E%2E%2Fsecret.txt" becomes "../secret.txt" and
    /// gets 400, while "%2e%2e%252fsecret.txt" becomes the single odd name "..%2fsecret.txt" and
    /// gets 404. The "%00" row is refused although its ".." only undoes the segment before it.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt", 400)]
    [InlineData("/%2e%2e/secret.txt", 400)]
    [InlineData("/%2E%2E%2Fsecret.txt", 400)]
    [InlineData("/PC/..%2f..%2fsecret.txt", 400)]
    [InlineData("/PC/GameLogic/../../../secret.txt", 400)]
    [InlineData("/..%5csecret.txt", 400)]
    [InlineData("/..\\secret.txt", 400)]
    [InlineData("/%00/../secret.txt", 400)]
    [InlineData("http://127.0.0.1/../secret.txt", 400)]
    // Decoded once, "%252e%252e" is the literal name "%2e%2e", which does not exist.
    [InlineData("/%252e%252e/secret.txt", 404)]
    [InlineData("/%2e%2e%252fsecret.txt", 404)]
    public async Task Paths_that_climb_out_of_the_root_are_refused(string target, int status)
    {
        // Written through Dir, the parent of the served root, so one step up from the root would
        // really reach the file.
        await using var site = await TestSite.StartAsync(s => s.Dir.Write("secret.txt", "TOP-SECRET"));
        var response = await RawHttp.SendAsync(site.Server.BaseUrl, target);
        Assert.Equal(status, response.Status);
        Assert.DoesNotContain("TOP-SECRET", response.BodyText);
    }

    [Fact]
    public async Task Absolute_paths_links_out_of_the_root_hidden_files_and_folders_are_not_served()
    {
        await using var site = await TestSite.StartAsync(s =>
        {
            var secret = s.Dir.Write("outside/secret.txt", "TOP-SECRET");
            s.Write("platform/cfg_tamsel.json", "{}");
            s.Write(".git/config", "TOP-SECRET");
            // Creating a link does not create its parent folder.
            Directory.CreateDirectory(Path.Combine(s.Root, "PC"));
            File.CreateSymbolicLink(Path.Combine(s.Root, "PC", "leak.txt"), secret);
            // A relative target counts from the link's own folder: one step up is the root, two
            // are the folder that holds "outside".
            File.CreateSymbolicLink(Path.Combine(s.Root, "PC", "relative-leak.txt"), "../../outside/secret.txt");
            // Here the link is a folder in the middle of the path and the last name is a regular
            // file, so looking at the last name alone would miss it.
            Directory.CreateSymbolicLink(Path.Combine(s.Root, "linked"), s.Dir.Combine("outside"));
            File.CreateSymbolicLink(Path.Combine(s.Root, "PC", "inside.json"), "../platform/cfg_tamsel.json");
            // Plain names that resolve to hidden files or folders inside the root.
            s.Write(".env", "TOP-SECRET");
            Directory.CreateDirectory(Path.Combine(s.Root, "docs"));
            // This target and the next lie inside the root, so a containment check lets them
            // through; the rule on hidden names must also look at the resolved path.
            File.CreateSymbolicLink(Path.Combine(s.Root, "docs", "dotlink.txt"), "../.env");
            Directory.CreateSymbolicLink(Path.Combine(s.Root, "docs", "git"), "../.git");
        });

        // The first target puts a slash before an absolute path, which a careless join with the
        // root would open directly. The last three are folders, which get 404 rather than a
        // listing or a redirect.
        foreach (var target in new[]
                 {
                     "/" + site.Dir.Combine("outside", "secret.txt"), "/PC/leak.txt", "/PC/relative-leak.txt",
                     "/linked/secret.txt", "/.git/config", "/docs/dotlink.txt", "/docs/git/config", "/PC", "/PC/", "/",
                 })
        {
            var response = await RawHttp.SendAsync(site.Server.BaseUrl, target);
            Assert.True(response.Status == 404, $"{target}: {response.Status}");
            Assert.DoesNotContain("TOP-SECRET", response.BodyText);
        }
        // A link that stays inside the root is an ordinary file.
        Assert.Equal("{}", await site.Http.GetStringAsync("PC/inside.json"));
    }

    [Fact]
    public async Task Each_request_is_logged_on_one_line_without_its_query()
    {
        await using var site = await SiteWithBundle();
        await site.Http.GetAsync("log/ReportNode?logStr=" + Uri.EscapeDataString("1|device-secret-id|4|22"));
        await site.Http.GetAsync("missing%0Aforged.txt");

        var lines = site.RequestLog.ToArray();
        Assert.Contains("\"GET /log/ReportNode HTTP/1.1\" 202 ", lines[0]);
        Assert.DoesNotContain(lines, l => l.Contains("device-secret-id") || l.Contains('\n'));
        Assert.Contains("\"GET /missing?forged.txt HTTP/1.1\" 404 ", lines[1]);
    }
}
