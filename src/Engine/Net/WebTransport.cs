namespace Engine;

/// <summary>What a transport is asked to send.</summary>
public sealed class WebRequestMessage
{
    public WebRequestMessage(string url, string method, IReadOnlyList<KeyValuePair<string, string>> headers, byte[]? body)
    {
        Url = url;
        Method = method;
        Headers = headers;
        Body = body;
    }

    public string Url { get; }
    public string Method { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }
    public byte[]? Body { get; }
}

/// <summary>What came back: status, headers and the whole body.</summary>
public sealed class WebResponseMessage
{
    public int StatusCode { get; init; }
    public string ReasonPhrase { get; init; } = "";
    public string HttpVersion { get; init; } = "1.1";
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    public byte[] Body { get; init; } = [];
}

/// <summary>Why a transport got no (whole) answer.</summary>
public enum WebFailureKind
{
    /// <summary>No connection, lost connection, name not resolved, truncated body.</summary>
    Connection,
    /// <summary>An answer arrived but its body could not be taken (too large, say).</summary>
    DataProcessing,
}

/// <summary>Thrown by a transport when a request got no usable answer; the message is the request's error text.</summary>
public sealed class WebTransportException : Exception
{
    public WebTransportException(WebFailureKind kind, string message, Exception? inner = null) : base(message, inner) => Kind = kind;

    public WebFailureKind Kind { get; }
}

/// <summary>
/// Sends web requests. Runs on the thread pool, never on the main thread. Implementations throw
/// <see cref="WebTransportException"/> for failures and honour the cancellation token, which
/// <see cref="WebRequest"/> cancels when its engine-clock time-out passes or it is disposed.
/// </summary>
public interface IWebTransport
{
    Task<WebResponseMessage> SendAsync(WebRequestMessage request, CancellationToken cancel);
}
