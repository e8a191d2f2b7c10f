using Engine;
using SampleGame;
using TamselGame;
using TestSupport;
using ThirdParty.CodeRuntime;
using ThirdParty.Packages;

namespace Launcher.Tests.hotupdate;

/// <summary>The sample package as the asset build makes it, served over loopback and loaded for real.</summary>
// Loads the game's code module, which stays loaded in the process.
[Collection(TestSupport.ProcessWide.Name)]
public sealed class SamplePackageLoadTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tamsel-tests", "sample-pkg-" + Guid.NewGuid().ToString("N"));
    // Made in the constructor: an engine made in InitializeAsync would not be the test's (its flow ends there).
    private readonly TestEngine _engine = new();
    private FaultServer _server = null!;
    private AssetBuild.AssetBuildResult _build = null!;

    public async Task InitializeAsync()
    {
        _build = SamplePackage.Build(Path.Combine(_dir, "server"), Path.Combine(_dir, "keys", "sample.pem"));
        _server = await FaultServer.StartAsync(Path.Combine(_dir, "server"));
        CodeRuntime.ResetForTests();
        AssetPackages.RetryDelay = TimeSpan.Zero;
        AssetPackages.Initialize();
    }

    public async Task DisposeAsync()
    {
        // The package system is shut down while the engine and the server still exist, and the
        // folder goes last, once the server no longer serves from it. A leftover temp folder
        // doesn't fail the test when deletion ends in an IOException.
        AssetPackages.Shutdown();
        CodeRuntime.ResetForTests();
        _engine.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Main and fallback address are the same server, so falling back leads to the same files.
    /// </summary>
    private sealed class Remote(string baseUrl) : IRemoteAddressService
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + fileName;
        public string GetRemoteFallbackURL(string fileName) => baseUrl + fileName;
    }

    private sealed class Offset : IBundleDecryption
    {
        /// <summary>
        /// Bundle content starts 32 bytes into the file, a number that has to agree with what the
        /// package build writes.
        /// </summary>
        public ulong LoadFromFileOffset(BundleFileInfo fileInfo) => 32;
        public uint GetManagedReadBufferSize() => 64 * 1024;
    }

    /// <summary>Frames with a real pause each, so engine time cannot outrun the I/O and trip its watchdogs.</summary>
    private bool Pump(Func<bool> condition)
    {
        // The limit of 20 seconds is wall-clock time, independent of how much engine time the
        // frames add up to.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed.TotalSeconds < 20)
        {
            _engine.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    private T Wait<T>(T op) where T : PackageOperation
    {
        // Checks for the end first and for success second, so a hang and a failure give different
        // messages. The operation is returned to let callers read its result directly.
        Assert.True(Pump(() => op.IsDone), "operation did not end");
        Assert.True(op.State == OperationState.Succeeded, op.Error);
        return op;
    }

    [Fact]
    public void The_built_package_downloads_verified_and_takes_the_launcher_into_the_game_scene_which_then_looks_for_the_next_release()
    {
        var package = AssetPackages.CreatePackage(SamplePackage.PackageName);
        AssetPackages.SetDefaultPackage(package);
        Wait(package.InitializeAsync(new HostPlayOptions
        {
            RemoteService = new Remote($"{_server.BaseUrl}PC/GameLogic/HostPlay/"),
            DecryptionService = new Offset(),
            ManifestPublicKey = _build.PublicKey,
        }));
        // The version file says a next release entry lies beside it (there is none): looked for once the game runs.
        var versionFile = Path.Combine(_dir, "server", "PC", "GameLogic", "HostPlay", PackageFileNames.VersionFile("GameLogic"));
        File.WriteAllBytes(versionFile, (PackageVersionFile.Parse(File.ReadAllBytes(versionFile), versionFile) with { Next = true }).ToBytes());
        var version = Wait(package.RequestPackageVersionAsync()).PackageVersion;
        Wait(package.UpdatePackageManifestAsync(version));
        var download = package.CreateResourceDownloader("preload", 4, 0);
        download.BeginDownload();
        Wait(download);

        HotUpdateCodeLoader.Instance.StartLoad();
        Assert.True(Pump(() => SceneManager.LoadedScenes.Any(s => s.Name == "HotUpdate")));
        _engine.Step();

        Assert.Contains(HotUpdateCodeLoader.Instance.GetTypes()!, t => t.FullName == "Game.HotUpdate.SlidingTilesGame");
        Assert.Equal(5, CodeRuntime.RegisteredMetadata.Count);
        Assert.NotNull(SceneObject.Find("SingletonObject"));
        Assert.DoesNotContain(_engine.Logs.Texts(LogLevel.Error), t => t.StartsWith("HotUpdateCodeLoader"));

        // Entry and signature, asked for together, once.
        Assert.True(Pump(() => _server.CountRequests(NextReleaseEntry.FileName("GameLogic")) == 2), "the next release was not looked for once the game ran");
        Assert.True(Pump(() => _engine.Logs.Texts(LogLevel.Warning).Any(t => t.StartsWith("Next release entry ignored: GameLogic.next: the version file names a next release, but its entry could not be fetched"))));
    }
}
