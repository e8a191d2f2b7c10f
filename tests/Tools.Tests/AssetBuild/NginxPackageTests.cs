/*
 * Takes a package through a whole installation against nginx: build, initialize, request the
 * version, update the manifest, download, load. The order matters, since each step uses what the
 * one before left in the package, and the download starts with half of one bundle already on disk.
 * Pump steps the headless host until each operation reports that it is done. The last checks
 * compare a loaded asset with its source bytes and look for an object from the loaded scene.
 */
using System.Security.Cryptography;
using AssetBuild;
using Engine;
using ThirdParty.Packages;
using Tools.Tests.Fixtures;
using TestSupport;

namespace Tools.Tests.AssetBuild;

/// <summary>Any static server serves a package: the asset build's output, downloaded from nginx and loaded.</summary>
[Collection(ProcessWide.Name)]
public sealed class NginxPackageTests : IDisposable
{
    private readonly TempDir _dir = new();
    private HeadlessHost? _host;

    public void Dispose()
    {
        AssetPackages.Shutdown();
        _host?.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Main and fallback give the same address, so a retry has no second server to turn to.
    /// </summary>
    private sealed class Remote(string baseUrl) : IRemoteAddressService
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + fileName;
        public string GetRemoteFallbackURL(string fileName) => baseUrl + fileName;
    }

    /// <summary>
    /// The archive inside a protected bundle starts 32 bytes into the file, and this offset tells
    /// the loader where to begin reading.
    /// </summary>
    private sealed class Offset32 : IBundleDecryption
    {
        public ulong LoadFromFileOffset(BundleFileInfo fileInfo) => 32;
        public uint GetManagedReadBufferSize() => 1024;
    }

    /// <summary>
    /// Operations are waited for by stepping the host here, so _host must exist first. The limit of
    /// 20 seconds applies to each wait, not to the whole test.
    /// </summary>
    private void Pump(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "timed out");
            _host!.Step();
            Thread.Sleep(1);
        }
    }

    [SkippableFact]
    public void A_built_package_downloads_from_nginx_resumes_and_loads()
    {
        // The fixed seed gives the same 3 MiB on each run, large enough for half of the bundle to
        // be a real partial download.
        var code = new byte[3 * 1024 * 1024];
        new Random(5).NextBytes(code);
        _dir.Write("content/Assets/ResIn/Dll/Update/Game.HotUpdate.dll.bytes", code);
        _dir.Write("content/Assets/ResIn/Scene/HotUpdate.scene.json", """{"format":"scene","version":1,"name":"HotUpdate","objects":[{"name":"Served"}]}""");
        _dir.Write("content/Assets/ResIn/Text/credits.txt", "thanks");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var build = PackageBuilder.Build(new AssetBuildOptions { ContentDir = _dir.Combine("content"), OutputDir = _dir.Combine("cdn"), SigningKey = key });
        using var nginx = NginxServer.Start(_dir.Combine("cdn"));

        _host = HeadlessHost.CreateForTests(dataDir: _dir.Combine("data"));
        _host.Context.Scenes.CreateEmpty("Test");
        AssetPackages.RetryDelay = TimeSpan.Zero;
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage("GameLogic");
        AssetPackages.SetDefaultPackage(package);
        var init = package.InitializeAsync(new HostPlayOptions
        {
            RemoteService = new Remote(nginx.BaseUrl + "PC/GameLogic/HostPlay/"),
            DecryptionService = new Offset32(),
            ManifestPublicKey = build.PublicKey,
        });
        Pump(() => init.IsDone);
        // The version is asked of the server rather than taken from the build result, so the
        // published version file is tested too.
        var version = package.RequestPackageVersionAsync();
        Pump(() => version.IsDone);
        Assert.Equal(build.PackageVersion, version.PackageVersion);
        var update = package.UpdatePackageManifestAsync(version.PackageVersion);
        Pump(() => update.IsDone);
        Assert.True(update.State == OperationState.Succeeded, update.Error + "\n" + nginx.ErrorLog);

        // Half of the code bundle is already there from an interrupted run.
        var codeBundle = package.ActiveManifest!.FindAsset("Assets/ResIn/Dll/Update/Game.HotUpdate.dll.bytes")!.Bundle;
        // The partial file has to be a true prefix of the served bundle, because the downloader
        // appends the rest to it. It can only be written now: its name comes from the active
        // manifest, and WriteAllBytes does not create missing folders.
        var served = File.ReadAllBytes(Path.Combine(build.VersionFolder, codeBundle.FileName));
        File.WriteAllBytes(Path.Combine(_dir.Combine("data"), "cache", "GameLogic", "partial", codeBundle.FileName + ".part"), served[..(served.Length / 2)]);

        var downloader = package.CreateResourceDownloader("preload", 10, 3, 60);
        // Three content files give three bundles, and the half-present one still counts as a
        // download.
        Assert.Equal(3, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        Pump(() => downloader.IsDone);
        Assert.True(downloader.State == OperationState.Succeeded, downloader.Error);
        // Status 206 means nginx answered a range request; starting the bundle over would have
        // logged 200.
        Assert.Contains($"GET /PC/GameLogic/HostPlay/{codeBundle.FileName} HTTP/1.1\" 206", nginx.AccessLog);

        var load = package.LoadAssetAsync<TextAsset>("Assets/ResIn/Dll/Update/Game.HotUpdate.dll.bytes");
        Pump(() => load.IsDone);
        // Equal bytes show that the planted half and the downloaded half were joined at the right
        // place.
        Assert.Equal(code, load.Asset!.Bytes);
        load.Release();
        // The scene is addressed without its .scene.json ending, and finding its object proves the
        // content was loaded, not just the file.
        var scene = package.LoadSceneAsync("Assets/ResIn/Scene/HotUpdate", SceneLoadMode.Single, suspendLoad: false, priority: 100);
        Pump(() => scene.IsDone);
        Assert.NotNull(SceneObject.Find("Served"));
    }
}
