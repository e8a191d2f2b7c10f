using ContentServer;
using SampleGame;

namespace TamselDev;

/// <summary>
/// The content server the app starts for itself when nothing names one: the sample game's
/// package built from game/, its configuration document and documents, on a free loopback port.
/// The package is signed with a key pair of this data folder, made on the first run; the app
/// trusts that key for this server only, so no key of the sample ever ships.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly ContentServerHost _host;

    private EmbeddedServer(ContentServerHost host, string publicKey)
    {
        _host = host;
        PublicKey = publicKey;
    }

    /// <summary>Where the embedded server's signing key lives in a data folder (owner-only file).</summary>
    public static string KeyFile(string dataDir) => Path.Combine(dataDir, "keys", "embedded-manifest-key.pem");

    /// <summary>The public key the sample package is signed with (base64 SubjectPublicKeyInfo).</summary>
    public string PublicKey { get; }

    /// <summary>The server root, such as "http://127.0.0.1:40123/".</summary>
    public string BaseUrl => _host.BaseUrl;

    /// <summary>
    /// The app's way in, by name and with framework types only, so the app compiles without this
    /// assembly: the server root, the key to trust, and what stops the server.
    /// </summary>
    public static async Task<(string BaseUrl, string PublicKey, IAsyncDisposable Server)> StartForApp(
        string dataDir, IReadOnlyDictionary<string, string?> configOverrides, Action<string> log)
    {
        var server = await StartAsync(dataDir, configOverrides, log);
        return (server.BaseUrl, server.PublicKey, server);
    }

    public static async Task<EmbeddedServer> StartAsync(string dataDir, IReadOnlyDictionary<string, string?> configOverrides, Action<string>? log = null)
    {
        log ??= _ => { };
        var root = Path.Combine(dataDir, "embedded-server");
        var contentDir = SampleContent.FindContentDir(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("The sample content folder (content/) is missing next to the program.");

        var watch = System.Diagnostics.Stopwatch.StartNew();
        var build = SamplePackage.Build(root, KeyFile(dataDir));
        log($"Sample package ready in {watch.ElapsedMilliseconds} ms: {build.Summary}");

        var host = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            RootDir = root,
            DatabasePath = Path.Combine(dataDir, "contentserver.db"),
            // Request lines go to the console only: the engine log holds the launcher's own texts.
            RequestLog = line => Console.WriteLine("[server] " + line),
        });
        SampleContent.Publish(contentDir, root, host.BaseUrl, configOverrides);
        log($"Embedded content server at {host.BaseUrl}");
        return new EmbeddedServer(host, build.PublicKey);
    }

    public ValueTask DisposeAsync() => _host.DisposeAsync();
}
