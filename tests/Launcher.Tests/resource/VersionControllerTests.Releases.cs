/*
 * Tests the update's failure dialogs: a release refused for its key, age or expiry, a cache folder
 * that cannot be created, and a disk that fails during a download. Each test publishes packages to
 * the test server, starts VersionController and runs the engine until a dialog shows. It then
 * checks the text, the log, and what was requested or left on disk. The storage tests also remove
 * the cause and press retry, which must carry the update through. The helpers here for the cache
 * folder and for counting completions serve the other parts of the class too.
 */
using Engine;
using Launcher.Tests.hotupdate;
using TamselGame;
using TestSupport;
using ThirdParty.Packages;

namespace Launcher.Tests.resource;

// The resource update's dialogs for what is no network fault: releases that are refused (no trusted
// key, rollback, freeze), a cache that cannot be written, a full device.
public sealed partial class VersionControllerTests
{
    // The public half of the sample key whose private half was once committed to this repository.
    private const string PublishedSampleKey = "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAEFt/Vhg64WJTsPwN+yDxABjwK6Q6vYs4YTZHnS4NGRN2BENnF+bNPHguN1E7fVvcQvCdUg+wbPmKL4PBArmTIJA==";
    private const string Untrusted = "版本校验失败，请稍后重试。";
    private const string RolledBack = "版本校验失败：服务器提供的版本比本机已有的版本旧，请稍后重试。";
    private const string Expired = "版本校验失败：服务器提供的版本已过期，请稍后重试。";

    private string CacheDir => Path.Combine(_engine.DataDir, "cache", "GameLogic");

    /// <summary>
    /// Takes the loading of this one assembly as the sign that the update finished and the loader
    /// started. The count runs over the whole test, so a second start waits for 2.
    /// </summary>
    private int Completions => _code.Events.Count(e => e == "load Assets/ResIn/Dll/AOT/System.Private.CoreLib.dll.bytes");

    // A refused release has its own text, never the network's, and the same retry.
    private void ShowsManifestDialog(string text)
    {
        Run(() => AlertProbe.IsShowing);
        Assert.Equal(text, AlertProbe.Message);
        Assert.Equal(["重试"], AlertProbe.Buttons);
    }

    /// <summary>
    /// Maps each relative path to the file's content in hex, so two snapshots are equal only if
    /// names and bytes are. Files starting with a dot and bundles.index are left out, so changes to
    /// them do not count.
    /// </summary>
    private Dictionary<string, string> CacheFiles() =>
        Directory.GetFiles(CacheDir, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith('.') && Path.GetFileName(f) != "bundles.index")
            .ToDictionary(f => Path.GetRelativePath(CacheDir, f), f => Convert.ToHexString(File.ReadAllBytes(f)));

    [Fact]
    public void The_shipped_build_settings_trust_no_manifest_not_even_one_signed_by_the_old_sample_key()
    {
        // Removes the tests' own key so that the build settings' value applies. Otherwise the
        // refusal would be for a wrong signature and not for the missing key the log line must
        // name.
        TestEngine.Overrides.ManifestPublicKey = null;
        Assert.Equal("", BuildSettings.TrustedManifestKey);
        Assert.NotEqual(PublishedSampleKey, BuildSettings.Current.ManifestPublicKey);
        // The old sample key is gone with its private half; a key made here stands in for it.
        using var oldSampleKey = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        new TestPackage(_root).Write(TestPackage.Simple(2), signingKey: oldSampleKey);
        LauncherConfig.manifest_v = "v1";

        VersionController.Instance.Init();
        ShowsManifestDialog(Untrusted);
        Assert.Contains(_engine.Logs.Texts(LogLevel.Error), t => t.StartsWith("Manifest GameLogic_v1.manifest refused") && t.Contains("no manifest public key is configured"));
        // The refusal must come before anything is downloaded, and the manifest must not stay in
        // the cache either.
        Assert.Equal(0, _server.CountRequests(".bundle"));
        Assert.Empty(Directory.GetFiles(Path.Combine(CacheDir, "manifests")));
    }

    [Fact]
    public void Manifest_v_naming_an_older_signed_release_is_refused_and_nothing_changes()
    {
        // The sequence numbers decide what is older, not the version names: release 1 is refused
        // because release 2 has been accepted.
        new TestPackage(_root, version: "v1") { Sequence = 1 }.Write(TestPackage.Simple(2, size: 500));
        new TestPackage(_root, version: "v2") { Sequence = 2 }.Write(TestPackage.Simple(2, size: 600));
        // An earlier start accepted release 2.
        AssetPackages.Initialize();
        // Accepting v2 through a real package leaves the cache just as a true earlier start would,
        // including the record of the accepted sequence.
        var earlier = AssetPackages.CreatePackage("GameLogic");
        var init = earlier.InitializeAsync(new HostPlayOptions { RemoteService = new Remote($"{_server.BaseUrl}PC/GameLogic/HostPlay/"), ManifestPublicKey = TestPackage.PublicKey });
        Run(() => init.IsDone);
        var accepted = earlier.UpdatePackageManifestAsync("v2");
        Run(() => accepted.IsDone);
        Assert.Equal(OperationState.Succeeded, accepted.State);
        // Shutting down ends the earlier package, so the controller must create its own and learn
        // of release 2 from the disk alone. The snapshot is taken only afterwards.
        AssetPackages.Shutdown();
        var before = CacheFiles();

        // This start is pointed at the older release (a configuration served by someone else).
        LauncherConfig.manifest_v = "v1";
        VersionController.Instance.Init();
        ShowsManifestDialog(RolledBack);
        Assert.Contains(_engine.Logs.Texts(LogLevel.Error), t => t.StartsWith("Manifest GameLogic_v1.manifest refused")
            && t.Contains("release sequence 1") && t.Contains("release 2"));
        // Runs on with the dialog unanswered, so that a late download or a late change to the
        // cache would still be caught below.
        _engine.Step(10);
        Assert.Equal(0, _server.CountRequests(".bundle"));
        Assert.Equal(before, CacheFiles());
        Assert.Equal("v2", AssetPackages.DefaultPackage.ActiveVersion);
        Assert.Equal(0, Completions);
    }

    /// <summary>
    /// Gives the same address as main and fallback, so the set-up package has a single source.
    /// </summary>
    private sealed class Remote(string baseUrl) : IRemoteAddressService
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + fileName;
        public string GetRemoteFallbackURL(string fileName) => baseUrl + fileName;
    }

    [Fact]
    public void An_expired_manifest_ends_in_its_own_dialog_with_the_expiry_in_the_log()
    {
        new TestPackage(_root) { Expires = new DateTimeOffset(2025, 6, 1, 0, 0, 0, TimeSpan.Zero) }.Write(TestPackage.Simple(2));
        LauncherConfig.manifest_v = "";
        VersionController.Instance.Init();
        ShowsManifestDialog(Expired);
        Assert.Contains(_engine.Logs.Texts(LogLevel.Error), t => t.StartsWith("Manifest GameLogic_v1.manifest refused") && t.Contains("expired at 2025-06-01T00:00:00Z"));
        Assert.Equal(0, _server.CountRequests(".bundle"));
        // An expired release must not become active, even on a device that has no other.
        Assert.False(File.Exists(Path.Combine(CacheDir, "active.version")));
    }

    [Fact]
    public void A_failed_initialisation_is_run_again_by_the_retry_and_its_dialog_names_the_cache()
    {
        new TestPackage(_root).Write(TestPackage.Simple(2));
        LauncherConfig.manifest_v = "v1";
        // A file where the package's cache folder should be.
        Directory.CreateDirectory(Path.GetDirectoryName(CacheDir)!);
        // With a file at that path the cache folder cannot be created, so the initialisation
        // itself fails and not a later step.
        File.WriteAllText(CacheDir, "in the way");
        VersionController.Instance.Init();
        Run(() => AlertProbe.IsShowing);
        Assert.Equal("资源缓存无法写入，更新版本信息失败！请检查存储权限后重试。", AlertProbe.Message);
        Assert.Equal(["重试"], AlertProbe.Buttons);
        Assert.Contains(_engine.Logs.Texts(LogLevel.Warning), t => t.StartsWith("file error: "));

        File.Delete(CacheDir);
        // Reaching completion proves that the retry repeats the initialisation: without an
        // initialised package the manifest update could not go on.
        AlertProbe.Press("重试");
        Run(() => Completions == 1);
        // One request for each of the two bundles; the failed first attempt must not have caused
        // extra downloads.
        Assert.Equal(2, _server.CountRequests(".bundle"));
    }

    /// <summary>
    /// The exception thrown, the dialog's text, and the start of the logged error. The two
    /// disk-full rows differ only in how the platform codes the error, and must end in the same
    /// dialog. The cast needs unchecked because 0x80070070 is above the largest int.
    /// </summary>
    public static TheoryData<Exception, string, string> StorageFaults => new()
    {
        // ENOSPC as the runtime reports it on Unix; ERROR_DISK_FULL on Windows.
        { new IOException("No space left on device", 28), VersionController.DiskFullMessage, "disk full: No space left on device" },
        { new IOException("There is not enough space on the disk.", unchecked((int)0x80070070)), VersionController.DiskFullMessage, "disk full: " },
        { new UnauthorizedAccessException("Access to the path is denied."), "资源缓存无法写入，资源下载失败！请检查存储权限后重试。", "file error: Access to the path is denied." },
    };

    [Theory]
    [MemberData(nameof(StorageFaults))]
    public void A_download_the_storage_fails_names_the_storage_and_its_retry_resumes(Exception fault, string dialog, string error)
    {
        var published = new TestPackage(_root).Write(TestPackage.Simple(3));
        LauncherConfig.manifest_v = "v1";
        // With a limit of 0 even these small bundles bring up the prompt with the update button,
        // which the test waits for next.
        LauncherConfig.promptSizeMB = 0;
        // The package is there before the controller looks for it, on a disk that fails the second bundle's writes.
        var storage = new FailingStorage { Fault = fault, FileName = published.FileNames[1] };
        AssetPackages.Initialize();
        // The storage can only be handed over when the package is created, so this happens before
        // Init; the controller then uses the package already there.
        AssetPackages.SetDefaultPackage(AssetPackages.CreatePackage("GameLogic", storage));
        VersionController.Instance.Init();
        Run(() => AlertProbe.IsShowing && AlertProbe.Buttons.SequenceEqual(["更新"]));
        AlertProbe.Press("更新");

        Run(() => AlertProbe.IsShowing && AlertProbe.Buttons.SequenceEqual(["重试"]));
        Assert.Equal(dialog, AlertProbe.Message);
        // Single also requires that the failure is logged once, for the one bundle whose writes
        // fail.
        Assert.StartsWith($"加载{published.FileNames[1]}失败 {error}", Assert.Single(_engine.Logs.Texts(LogLevel.Error), t => t.StartsWith("加载")));
        Assert.Equal(0, Completions);

        // The storage looks at Fault at each open, so clearing it repairs the disk for the same
        // package without a restart.
        storage.Fault = null;
        AlertProbe.Press("重试");
        Run(() => Completions == 1);
    }

    /// <summary>A device whose storage fails (full, read-only) cannot be had in a test without root: this disk fails one bundle's download file.</summary>
    private sealed class FailingStorage : IPackageStorage
    {
        public Exception? Fault;
        public string FileName = "";

        /// <summary>
        /// Fails at the opening of the file, before anything is written. The name is matched by its
        /// start because a download file may carry more after the bundle's name; other files go to
        /// the real disk.
        /// </summary>
        public Microsoft.Win32.SafeHandles.SafeFileHandle OpenDownload(string path, FileShare share) =>
            Fault is { } fault && Path.GetFileName(path).StartsWith(FileName, StringComparison.Ordinal) ? throw fault : DiskStorage.Instance.OpenDownload(path, share);

        public void Delete(string path) => DiskStorage.Instance.Delete(path);
    }
}
