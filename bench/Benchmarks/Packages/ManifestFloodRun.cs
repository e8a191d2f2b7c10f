using System.Diagnostics;
using System.Globalization;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using ThirdParty.Packages;

namespace Benchmarks.Packages;

/// <summary>
/// Memory while a manifest answer never ends: a loopback server sends the signature, then
/// zeros without a length for the manifest. The package manager must give up at its limit
/// (256 MiB) holding little more than that. Side by side, in the same process, the same answer
/// read into a growing MemoryStream up to the same limit (the plain way to read a body).
/// Each read runs in a fresh process (memory a runtime once took is not given back at once, so
/// reads in one process would hide each other); reported is the peak resident memory above the
/// level before the read, min/median/max of 3 runs each, taken in turn.
/// usage: Benchmarks manifest-flood
/// </summary>
internal static class ManifestFloodRun
{
    private const long MiB = 1 << 20;
    private const long Limit = 256 * MiB;

    public static int Run()
    {
        var ours = new List<double>();
        var plain = new List<double>();
        for (int run = 0; run < 3; run++)
        {
            plain.Add(Child("plain"));
            ours.Add(Child("ours"));
        }
        Console.WriteLine(Line("package manager", ours));
        Console.WriteLine(Line("MemoryStream", plain));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio of medians {Median(ours) / Median(plain):0.00}, limit {Limit / MiB} MiB"));
        return 0;
    }

    private static double Child(string which)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(ManifestFloodRun).Assembly.Location);
        start.ArgumentList.Add("manifest-flood-one");
        start.ArgumentList.Add(which);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{which} run failed: {output}");
        return double.Parse(output.Split('\n')[^1], CultureInfo.InvariantCulture);
    }

    /// <summary>One read in this process; prints the peak above the start in MiB.</summary>
    public static async Task<int> RunOneAsync(string which)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Limits.MinResponseDataRate = null).UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        app.Run(ServeAsync);
        await app.StartAsync();
        var baseUrl = app.Urls.First().TrimEnd('/') + "/";

        double peak = which == "plain" ? Measure(() => ReadPlain(baseUrl + "GameLogic_v1.manifest")) : Measure(() => UpdateManifest(baseUrl));
        Console.WriteLine(peak.ToString("0.0", CultureInfo.InvariantCulture));
        return 0;
    }

    private static async Task ServeAsync(HttpContext context)
    {
        if (context.Request.Path.Value!.EndsWith(".sig", StringComparison.Ordinal))
        {
            await context.Response.WriteAsync("{}");
            return;
        }
        var zeros = new byte[64 * 1024];
        try
        {
            while (true) await context.Response.Body.WriteAsync(zeros, context.RequestAborted);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException) { }
    }

    /// <summary>Peak resident memory above the level before <paramref name="work"/>, in MiB.</summary>
    private static double Measure(Action work)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        File.WriteAllText("/proc/self/clear_refs", "5");
        var before = Resident("VmRSS:");
        work();
        return Resident("VmHWM:") - before;
    }

    private static void UpdateManifest(string baseUrl)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "tamsel-manifest-flood", Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new EngineOptions { DataDir = dataDir, Clock = new RealClock() });
            host.Context.Scenes.CreateEmpty("Bench");
            AssetPackages.Shutdown();
            AssetPackages.Initialize();
            var package = AssetPackages.CreatePackage(BenchPackage.Name);
            DownloadRun.Pump(host, package.InitializeAsync(new HostPlayOptions { RemoteService = new BenchPackage.Remote(baseUrl), ManifestPublicKey = BenchPackage.PublicKey }));
            var update = package.UpdatePackageManifestAsync("v1");
            DownloadRun.Pump(host, update);
            if (update.State != OperationState.Failed || !update.Error.Contains("larger than", StringComparison.Ordinal))
                throw new InvalidOperationException($"expected a refusal at the limit, got {update.State}: {update.Error}");
            AssetPackages.Shutdown();
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static void ReadPlain(string url)
    {
        using var client = new HttpClient();
        using var response = client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        using var body = response.Content.ReadAsStream();
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = body.Read(chunk)) > 0 && buffer.Length + n <= Limit) buffer.Write(chunk, 0, n);
    }

    private static double Resident(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        throw new InvalidOperationException("no " + key + " in /proc/self/status");
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static string Line(string what, List<double> values) =>
        string.Create(CultureInfo.InvariantCulture, $"{what,-16} peak above start: min {values.Min():0} MiB, median {Median(values):0} MiB, max {values.Max():0} MiB");
}
