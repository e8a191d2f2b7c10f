/*
 * Requests the operations page, its JSON data and the metrics from loopback, with and without
 * forwarding headers and tokens, and checks the status of each answer. Sites are started with
 * opsToken either absent or set, which decides whether loopback alone is enough. The three paths
 * go through the same checks, so a rule applied to only one of them fails here.
 */
using System.Net;
using System.Net.Http.Headers;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>The operations page and the metrics: direct loopback clients only, or a configured token.</summary>
public class OpsAccessTests
{
    /// <summary>
    /// Each header is sent alone, so any one of the five has to be enough for the refusal.
    /// </summary>
    [Theory]
    // A reverse proxy on the same host connects from loopback; its forwarded headers show the request came from elsewhere.
    [InlineData("X-Forwarded-For", "203.0.113.7")]
    [InlineData("Forwarded", "for=203.0.113.7;proto=https")]
    [InlineData("X-Real-IP", "203.0.113.7")]
    [InlineData("X-Forwarded-Proto", "https")]
    [InlineData("X-Forwarded-Host", "ops.example")]
    public async Task A_forwarded_request_from_loopback_needs_the_token(string header, string value)
    {
        foreach (var path in new[] { "ops", "ops/data.json", "metrics" })
        {
            await using (var open = await TestSite.StartAsync())
            {
                // The same server first answers the same path without the header, which ties the
                // refusal below to the header and not to the path or setup.
                Assert.Equal(HttpStatusCode.OK, (await open.Http.GetAsync(path)).StatusCode);
                using var forwarded = new HttpRequestMessage(HttpMethod.Get, path);
                // Sends the value as written, without HttpClient checking its format.
                forwarded.Headers.TryAddWithoutValidation(header, value);
                using var refused = await open.Http.SendAsync(forwarded);
                Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
                // The refusal has to name the setting that would let the caller in.
                Assert.Contains("CONTENTSERVER_OPS_TOKEN", await refused.Content.ReadAsStringAsync());
            }
            // With the right token the forwarded request is let through, although it still carries
            // the header.
            await using var guarded = await TestSite.StartAsync(opsToken: "s3cret-token");
            using var withToken = new HttpRequestMessage(HttpMethod.Get, path);
            withToken.Headers.TryAddWithoutValidation(header, value);
            withToken.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "s3cret-token");
            Assert.Equal(HttpStatusCode.OK, (await guarded.Http.SendAsync(withToken)).StatusCode);
        }
    }

    [Theory]
    [InlineData(null, null, HttpStatusCode.OK)] // no token configured: loopback is enough
    [InlineData("s3cret-token", null, HttpStatusCode.Forbidden)]
    [InlineData("s3cret-token", "wrong", HttpStatusCode.Forbidden)]
    [InlineData("s3cret-token", "s3cret-token", HttpStatusCode.OK)]
    public async Task Operations_page_needs_the_token_once_one_is_configured(string? configured, string? given, HttpStatusCode expected)
    {
        await using var site = await TestSite.StartAsync(opsToken: configured);
        foreach (var path in new[] { "ops", "ops/data.json", "metrics" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            if (given is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", given);
            using var response = await site.Http.SendAsync(request);
            Assert.Equal(expected, response.StatusCode);
        }
        if (configured is not null)
        {
            // The token is also accepted in the query string of the page. A logged URL would then
            // reveal it, so no line of the request log may contain it.
            using var byQuery = await site.Http.GetAsync("ops?token=" + configured);
            Assert.Equal(HttpStatusCode.OK, byQuery.StatusCode);
            Assert.DoesNotContain(site.RequestLog, line => line.Contains(configured));
        }
    }
}
