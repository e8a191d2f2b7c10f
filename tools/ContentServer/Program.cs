using System.Runtime.InteropServices;
using ContentServer;

// dotnet run --project tools/ContentServer -- --root DIR [--urls http://127.0.0.1:PORT] [--db PATH]
string? root = null, urls = null, db = null;
for (var i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--root": root = Value(); break;
            case "--urls": urls = Value(); break;
            case "--db": db = Value(); break;
            case "-h" or "--help": return Usage(Console.Out, 0);
            default: throw new ArgumentException($"unknown argument {args[i]}");
        }
    }
    catch (ArgumentException ex)
    {
        Console.Error.WriteLine(ex.Message);
        return Usage(Console.Error, 2);
    }
}
if (root is null) return Usage(Console.Error, 2);
if (!Directory.Exists(root))
{
    Console.Error.WriteLine($"content root not found: {root}");
    return 2;
}

await using var server = await ContentServerHost.StartAsync(new ContentServerOptions
{
    RootDir = root,
    Urls = urls ?? "http://127.0.0.1:0",
    DatabasePath = db,
    // From the environment, not the command line, so the token does not show in process lists.
    OpsToken = Environment.GetEnvironmentVariable("CONTENTSERVER_OPS_TOKEN"),
});
Console.WriteLine($"content server: serving {server.RootDir} at {server.BaseUrl} (reports in {server.DatabasePath}; operations page {server.BaseUrl}ops)");
using var stop = new CancellationTokenSource();
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
await server.WaitForShutdownAsync(stop.Token);
return 0;

void Stop(PosixSignalContext signal)
{
    signal.Cancel = true;
    stop.Cancel();
}

static int Usage(TextWriter to, int code)
{
    to.WriteLine("usage: ContentServer --root DIR [--urls http://127.0.0.1:PORT] [--db PATH]");
    return code;
}
