using System.Globalization;
using System.Net;
using System.Text;

namespace ContentServer.Ops;

/// <summary>
/// One access-log line per request: the combined log format, then fields of our own:
/// <c>CLIENT - - [TIME] "METHOD PATH PROTOCOL" STATUS BYTES "REFERER" "USER-AGENT" range="RANGE" ms=TIME conns=N</c>.
/// CLIENT is the address the limits see (the forwarded client behind a trusted proxy); BYTES the body
/// length, "-" when not known up front; RANGE the Range header asked for, "-" for none; conns the open
/// connections of the connecting address (what the per-client cap counts), "-" where none is kept.
/// The path is logged without its query, which carries device identifiers; every field a client sent is
/// cut short and escaped so it cannot forge a line or a field.
/// </summary>
public static class AccessLog
{
    public static string Line(HttpContext ctx, DateTimeOffset at, double milliseconds, int? connections)
    {
        var request = ctx.Request;
        var response = ctx.Response;
        var client = ctx.Connection.RemoteIpAddress is { } address ? (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString() : "-";
        var bytes = HttpMethods.IsHead(request.Method) || response.StatusCode is 204 or 304 ? "0"
            : response.ContentLength is { } length ? length.ToString(CultureInfo.InvariantCulture) : "-";
        var line = new StringBuilder(256)
            .Append(client).Append(" - - [").Append(at.UtcDateTime.ToString("dd/MMM/yyyy:HH:mm:ss '+0000'", CultureInfo.InvariantCulture)).Append("] \"")
            .Append(Field(request.Method, 16)).Append(' ').Append(Field(request.Path.Value is { Length: > 0 } path ? path : "/", 300)).Append(' ')
            .Append(Field(request.Protocol, 16)).Append("\" ")
            .Append(response.StatusCode.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(bytes)
            .Append(" \"").Append(Field(request.Headers.Referer.ToString(), 200)).Append("\" \"")
            .Append(Field(request.Headers.UserAgent.ToString(), 200)).Append("\" range=\"")
            .Append(Field(request.Headers.Range.ToString(), 100)).Append("\" ms=")
            .Append(milliseconds.ToString("0.0", CultureInfo.InvariantCulture)).Append(" conns=")
            .Append(connections is { } n ? n.ToString(CultureInfo.InvariantCulture) : "-");
        return line.ToString();
    }

    // "-" for nothing; control characters as "?", quotes and backslashes escaped, at most max characters.
    private static string Field(string text, int max)
    {
        if (text.Length == 0) return "-";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (var c in text.Length > max ? text.AsSpan(0, max) : text.AsSpan())
        {
            if (c is '"' or '\\') sb.Append('\\').Append(c);
            else sb.Append(char.IsControl(c) ? '?' : c);
        }
        return text.Length > max ? sb.Append('…').ToString() : sb.ToString();
    }
}
