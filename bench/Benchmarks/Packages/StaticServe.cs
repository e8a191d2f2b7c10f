using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Benchmarks.Packages;

/// <summary>A plain static file server (Kestrel, ranges, sendfile) on a free loopback port; prints its address.</summary>
internal static class StaticServe
{
    public static async Task<int> RunAsync(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Limits.MinResponseDataRate = null).UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(Path.GetFullPath(root)), ServeUnknownFileTypes = true });
        await app.StartAsync();
        Console.WriteLine(app.Urls.First());
        Console.Out.Flush();
        // Runs until the parent closes standard input.
        await Console.In.ReadToEndAsync();
        await app.StopAsync();
        return 0;
    }
}
