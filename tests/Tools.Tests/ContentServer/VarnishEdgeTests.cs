using System.Net;
using System.Net.Http.Headers;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>
/// The content server behind a Varnish edge, as a CDN would stand in front of it: the headers it sends
/// (Cache-Control, ETag, Last-Modified, Accept-Ranges) are the whole contract.
/// </summary>
public sealed class VarnishEdgeTests
{
    private const string Folder = "PC/GameLogic/HostPlay/";
    private const string Bundle = Folder + "core_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle";
    private const string Version = Folder + "GameLogic.version";
    private const string Manifest = Folder + "GameLogic_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.manifest";
    private static readonly byte[] BundleBytes = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31 + i / 977)).ToArray();

    /// <summary>The content server with the edge in front and a client of the edge.</summary>
    private sealed class Edge : IAsyncDisposable
    {
        public required TestSite Site { get; init; }
        public required VarnishServer Varnish { get; init; }
        public required HttpClient Http { get; init; }

        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            Varnish.Dispose();
            await Site.DisposeAsync();
        }
    }

    private static async Task<Edge> StartAsync()
    {
        TestSupport.Needs.That(VarnishServer.Binary is not null, "Varnish is not installed (Debian package varnish)");
        var site = await TestSite.StartAsync(s =>
        {
            s.Write(Bundle, BundleBytes);
            s.Write(Version, "{\"version\":\"1\"}");
            s.Write(Manifest, "manifest one");
        });
        var varnish = VarnishServer.Start(site.Server.BaseUrl);
        return new Edge { Site = site, Varnish = varnish, Http = new HttpClient { BaseAddress = new Uri(varnish.BaseUrl), Timeout = TimeSpan.FromSeconds(30) } };
    }

    // The edge's copy of a no-cache file is fresh for 1 ms after each fetch (see the fixture's VCL); this
    // waits on the edge's own clock, which no test can step.
    private static Task PastEdgeFreshness() => Task.Delay(TimeSpan.FromMilliseconds(5));

    // The origin logs a request once its answer is sent, which may be just after the edge has passed it on.
    private static async Task Eventually(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition() && DateTime.UtcNow < deadline) await Task.Yield();
    }

    private static int OriginRequests(TestSite site, string path, int? status = null) =>
        site.RequestLog.Count(l => l.Contains($"\"GET /{path} HTTP/1.1\" {(status is null ? "" : status + " ")}", StringComparison.Ordinal));

    [SkippableFact]
    public async Task Hashed_bundles_come_from_the_edge_cache_after_the_first_request()
    {
        await using var edge = await StartAsync();
        var (site, http) = (edge.Site, edge.Http);

        for (var i = 0; i < 3; i++)
        {
            using var response = await http.GetAsync(Bundle);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(BundleBytes, await response.Content.ReadAsByteArrayAsync());
            Assert.Equal("public, max-age=31536000, immutable", response.Headers.CacheControl!.ToString());
            if (i > 0) Assert.True(response.Headers.Age > TimeSpan.Zero || response.Headers.GetValues("X-Varnish").Single().Contains(' '), "not a cache hit");
        }
        Assert.Equal(1, OriginRequests(site, Bundle));
    }

    [SkippableFact]
    public async Task The_version_file_and_manifest_are_revalidated_so_a_new_release_shows_at_once()
    {
        await using var edge = await StartAsync();
        var (site, http) = (edge.Site, edge.Http);

        foreach (var (path, before, after) in new[] { (Version, "{\"version\":\"1\"}", "{\"version\":\"2\"}"), (Manifest, "manifest one", "manifest two") })
        {
            Assert.Equal(before, await http.GetStringAsync(path));
            await PastEdgeFreshness();
            // The edge asks the origin again, which answers its conditional request with 304.
            Assert.Equal(before, await http.GetStringAsync(path));
            await Eventually(() => OriginRequests(site, path, 304) > 0);
            Assert.Equal((1, 1), (OriginRequests(site, path, 200), OriginRequests(site, path, 304)));

            site.Write(path, after);
            File.SetLastWriteTimeUtc(Path.Combine(site.Root, path), DateTime.UtcNow.AddMinutes(1));
            await PastEdgeFreshness();
            // The new content is a 200 from the origin and replaces the kept copy at once.
            Assert.Equal(after, await http.GetStringAsync(path));
            Assert.Equal(after, await http.GetStringAsync(path));
        }
    }

    [SkippableFact]
    public async Task Range_requests_pass_through_the_edge_cached_or_not()
    {
        await using var edge = await StartAsync();
        var (site, http) = (edge.Site, edge.Http);

        // The first request is a miss, the others hits; a revalidated file answers ranges too.
        foreach (var (from, to) in new (long, long?)[] { (1000, 1999), (250_000, null), (0, 0) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Bundle);
            request.Headers.Range = new RangeHeaderValue(from, to);
            using var part = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            var end = (int)(to ?? BundleBytes.Length - 1);
            Assert.Equal($"bytes {from}-{end}/{BundleBytes.Length}", part.Content.Headers.ContentRange!.ToString());
            Assert.Equal(BundleBytes[(int)from..(end + 1)], await part.Content.ReadAsByteArrayAsync());
        }
        using var manifestRange = new HttpRequestMessage(HttpMethod.Get, Manifest);
        manifestRange.Headers.Range = new RangeHeaderValue(9, null);
        using var tail = await http.SendAsync(manifestRange);
        Assert.Equal(HttpStatusCode.PartialContent, tail.StatusCode);
        Assert.Equal("one", await tail.Content.ReadAsStringAsync());
    }
}
