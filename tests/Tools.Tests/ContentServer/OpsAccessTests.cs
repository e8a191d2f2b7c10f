/*
 * Starts real content servers and sends HTTP requests to pin down who may read the operations
 * paths. Each test starts its own TestSite with the options under test and goes in through the
 * public client, the operations client or an nginx proxy. The statuses tell the refusals apart:
 * 404 on the public listener, 403 when no token is configured and the request does not qualify as
 * loopback-only, and 401 when a configured token is absent or wrong in the Authorization header.
 * Some tests also read the request log, for the start-up warnings and to see that the token was
 * not written there.
 */
using System.Net;
using System.Net.Http.Headers;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

/// <summary>
/// The operations page, its data and the metrics live on a listener of their own: never on the public
/// address, and there open without a token only on loopback with no proxy trusted.
/// </summary>
public class OpsAccessTests
{
    /// <summary>
    /// Relative paths, so the same strings resolve against whichever base address a client has,
    /// listener or proxy.
    /// </summary>
    private static readonly string[] OpsPaths = ["ops", "ops/data.json", "metrics"];

    [Fact]
    public async Task The_public_listener_never_serves_the_operations_paths()
    {
        // The token is configured so that the 404s below cannot be mistaken for a missing-token
        // refusal.
        await using var site = await TestSite.StartAsync(s => s.Write("platform/cfg_tamsel.json", "{}"), opsToken: "s3cret-token");
        foreach (var path in OpsPaths)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "s3cret-token");
            Assert.Equal(HttpStatusCode.NotFound, (await site.Http.SendAsync(request)).StatusCode);
            // The same path must answer on the operations listener, which proves that the 404
            // comes from the listener asked and not from a misspelt path.
            Assert.Equal(HttpStatusCode.OK, (await site.Ops.GetAsync(path)).StatusCode);
        }
        Assert.NotEqual(new Uri(site.Server.BaseUrl).Port, new Uri(site.Server.OpsBaseUrl).Port);
    }

    // The attack: a default nginx proxy_pass adds no forwarded headers, so every request through it
    // came from loopback and the page was open to the internet.
    [SkippableFact]
    public async Task Through_a_default_nginx_proxy_pass_the_operations_paths_are_not_there()
    {
        await using var site = await TestSite.StartAsync(s => s.Write("platform/cfg_tamsel.json", "{\"cdnRoot\":\"x\"}"));
        using var nginx = NginxServer.StartProxy(site.Server.BaseUrl);
        using var http = new HttpClient { BaseAddress = new Uri(nginx.BaseUrl) };
        // A file fetched through the proxy first shows that forwarding works, so the 404s that
        // follow are not caused by a broken proxy.
        Assert.Equal("{\"cdnRoot\":\"x\"}", await http.GetStringAsync("platform/cfg_tamsel.json"));
        foreach (var path in OpsPaths)
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(path)).StatusCode);
        // The operations listener itself, with no token, on loopback: open to this machine only.
        Assert.Equal(HttpStatusCode.OK, (await site.Ops.GetAsync("ops")).StatusCode);
    }

    // An operator who points a proxy at the operations listener has trusted a proxy, so the token is asked.
    [SkippableFact]
    public async Task A_proxy_in_front_of_the_operations_listener_needs_the_token_once_proxies_are_trusted()
    {
        var trusted = (global::ContentServer.ContentServerOptions o) => o with { TrustedProxies = [IPNetwork.Parse("127.0.0.1/32")] };
        // The block ends the site without a token before the guarded one starts, so the two cases
        // do not overlap.
        await using (var open = await TestSite.StartAsync(configure: trusted))
        {
            using var nginx = NginxServer.StartForwardingProxy(open.Server.OpsBaseUrl);
            using var http = new HttpClient { BaseAddress = new Uri(nginx.BaseUrl) };
            foreach (var path in OpsPaths)
            {
                using var refused = await http.GetAsync(path);
                Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
                // The refusal has to tell the operator which setting would open the listener.
                Assert.Contains("CONTENTSERVER_OPS_TOKEN", await refused.Content.ReadAsStringAsync());
            }
        }
        await using var guarded = await TestSite.StartAsync(opsToken: "s3cret-token", configure: trusted);
        using var proxy = NginxServer.StartForwardingProxy(guarded.Server.OpsBaseUrl);
        using var client = new HttpClient { BaseAddress = new Uri(proxy.BaseUrl) };
        // Now 401 and not 403: with a token configured the same route asks for credentials. This
        // request must come before the default header is set, or it would carry the token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync("ops")).StatusCode);
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "s3cret-token");
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("ops")).StatusCode);
        // The token never travels in the address, where a proxy's access log would keep it.
        Assert.DoesNotContain("s3cret-token", proxy.AccessLog);
    }

    /// <summary>
    /// Each row gives the configured token, the raw Authorization header and the expected status.
    /// Scheme case and extra spaces around the token are accepted, while a value that only begins
    /// with the token, such as s3cret-token-and-more, gets 401, so a prefix match would fail here.
    /// </summary>
    [Theory]
    [InlineData(null, null, HttpStatusCode.OK)] // no token configured: loopback is enough
    [InlineData("s3cret-token", null, HttpStatusCode.Unauthorized)]
    [InlineData("s3cret-token", "Bearer wrong", HttpStatusCode.Unauthorized)]
    [InlineData("s3cret-token", "Bearer s3cret-token", HttpStatusCode.OK)]
    [InlineData("s3cret-token", "bearer s3cret-token", HttpStatusCode.OK)] // the scheme is case-insensitive
    [InlineData("s3cret-token", "BEARER   s3cret-token ", HttpStatusCode.OK)]
    [InlineData("s3cret-token", "Basic s3cret-token", HttpStatusCode.Unauthorized)]
    [InlineData("s3cret-token", "Bearer s3cret-token-and-more", HttpStatusCode.Unauthorized)]
    public async Task The_operations_listener_needs_the_token_once_one_is_configured(string? configured, string? authorization, HttpStatusCode expected)
    {
        await using var guarded = await TestSite.StartAsync(configure: o => o with { OpsToken = configured });
        // A client made here has no default headers, so the row's value is the only Authorization
        // sent.
        using var http = new HttpClient { BaseAddress = new Uri(guarded.Server.OpsBaseUrl) };
        foreach (var path in OpsPaths)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            // Added without validation so that odd spacing and casing are not rejected by the
            // client. A null row sends no header at all.
            if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
            using var response = await http.SendAsync(request);
            Assert.Equal(expected, response.StatusCode);
            // Single also fails if the challenge is missing or sent twice.
            if (expected == HttpStatusCode.Unauthorized) Assert.Equal("Bearer", response.Headers.WwwAuthenticate.Single().Scheme);
        }
        // Rows without a token are skipped: they have nothing to put in the query, and Contains
        // would throw on null.
        if (configured is not null)
        {
            // A token in the query is no longer taken: it would end in access logs.
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("ops?token=" + configured)).StatusCode);
            // Checked after the query request above, whose address did hold the token, so the log
            // must leave the query value out.
            Assert.DoesNotContain(guarded.RequestLog, line => line.Contains(configured));
        }
    }

    [Theory]
    [InlineData("X-Forwarded-For", "203.0.113.7")]
    [InlineData("Forwarded", "for=203.0.113.7;proto=https")]
    [InlineData("X-Real-IP", "203.0.113.7")]
    [InlineData("Via", "1.1 proxy")]
    public async Task Forwarded_headers_from_an_untrusted_client_change_nothing(string header, string value)
    {
        await using var site = await TestSite.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "ops");
        request.Headers.TryAddWithoutValidation(header, value);
        Assert.Equal(HttpStatusCode.OK, (await site.Ops.SendAsync(request)).StatusCode);
    }

    // DNS rebinding: a web page whose name now points at 127.0.0.1 reaches the listener from this
    // machine's browser, with its own name as the host. Without a token only loopback names answer.
    [Theory]
    [InlineData(null, "rebound.attacker.example", HttpStatusCode.Forbidden)]
    [InlineData(null, "127.0.0.1.attacker.example", HttpStatusCode.Forbidden)]
    [InlineData(null, "localhost", HttpStatusCode.OK)]
    [InlineData(null, "LOCALHOST", HttpStatusCode.OK)]
    [InlineData(null, "127.0.0.1", HttpStatusCode.OK)]
    [InlineData(null, "127.1.2.3", HttpStatusCode.OK)]
    [InlineData(null, "[::1]", HttpStatusCode.OK)]
    [InlineData("s3cret-token", "ops.example", HttpStatusCode.OK)] // the token is the guard then
    public async Task Without_a_token_only_requests_to_a_loopback_name_are_answered(string? token, string host, HttpStatusCode expected)
    {
        await using var site = await TestSite.StartAsync(configure: o => o with { OpsToken = token });
        // The port is read from the running server so that the Host header differs from a normal
        // one in its name only.
        var port = new Uri(site.Server.OpsBaseUrl).Port;
        foreach (var path in OpsPaths)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.Host = $"{host}:{port}";
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await site.Ops.SendAsync(request);
            Assert.Equal(expected, response.StatusCode);
        }
    }

    [Fact]
    public async Task A_trusted_proxy_without_a_token_is_said_at_start_since_the_listener_then_refuses_all()
    {
        await using var open = await TestSite.StartAsync(configure: o => o with { TrustedProxies = [IPNetwork.Parse("127.0.0.1/32")] });
        // The request comes straight from loopback and is still refused: trusting any proxy ends
        // access without a token.
        Assert.Equal(HttpStatusCode.Forbidden, (await open.Ops.GetAsync("ops")).StatusCode);
        // Both fragments must stand in the same log line, so the message ties the option to its
        // effect.
        Assert.Contains(open.RequestLog, line => line.Contains("--trusted-proxy") && line.Contains("refuses every request until CONTENTSERVER_OPS_TOKEN"));
        await using var plain = await TestSite.StartAsync();
        // The counterpart: with default options the log does not mention the variable.
        Assert.DoesNotContain(plain.RequestLog, line => line.Contains("CONTENTSERVER_OPS_TOKEN"));
    }

    [Fact]
    public async Task An_operations_listener_off_loopback_needs_the_token()
    {
        await using (var open = await TestSite.StartAsync(configure: o => o with { OpsUrls = "http://0.0.0.0:0" }))
        {
            // Only the port is taken from the server's address. Client and host name are both
            // loopback here, so the refusal can come only from how the listener is bound.
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{new Uri(open.Server.OpsBaseUrl).Port}/") };
            foreach (var path in OpsPaths)
                Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync(path)).StatusCode);
            Assert.Contains(open.RequestLog, line => line.Contains("not loopback-only") && line.Contains("CONTENTSERVER_OPS_TOKEN"));
        }
        // The same binding with a token answers, so the wide address is allowed once requests can
        // be authenticated.
        await using var guarded = await TestSite.StartAsync(opsToken: "s3cret-token", configure: o => o with { OpsUrls = "http://0.0.0.0:0" });
        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{new Uri(guarded.Server.OpsBaseUrl).Port}/") };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "s3cret-token");
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("ops")).StatusCode);
    }
}
