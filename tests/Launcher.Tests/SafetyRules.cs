/*
 * Runs the launcher's code loading, install prompt and login answer on a headless engine, and
 * judges each by what follows: loaded scenes, log lines, cached files and what a listener heard.
 * xUnit makes a new instance per test and wraps it in InitializeAsync and DisposeAsync, so folder,
 * server and engine are fresh while the loaded modules belong to the process. The module tests
 * call ServedSamplePackage first, then spoil the bundle on the server or in the cache, and only
 * then start the loader. Pump steps the engine until the outcome shows, because the work advances
 * with its frames.
 */
using System.Text.Json;
using Engine;
using Launcher.Tests.channel;
using Microsoft.AspNetCore.Http;
using SampleGame;
using TamselGame;
using TamselGame.Launcher;
using TamselGame.Platform;
using TestSupport;
using ThirdParty.CodeRuntime;
using ThirdParty.Packages;

namespace Launcher.Tests;

/// <summary>
/// The launcher's safety rules: the game's code comes only out of verified bundles, the
/// configuration cannot make the app open anything but a web address, and a login answer's
/// token stays out of the log.
/// </summary>
// Loads the game's code module and sets the launcher's configuration, both the process's.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class SafetyRules : IAsyncLifetime
{
    private const string Module = "Assets/ResIn/Dll/Update/" + SamplePackage.ModuleFileName;
    /// <summary>
    /// The Guid keeps server files, keys and cache of one test apart from those of another, so no
    /// bundle cached earlier can satisfy a later run.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tamsel-tests", "safety-" + Guid.NewGuid().ToString("N"));
    // Made in the constructor: an engine made in InitializeAsync would not be the test's (its flow ends there).
    private readonly TestEngine _engine = new();
    private FaultServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await FaultServer.StartAsync(Directory.CreateDirectory(Path.Combine(_dir, "server")).FullName);
        AlertProbe.Reset();
        CodeRuntime.ResetForTests();
        // Retries follow at once, so a download that keeps failing ends well within Pump's time
        // limit.
        AssetPackages.RetryDelay = TimeSpan.Zero;
        AssetPackages.Initialize();
    }

    /// <summary>
    /// Packages shut down while the engine and the server still exist. The folder goes last, since
    /// the server's files lie in it; an IOException there leaves files behind but does not fail the
    /// test.
    /// </summary>
    public async Task DisposeAsync()
    {
        AlertProbe.Reset();
        AssetPackages.Shutdown();
        CodeRuntime.ResetForTests();
        _engine.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps frames until the condition holds or the real-time limit passes. Unlike
    /// TestEngine.WaitFor, which passes dt 0, it uses the normal step. The condition runs again
    /// after the loop, so it must have no side effects and must stay true once met; a change made
    /// by the very last step still counts.
    /// </summary>
    private bool Pump(Func<bool> condition, double seconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed.TotalSeconds < seconds)
        {
            _engine.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// Both addresses are the same, so falling back gives no second, intact source for a bundle the
    /// server spoils.
    /// </summary>
    private sealed class Remote(string baseUrl) : IRemoteAddressService
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + fileName;
        public string GetRemoteFallbackURL(string fileName) => baseUrl + fileName;
    }

    /// <summary>The sample package built and served, its manifest current; returns the bundle that carries the module.</summary>
    private (AssetPackage Package, ManifestBundle ModuleBundle) ServedSamplePackage()
    {
        var build = SamplePackage.Build(Path.Combine(_dir, "server"), Path.Combine(_dir, "keys", "sample.pem"));
        var package = AssetPackages.CreatePackage(SamplePackage.PackageName);
        AssetPackages.SetDefaultPackage(package);
        var init = package.InitializeAsync(new HostPlayOptions
        {
            RemoteService = new Remote($"{_server.BaseUrl}PC/GameLogic/HostPlay/"),
            DecryptionService = new GameDecryptionServices(),
            CacheRoot = Path.Combine(_dir, "cache"),
            ManifestPublicKey = build.PublicKey,
        });
        // IsDone alone would also accept a failed operation, hence the check of State. The message
        // argument is evaluated after Pump, so it carries the final error.
        Assert.True(Pump(() => init.IsDone) && init.State == OperationState.Succeeded, init.Error);
        var version = package.RequestPackageVersionAsync();
        Assert.True(Pump(() => version.IsDone) && version.State == OperationState.Succeeded, version.Error);
        // The manifest can be asked for only by the version just received, and FindAsset below
        // needs it active.
        var update = package.UpdatePackageManifestAsync(version.PackageVersion);
        Assert.True(Pump(() => update.IsDone) && update.State == OperationState.Succeeded, update.Error);
        return (package, package.ActiveManifest!.FindAsset(Module)!.Bundle);
    }

    private bool GameEntered => SceneManager.LoadedScenes.Any(s => s.Name == "HotUpdate");

    /// <summary>
    /// The log capture belongs to this test's engine, so errors of earlier tests do not count.
    /// </summary>
    private bool LoaderFailed => _engine.Logs.Texts(LogLevel.Error).Any(t => t.StartsWith("HotUpdateCodeLoader:"));

    // Rule: the code module is loaded only from a verified bundle.
    [Fact]
    public void A_module_bundle_that_does_not_match_its_signed_hash_is_never_loaded()
    {
        var (_, moduleBundle) = ServedSamplePackage();
        Assert.True(moduleBundle.Size > 1000);
        // Set before the loader starts and while the cache is still empty, so the module has to
        // come through the faulty download.
        _server.SetFault(moduleBundle.FileName, Fault.WrongHash);
        // Modules stay loaded for the process (an earlier test may have loaded one): count what this one adds.
        var modulesBefore = CodeRuntime.Modules.Count;

        HotUpdateCodeLoader.Instance.StartLoad();
        // Waits for either outcome, so a wrong one fails on the assertions below instead of using
        // up the time limit.
        Assert.True(Pump(() => LoaderFailed || GameEntered));

        Assert.False(GameEntered);
        Assert.Null(HotUpdateCodeLoader.Instance.GetTypes());
        Assert.Equal(modulesBefore, CodeRuntime.Modules.Count);
        Assert.Contains(_engine.Logs.Texts(LogLevel.Error), t => t.StartsWith($"HotUpdateCodeLoader: {Module} could not be loaded") && t.Contains("SHA-256 mismatch"));
        // The refused download must not stay under its cache name, where a later load would look
        // for it.
        Assert.False(File.Exists(Path.Combine(_dir, "cache", SamplePackage.PackageName, "bundles", moduleBundle.FileName)));
    }

    [Fact]
    public void A_module_bundle_changed_in_the_cache_is_checked_replaced_and_only_then_loaded()
    {
        var (package, moduleBundle) = ServedSamplePackage();
        // Fills the cache so that the loader finds the module's bundle on disk rather than
        // downloading it.
        var download = package.CreateResourceDownloader("preload", 4, 0);
        download.BeginDownload();
        Assert.True(Pump(() => download.IsDone) && download.State == OperationState.Succeeded, download.Error);
        var cached = Path.Combine(_dir, "cache", SamplePackage.PackageName, "bundles", moduleBundle.FileName);
        var genuine = File.ReadAllBytes(cached);
        var forged = (byte[])genuine.Clone();
        // Flips the lowest bit of the hundredth byte from the end, for example 0x40 to 0x41; the
        // length stays the same.
        forged[^100] ^= 0x01;
        // Same size and same time stamp: only the bytes tell.
        var stamp = File.GetLastWriteTimeUtc(cached);
        File.WriteAllBytes(cached, forged);
        File.SetLastWriteTimeUtc(cached, stamp);

        HotUpdateCodeLoader.Instance.StartLoad();
        Assert.True(Pump(() => LoaderFailed || GameEntered), string.Join("\n", _engine.Logs.Texts()));

        Assert.True(GameEntered, string.Join("\n", _engine.Logs.Texts(LogLevel.Error)));
        Assert.Contains(HotUpdateCodeLoader.Instance.GetTypes()!, t => t.FullName == "Game.HotUpdate.SlidingTilesGame");
        // The genuine bytes are back on disk, so the module was loaded after a replacement and not
        // from the changed file.
        Assert.Equal(genuine, File.ReadAllBytes(cached));
        Assert.Contains(_engine.Logs.Texts(LogLevel.Warning), t => t == $"Cached bundle {moduleBundle.FileName} does not match its manifest entry; it is downloaded again");
    }

    // Rule: an address the configuration names is opened only when it is a web address.
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    public async Task The_install_address_of_the_configuration_is_opened_only_when_it_is_http(string updateUrl)
    {
        await using var config = await LoopbackServer.StartAsync(async c =>
        {
            // The JSON key updateUrl comes from the parameter's name, so renaming the parameter
            // would change the document.
            if (c.Request.Path == "/platform/cfg_tamsel.json")
                await c.Response.WriteAsync(JsonSerializer.Serialize(new { apkVersion = "2.0.0", updateUrl, updateEndTime = "[2020][1][1]" }));
            else c.Response.StatusCode = 404;
        });
        TestEngine.Overrides.CdnRoot = config.BaseUrl;
        LauncherConfig.InitScriptCompilation();

        LauncherController.InitLauncherCfg();
        // WaitFor holds the engine clock still, so engine time-outs cannot fire while the real
        // HTTP request is under way.
        Assert.True(_engine.WaitFor(() => AlertProbe.IsShowing), string.Join("\n", _engine.Logs.Texts()));
        // Throws if no shown button has this title. It also runs two frames, so the press has been
        // handled when the log is read.
        AlertProbe.Press("确认安装");

        Assert.Contains($"Refused to open address that is not http(s): {updateUrl}", _engine.Logs.Texts(LogLevel.Warning));
        Assert.DoesNotContain(_engine.Logs.Texts(), t => t.StartsWith("Open url", StringComparison.Ordinal));
    }

    // Rule: no secret is logged. The SDK's login answer reaches the game whole; the log masks its token.
    [Fact]
    public void A_login_answer_reaches_the_game_whole_and_its_token_stays_out_of_the_log()
    {
        var device = SimulatedDevice.Default.Install();
        var listener = new RecordingPeloraListener();
        QDPeloraManagerInit.Instance.peloraSDKListener = listener;
        QDPeloraManagerInit.Instance.InitSDK("ad");
        QDPeloraManagerInit.Instance.ShowLogin();
        var login = device.Scenario.AnswersTo("extShowLogin")[0].Argument;
        // Guards the checks below: without the token in the answer, its absence from the log would
        // prove nothing.
        Assert.Contains("sim-token", login);

        Assert.True(Pump(() => listener.Heard.Any(h => h.StartsWith("LoginSuccessAb:"))));

        Assert.Contains("LoginSuccessAb:" + login, listener.Heard);
        // Both lines must exist, so the token is missing from entries that were written and not
        // because nothing was logged.
        Assert.Contains(_engine.Logs.Texts(), t => t.StartsWith("LoginSuccess:"));
        Assert.Contains(_engine.Logs.Texts(), t => t.StartsWith("LoginSuccessAb: "));
        Assert.DoesNotContain(_engine.Logs.Texts(), t => t.Contains("sim-token"));
        // The ring is shared by the process and separate from the engine's own capture, so it is
        // searched as well.
        Assert.DoesNotContain(Log.Ring.Snapshot(), e => e.Text.Contains("sim-token"));
    }
}
