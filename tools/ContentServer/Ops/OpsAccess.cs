using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace ContentServer.Ops;

/// <summary>
/// Who may read the operations listener. With a token configured, every request must carry it
/// (<c>Authorization: Bearer TOKEN</c>). Without one, only a listener bound to loopback answers, and
/// only while no proxy is trusted: a proxy on this machine could forward anyone to it. It answers then
/// only requests addressed to a loopback name: a web page whose own name was rebound to 127.0.0.1
/// (DNS rebinding) reaches the listener from the browser on this machine, but names its own host.
/// </summary>
public sealed class OpsAccess(string? token, bool trustedProxies, Func<bool> listenerIsLoopback)
{
    private readonly byte[]? _token = string.IsNullOrEmpty(token) ? null : Encoding.UTF8.GetBytes(token);

    public Task Guard(HttpContext ctx, Func<Task> next)
    {
        if (_token is not null)
        {
            var given = BearerToken(ctx.Request.Headers.Authorization.ToString());
            if (given is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), _token)) return next();
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
            return Refuse(ctx, StatusCodes.Status401Unauthorized, "send the operations token as Authorization: Bearer TOKEN");
        }
        if (!trustedProxies && listenerIsLoopback() && ctx.Connection.RemoteIpAddress is { } remote && IPAddress.IsLoopback(remote))
            return IsLoopbackName(ctx.Request.Host.Host) ? next()
                : Refuse(ctx, StatusCodes.Status403Forbidden, "without CONTENTSERVER_OPS_TOKEN the operations listener answers only requests to localhost, 127.0.0.1 or [::1]");
        return Refuse(ctx, StatusCodes.Status403Forbidden, trustedProxies
            ? "a proxy is trusted, so the operations listener needs CONTENTSERVER_OPS_TOKEN"
            : "the operations listener is not loopback-only, so it needs CONTENTSERVER_OPS_TOKEN");
    }

    /// <summary>The credentials of a Bearer authorization (the scheme in any case), or null.</summary>
    public static string? BearerToken(string authorization)
    {
        var value = authorization.Trim();
        var space = value.IndexOf(' ');
        if (space <= 0 || !value.AsSpan(0, space).Equals("Bearer", StringComparison.OrdinalIgnoreCase)) return null;
        var credentials = value[(space + 1)..].Trim();
        return credentials.Length > 0 ? credentials : null;
    }

    /// <summary>A request's host (without port) that names loopback: "localhost", a loopback IP, "[::1]".</summary>
    public static bool IsLoopbackName(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);

    /// <summary>True when every address is on loopback ("localhost" or a loopback IP).</summary>
    public static bool IsLoopback(IEnumerable<string> addresses) => addresses.All(address =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.IsLoopback || IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)));

    private static Task Refuse(HttpContext ctx, int status, string reason)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        return ctx.Response.WriteAsync($"forbidden: {reason}\n");
    }
}
