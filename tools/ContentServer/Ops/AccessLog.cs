using System.Globalization;
using System.Net;
using Microsoft.Extensions.Primitives;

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
    // Longest line: every field at its cap, each character escaped.
    private const int MaxLineChars = 2 * (16 + 300 + 16 + 200 + 200 + 100) + 256;

    [ThreadStatic]
    private static char[]? _lineBuffer;

    [ThreadStatic]
    private static (long Second, string Text) _secondText;

    public static string Line(HttpContext ctx, DateTimeOffset at, double milliseconds, int? connections)
    {
        var request = ctx.Request;
        var response = ctx.Response;
        // Built in a buffer of the thread's: the line is the one string a request's log costs.
        var line = new LineWriter(_lineBuffer ??= new char[MaxLineChars]);
        if (ctx.Connection.RemoteIpAddress is { } address)
            line.Address(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);
        else
            line.Append("-");
        line.Append(" - - [");
        line.Append(Time(at));
        line.Append("] \"");
        line.Field(request.Method, 16);
        line.Append(" ");
        line.Field(request.Path.Value is { Length: > 0 } path ? path : "/", 300);
        line.Append(" ");
        line.Field(request.Protocol, 16);
        line.Append("\" ");
        line.Number(response.StatusCode);
        line.Append(" ");
        if (HttpMethods.IsHead(request.Method) || response.StatusCode is 204 or 304) line.Append("0");
        else if (response.ContentLength is { } length) line.Number(length);
        else line.Append("-");
        line.Append(" \"");
        line.Field(request.Headers.Referer, 200);
        line.Append("\" \"");
        line.Field(request.Headers.UserAgent, 200);
        line.Append("\" range=\"");
        line.Field(request.Headers.Range, 100);
        line.Append("\" ms=");
        line.Milliseconds(milliseconds);
        line.Append(" conns=");
        if (connections is { } n) line.Number(n);
        else line.Append("-");
        return line.ToString();
    }

    // The time changes once a second; every request of that second shares its text.
    private static string Time(DateTimeOffset at)
    {
        var second = at.UtcTicks / TimeSpan.TicksPerSecond;
        var kept = _secondText;
        if (kept.Second == second && kept.Text is not null) return kept.Text;
        var text = at.UtcDateTime.ToString("dd/MMM/yyyy:HH:mm:ss '+0000'", CultureInfo.InvariantCulture);
        _secondText = (second, text);
        return text;
    }

    private ref struct LineWriter(char[] buffer)
    {
        private int _used;

        public void Append(ReadOnlySpan<char> text)
        {
            text.CopyTo(buffer.AsSpan(_used));
            _used += text.Length;
        }

        public void Number(long value)
        {
            value.TryFormat(buffer.AsSpan(_used), out var written, provider: CultureInfo.InvariantCulture);
            _used += written;
        }

        public void Milliseconds(double value)
        {
            value.TryFormat(buffer.AsSpan(_used), out var written, "0.0", CultureInfo.InvariantCulture);
            _used += written;
        }

        public void Address(IPAddress address)
        {
            address.TryFormat(buffer.AsSpan(_used), out var written);
            _used += written;
        }

        public void Field(StringValues values, int max)
        {
            if (values.Count == 1) Field(values[0].AsSpan(), max);
            else Field(values.ToString().AsSpan(), max);
        }

        // "-" for nothing; control characters as "?", quotes and backslashes escaped, at most max characters.
        public void Field(ReadOnlySpan<char> text, int max)
        {
            if (text.Length == 0)
            {
                Append("-");
                return;
            }
            foreach (var c in text.Length > max ? text[..max] : text)
            {
                if (c is '"' or '\\') buffer[_used++] = '\\';
                buffer[_used++] = char.IsControl(c) ? '?' : c;
            }
            if (text.Length > max) buffer[_used++] = '…';
        }

        public override readonly string ToString() => new(buffer, 0, _used);
    }
}
