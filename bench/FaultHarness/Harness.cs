using System.Diagnostics;
using System.Text.Json;
using ContentServer;
using SampleGame;

namespace FaultHarness;

/// <summary>What every part of a harness run shares: the built package, the trusted key, the app, the output.</summary>
public sealed class HarnessContext
{
    public required HarnessOptions Options { get; init; }
    public required TextWriter Out { get; init; }
    /// <summary>The built sample package (PC/GameLogic/HostPlay/...), served read-only by every site.</summary>
    public required string PackageRoot { get; init; }
    public required string ContentDir { get; init; }
    public required string TrustedKey { get; init; }
    public required string SigningKeyFile { get; init; }
    /// <summary>Process start to the game's first frame on an empty data folder (measured once at the start).</summary>
    public TimeSpan TimeToGame { get; set; } = TimeSpan.FromSeconds(8);
    /// <summary>From the download's start ("Found total ...") to the game, in that clean run.</summary>
    public TimeSpan DownloadTime { get; set; } = TimeSpan.FromSeconds(4);
    public TimeSpan GameTimeout => TimeToGame * 4 + TimeSpan.FromSeconds(30);

    private readonly Stopwatch _since = Stopwatch.StartNew();

    public Task<ContentSite> StartSiteAsync(string name) =>
        ContentSite.StartAsync(Path.Combine(Options.WorkDir, "sites", name), PackageRoot, ContentDir, Options.BundleBytesPerSecond);

    public AppInstance StartApp(ContentSite site, string dataDir, string logFile)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(logFile)!);
        return AppInstance.Start(Options.AppDll, dataDir, logFile, site.Config.BaseUrl, "--manifest-key", AssetBuild.SigningKeys.PublicKeyPemPath(SigningKeyFile));
    }

    public void Progress(string text)
    {
        lock (Out) Out.WriteLine($"[{_since.Elapsed:mm\\:ss}] {text}");
    }
}

/// <summary>Everything a harness run found.</summary>
public sealed class HarnessResult
{
    public int Seed { get; set; }
    public string Package { get; set; } = "";
    public double ColdStartToGameSeconds { get; set; }
    public KillLoopCounts? KillLoop { get; set; }
    public List<FaultRow> Faults { get; } = new();
    public FaultRow? FullDisk { get; set; }
    public List<string> Problems { get; } = new();
    public double Seconds { get; set; }

    public bool Passed =>
        Problems.Count == 0
        && (KillLoop is null || (KillLoop.Corrupt.Count == 0 && KillLoop.Lost.Count == 0 && KillLoop.NotInGame.Count == 0 && KillLoop.RunsReachedGame == KillLoop.Runs))
        && Faults.All(f => f.Passed)
        && FullDisk?.Passed != false;
}

/// <summary>Builds the package, measures one clean run, then runs the kill loop, the server faults and the full disk.</summary>
public static class Harness
{
    public static async Task<HarnessResult> RunAsync(HarnessOptions o, TextWriter output)
    {
        var watch = Stopwatch.StartNew();
        var result = new HarnessResult { Seed = o.Seed };
        if (!File.Exists(o.AppDll)) throw new FileNotFoundException($"The app is not at {o.AppDll} (build bench/FaultHarness, or give --app).");
        if (Directory.Exists(o.WorkDir)) Directory.Delete(o.WorkDir, recursive: true);
        Directory.CreateDirectory(o.WorkDir);

        var appDir = Path.GetDirectoryName(o.AppDll)!;
        var contentDir = SampleContent.FindContentDir(appDir) ?? SampleContent.FindContentDir(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("The sample content folder (content/) is missing.");
        var packageRoot = Path.Combine(o.WorkDir, "package");
        // A key of this run: the harness serves its own build, so the app trusts it for the run only.
        var signingKeyFile = Path.Combine(o.WorkDir, "keys", "harness-manifest-key.pem");
        var build = SamplePackage.Build(packageRoot, signingKeyFile);
        result.Package = build.Summary;
        var ctx = new HarnessContext
        {
            Options = o,
            Out = output,
            PackageRoot = packageRoot,
            ContentDir = contentDir,
            TrustedKey = build.PublicKey,
            SigningKeyFile = signingKeyFile,
        };
        ctx.Progress($"work folder {o.WorkDir}; package: {build.Summary}");

        if (!await CalibrateAsync(ctx, result))
        {
            result.Seconds = watch.Elapsed.TotalSeconds;
            return result;
        }
        if (o.KillLoop && o.Runs > 0) result.KillLoop = await new KillLoop(ctx).RunAsync();
        var faults = new FaultRuns(ctx);
        if (o.ServerFaults) result.Faults.AddRange(await faults.RunServerFaultsAsync());
        if (o.FullDisk) result.FullDisk = await faults.RunFullDiskAsync();

        result.Seconds = watch.Elapsed.TotalSeconds;
        if (!o.KeepWork) KillLoop.TryDelete(o.WorkDir);
        return result;
    }

    /// <summary>One clean start on an empty data folder: it must reach the game; its time sets the kill window.</summary>
    private static async Task<bool> CalibrateAsync(HarnessContext ctx, HarnessResult result)
    {
        await using var site = await ctx.StartSiteAsync("calibration");
        var dir = Path.Combine(ctx.Options.WorkDir, "calibration");
        using var app = ctx.StartApp(site, Path.Combine(dir, "data"), Path.Combine(dir, "app.jsonl"));
        var entered = await app.WaitForGameAsync(TimeSpan.FromSeconds(120));
        if (entered is null)
        {
            result.Problems.Add($"a clean start did not reach the game within 120 s; nothing else was run.\n{app.Tail(40)}");
            return false;
        }
        ctx.TimeToGame = entered.SeenAt;
        if (app.FindLine(t => t.StartsWith("Found total ", StringComparison.Ordinal)) is { } download) ctx.DownloadTime = entered.SeenAt - download.SeenAt;
        result.ColdStartToGameSeconds = entered.SeenAt.TotalSeconds;
        await app.QuitAsync(TimeSpan.FromSeconds(10));
        var audit = CacheAuditor.Audit(Path.Combine(dir, "data"), ctx.TrustedKey, requireComplete: true);
        result.Problems.AddRange(audit.Corrupt.Select(c => "clean run: " + c));
        ctx.Progress($"clean run: game after {entered.SeenAt.TotalSeconds:0.00} s, {audit.BundlesVerified} bundles verified");
        return true;
    }

    public static void WriteJson(HarnessResult result, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonSerializer.Serialize(result, new JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }));
    }
}
