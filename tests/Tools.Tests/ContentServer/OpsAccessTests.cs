using System.Net;
using System.Net.Http.Headers;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>The operations page shows crash texts: loopback clients only, or a configured token.</summary>
public class OpsAccessTests
{
    [Theory]
    [InlineData(null, null, HttpStatusCode.OK)] // no token configured: loopback is enough
    [InlineData("s3cret-token", null, HttpStatusCode.Forbidden)]
    [InlineData("s3cret-token", "wrong", HttpStatusCode.Forbidden)]
    [InlineData("s3cret-token", "s3cret-token", HttpStatusCode.OK)]
    public async Task Operations_page_needs_the_token_once_one_is_configured(string? configured, string? given, HttpStatusCode expected)
    {
        await using var site = await TestSite.StartAsync(opsToken: configured);
        foreach (var path in new[] { "ops", "ops/data.json" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            if (given is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", given);
            using var response = await site.Http.SendAsync(request);
            Assert.Equal(expected, response.StatusCode);
        }
        if (configured is not null)
        {
            using var byQuery = await site.Http.GetAsync("ops?token=" + configured);
            Assert.Equal(HttpStatusCode.OK, byQuery.StatusCode);
            Assert.DoesNotContain(site.RequestLog, line => line.Contains(configured));
        }
    }
}
