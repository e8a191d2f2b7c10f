using System.Text;

namespace Engine;

/// <summary>How a finished web request turned out.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet or still running.</summary>
    InProgress,
    Success,
    /// <summary>The server answered with an HTTP error status (400 and above).</summary>
    ProtocolError,
    /// <summary>No answer: host unreachable, connection failed or lost, or the time-out passed.</summary>
    ConnectionError,
    /// <summary>An answer arrived but its body could not be taken.</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP request: GET, POST with a raw body, any method, headers and a whole-request time-out
/// on the engine clock. The I/O runs on the thread pool; the result is applied on the main thread
/// at the start of the frame after it arrived, so a routine that yields the request resumes then.
/// </summary>
public sealed class WebRequest : IOperation, IDisposable
{
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private CancellationTokenSource? _cancel;
    private double _deadline = double.PositiveInfinity;
    private WebResponseMessage? _response;
    private string? _text;

    public WebRequest(string url, string method = "GET")
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Url = url;
        Method = method;
    }

    /// <summary>A GET whose answer is kept in memory.</summary>
    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A POST with the bytes as its body, sent unchanged.</summary>
    public static WebRequest Post(string url, byte[] body) => new(url, "POST") { UploadBody = body };

    /// <summary>
    /// The transport this flow's engine sends with: its <see cref="EngineOptions.WebTransport"/>,
    /// else HTTP. Setting it sets that option (tests put a fake here); null restores HTTP.
    /// </summary>
    public static IWebTransport Transport
    {
        get => EngineContext.CurrentOrNull?.Options.WebTransport ?? HttpClientTransport.Shared;
        set => EngineContext.Current.Options.WebTransport = value;
    }

    public string Url { get; }
    public string Method { get; }
    public byte[]? UploadBody { get; set; }

    /// <summary>Seconds the whole request may take, on the engine clock; 0 means no limit.</summary>
    public int Timeout { get; set; }

    public bool IsSent { get; private set; }
    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request failed ("" on success).</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status code, 0 when no answer arrived.</summary>
    public long ResponseCode => _response?.StatusCode ?? 0;

    /// <summary>The response body (empty when none arrived).</summary>
    public byte[] Bytes => _response?.Body ?? [];

    /// <summary>The body as text, decoded by the declared character set, UTF-8 otherwise.</summary>
    public string Text => _text ??= Decode(Bytes, GetResponseHeader("Content-Type"));

    public IReadOnlyDictionary<string, string> ResponseHeaders =>
        _response?.Headers ?? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Adds a header; Content-Type and other body headers go out exactly as given.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (IsSent) throw new InvalidOperationException("Headers cannot change once the request was sent.");
        ArgumentException.ThrowIfNullOrEmpty(name);
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value ?? ""));
    }

    /// <summary>Starts the request (main thread); returns this, which a routine can yield.</summary>
    public WebRequest Send()
    {
        if (IsSent) throw new InvalidOperationException("A web request is sent only once.");
        var context = EngineContext.Current;
        IsSent = true;
        _cancel = new CancellationTokenSource();
        if (Timeout > 0) _deadline = context.Clock.Now + Timeout;
        Pump.For(context).Track(this);
        var message = new WebRequestMessage(Url, Method, _headers.ToArray(), UploadBody);
        var transport = Transport;
        var token = _cancel.Token;
        _ = Task.Run(async () =>
        {
            WebResponseMessage? response = null;
            Exception? failure = null;
            try { response = await transport.SendAsync(message, token).ConfigureAwait(false); }
            catch (Exception ex) { failure = ex; }
            context.Post(() => Finish(response, failure));
        });
        return this;
    }

    /// <summary>Cancels a request in flight and releases it; a later answer is dropped.</summary>
    public void Dispose()
    {
        if (!IsDone && IsSent) Complete(WebRequestResult.ConnectionError, "Request aborted", null);
        _cancel?.Dispose();
        _cancel = null;
    }

    private void Finish(WebResponseMessage? response, Exception? failure)
    {
        if (IsDone) return;
        if (response is not null)
        {
            var error = response.StatusCode >= 400 ? $"HTTP/{response.HttpVersion} {response.StatusCode} {response.ReasonPhrase}".TrimEnd() : "";
            Complete(response.StatusCode >= 400 ? WebRequestResult.ProtocolError : WebRequestResult.Success, error, response);
        }
        else if (failure is WebTransportException { Kind: WebFailureKind.DataProcessing } data)
            Complete(WebRequestResult.DataProcessingError, data.Message, null);
        else
            Complete(WebRequestResult.ConnectionError, failure is OperationCanceledException ? "Request aborted" : failure?.Message ?? "No answer", null);
    }

    private void CheckTimeout(double now)
    {
        if (!IsDone && now >= _deadline) Complete(WebRequestResult.ConnectionError, "Request timeout", null);
    }

    private void Complete(WebRequestResult result, string error, WebResponseMessage? response)
    {
        if (IsDone) return;
        Result = result;
        Error = error;
        _response = response;
        IsDone = true;
        try { _cancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    internal static string Decode(byte[] bytes, string? contentType)
    {
        var encoding = EncodingOf(contentType);
        var preamble = encoding.Preamble;
        var start = preamble.Length > 0 && bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(bytes, start, bytes.Length - start);
    }

    private static Encoding EncodingOf(string? contentType)
    {
        if (contentType is null) return Encoding.UTF8;
        foreach (var part in contentType.Split(';'))
        {
            var p = part.Trim();
            if (!p.StartsWith("charset=", StringComparison.OrdinalIgnoreCase)) continue;
            var name = p["charset=".Length..].Trim().Trim('"');
            try { return CodePages.Get(name); }
            // Unknown, or known and refused by the runtime (UTF-7): the server's word cannot be taken.
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException) { return Encoding.UTF8; }
        }
        return Encoding.UTF8;
    }

    // The legacy code pages (GBK, Big5, ...) are registered only for a charset the runtime does not
    // know by itself: the content server's "utf-8" should not load their tables into every process.
    private static class CodePages
    {
        public static Encoding Get(string name)
        {
            try { return Encoding.GetEncoding(name); }
            catch (ArgumentException) { return Legacy.Get(name); }
        }

        private static class Legacy
        {
            static Legacy() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            public static Encoding Get(string name) => Encoding.GetEncoding(name);
        }
    }

    /// <summary>Checks the time-outs of one engine's requests once per frame, after completions are applied.</summary>
    private sealed class Pump
    {
        private readonly EngineContext _context;
        private readonly List<WebRequest> _inFlight = new();

        private Pump(EngineContext context)
        {
            _context = context;
            context.AddFrameHook(FramePhase.Early, _ => Tick(), order: -1000);
        }

        public static Pump For(EngineContext context) => context.Services.GetOrAdd(() => new Pump(context));

        public void Track(WebRequest request) => _inFlight.Add(request);

        private void Tick()
        {
            if (_inFlight.Count == 0) return;
            var now = _context.Clock.Now;
            foreach (var request in _inFlight.ToArray()) request.CheckTimeout(now);
            _inFlight.RemoveAll(r => r.IsDone);
        }
    }
}
