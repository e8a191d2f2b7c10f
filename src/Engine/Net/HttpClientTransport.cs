using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Engine;

/// <summary>The real transport: one shared <see cref="HttpClient"/> on a <see cref="SocketsHttpHandler"/>.</summary>
public sealed class HttpClientTransport : IWebTransport
{
    /// <summary>
    /// Bodies above this size are refused as a data-processing error. Bodies are held in memory
    /// (configuration, documents, game requests; packages have their own streaming downloader), and
    /// decompression means a small answer could otherwise grow without end.
    /// </summary>
    public const long MaxResponseBytes = 64L << 20;

    /// <summary>The process-wide transport (connections are pooled and reused).</summary>
    public static HttpClientTransport Shared { get; } = new();

    private readonly HttpClient _client;

    public HttpClientTransport()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            UseCookies = false,
        };
        // Time-outs are the request's own, on the engine clock; the client never gives up by itself.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("TamselLauncher", "1.0"));
    }

    public async Task<WebResponseMessage> SendAsync(WebRequestMessage request, CancellationToken cancel)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
        if (request.Body is not null) message.Content = new ByteArrayContent(request.Body);
        foreach (var (name, value) in request.Headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent([]);
            // Content headers such as Content-Type go out exactly as given.
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        try
        {
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            var body = await ReadBody(response, cancel).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers.Concat(response.Content.Headers)) headers[h.Key] = string.Join(", ", h.Value);
            return new WebResponseMessage
            {
                StatusCode = (int)response.StatusCode,
                ReasonPhrase = response.ReasonPhrase ?? "",
                HttpVersion = response.Version.ToString(2),
                Headers = headers,
                Body = body,
            };
        }
        catch (HttpRequestException ex)
        {
            throw new WebTransportException(WebFailureKind.Connection, Describe(ex), ex);
        }
        catch (IOException ex)
        {
            throw new WebTransportException(WebFailureKind.Connection, "Connection lost: " + ex.Message, ex);
        }
        catch (NotSupportedException ex)
        {
            throw new WebTransportException(WebFailureKind.Connection, "Unsupported address: " + ex.Message, ex);
        }
    }

    private static async Task<byte[]> ReadBody(HttpResponseMessage response, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength is > MaxResponseBytes)
            throw new WebTransportException(WebFailureKind.DataProcessing, $"Response body too large ({response.Content.Headers.ContentLength} bytes)");
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes)
                throw new WebTransportException(WebFailureKind.DataProcessing, "Response body too large");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static string Describe(HttpRequestException ex)
    {
        var socket = ex.InnerException as SocketException ?? ex.InnerException?.InnerException as SocketException;
        return (ex.HttpRequestError, socket?.SocketErrorCode) switch
        {
            (HttpRequestError.NameResolutionError, _) or (_, SocketError.HostNotFound) => "Cannot resolve destination host",
            (_, SocketError.ConnectionRefused) => "Cannot connect to destination host",
            (HttpRequestError.ConnectionError, _) => "Cannot connect to destination host",
            (HttpRequestError.SecureConnectionError, _) => "Unable to complete SSL connection",
            (HttpRequestError.ResponseEnded, _) => "Connection closed before the answer was complete",
            _ => ex.Message,
        };
    }
}
