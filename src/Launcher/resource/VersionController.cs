using System.Collections;
using System.Globalization;
using Engine;
using TamselGame.Launcher;
using ThirdParty.Packages;

namespace TamselGame;

/// <summary>
/// Brings the resource package "GameLogic" up to date: initialises it in host-play mode,
/// settles the version, updates the manifest, downloads the missing "preload" bundles with
/// progress on the launcher screen, then hands over to the launcher controller.
/// </summary>
public partial class VersionController : SingletonMonoBase<VersionController>
{
    public const string DefaultPackage = "GameLogic";

    private static readonly DownloadErrorHandler FileErrorHandler = OnDownloadErrorFunction;
    private static readonly DownloadProgressHandler ProgressHandler = OnDownloadProgressUpdateFunction;

    // Set by a successful manifest update; the sequence waits at the manifest dialog until then.
    private bool _manifestUpdated;

    // Why the last host-play initialisation failed (None once it succeeded): the manifest update
    // then fails only as "not initialised", and the dialog must name the real cause.
    private PackageFailureKind _initFailure;

    /// <summary>The package version the manifest update asks for; null until set.</summary>
    public string? PackageVersion { get; set; }

    private static readonly EngineLocal<int> InitRuns = new();

    /// <summary>How often <see cref="Init"/> ran on the running engine (tests of the road watch the hand-over with it).</summary>
    internal static int InitCount
    {
        get => InitRuns.Value;
        private set => InitRuns.Value = value;
    }

    public void Init()
    {
        InitCount++;
        AssetPackages.Initialize();
        StartRoutine(InitVersion());
    }

    public IEnumerator InitVersion()
    {
        _manifestUpdated = false;
        yield return InitDefaultPackage();
        if (string.IsNullOrEmpty(LauncherConfig.manifest_v))
        {
            yield return GetStaticVersion(DefaultPackage);
        }
        else
        {
            Instance.PackageVersion = LauncherConfig.manifest_v;
        }
        yield return UpdateManifest(DefaultPackage);
        // A failed update leaves its dialog up; its "重试" re-runs the update, and only a
        // successful one lets the download start (it would otherwise count against a stale manifest).
        while (!_manifestUpdated) yield return null;
        CreateDownloader(DefaultPackage);
    }

    private IEnumerator InitDefaultPackage()
    {
        var package = AssetPackages.TryGetPackage(DefaultPackage);
        if (package == null)
        {
            package = AssetPackages.CreatePackage(DefaultPackage);
            AssetPackages.SetDefaultPackage(package);
        }
        var hostServerURL = GetHostServerURL(DefaultPackage);
        var createParameters = new HostPlayOptions
        {
            DecryptionService = new GameDecryptionServices(),
            BuiltinQueryService = new GameQueryServices(),
            // A second CDN root, when the document names one, is the fallback address; otherwise the main one is.
            RemoteService = new RemoteServices(hostServerURL,
                LauncherConfig.CDN_ROOT_BACKUP is { } backup ? GetHostServerURL(backup, DefaultPackage) : hostServerURL),
            ManifestPublicKey = BuildSettings.TrustedManifestKey,
            // The stored identifier places this device in a staged rollout, the same way at every start.
            DeviceIdentifier = DeviceUniqueIdHelper.GetDeviceUniqueId(),
        };
        var initOperation = package.InitializeAsync(createParameters);
        yield return initOperation;
        _initFailure = initOperation.State == OperationState.Succeeded ? PackageFailureKind.None : initOperation.FailureKind;
        if (initOperation.State != OperationState.Succeeded)
        {
            Log.Warning(initOperation.Error ?? "");
        }
    }

    private IEnumerator GetStaticVersion(string packageName)
    {
        var package = AssetPackages.GetPackage(packageName);
        var operation = package.RequestPackageVersionAsync(true, 60);
        yield return operation;
        if (operation.State == OperationState.Succeeded)
        {
            Instance.PackageVersion = operation.PackageVersion;
            Log.Info("远端最新版本为: " + operation.PackageVersion);
        }
        else
        {
            Log.Warning(operation.Error);
        }
    }

    private IEnumerator UpdateManifest(string packageName)
    {
        var package = AssetPackages.GetPackage(packageName);
        var operation = package.UpdatePackageManifestAsync(Instance.PackageVersion, true, 60);
        yield return operation;
        if (operation.State == OperationState.Succeeded)
        {
            _manifestUpdated = true;
            yield break;
        }
        Log.Warning(operation.Error);
        var kind = operation.FailureKind == PackageFailureKind.NotInitialized ? _initFailure : operation.FailureKind;
        Alert.Show(ManifestFailureMessage(kind)).SetLeftButton(true, "重试", _ => StartRoutine(RetryManifest(packageName)));
    }

    /// <summary>
    /// The manifest dialog's text: storage faults name the storage, a release the check refused
    /// says so (the network is fine, and players and support must not look there), everything else
    /// names the network.
    /// </summary>
    internal static string ManifestFailureMessage(PackageFailureKind kind) => kind switch
    {
        PackageFailureKind.StorageFull => "设备存储空间不足，更新版本信息失败！请清理存储空间后重试。",
        PackageFailureKind.StorageUnwritable => "资源缓存无法写入，更新版本信息失败！请检查存储权限后重试。",
        PackageFailureKind.Untrusted => "版本校验失败，请稍后重试。",
        PackageFailureKind.Rollback => "版本校验失败：服务器提供的版本比本机已有的版本旧，请稍后重试。",
        PackageFailureKind.Expired => "版本校验失败：服务器提供的版本已过期，请稍后重试。",
        _ => "更新版本信息失败，请检测网络链接后重试。",
    };

    /// <summary>The download dialog's text, chosen by the kind of the failure.</summary>
    internal static string DownloadFailureMessage(PackageFailureKind kind) => kind switch
    {
        PackageFailureKind.StorageFull => DiskFullMessage,
        PackageFailureKind.StorageUnwritable => "资源缓存无法写入，资源下载失败！请检查存储权限后重试。",
        _ => "下载失败！请检查网络状态后重试。",
    };

    private IEnumerator RetryManifest(string packageName)
    {
        // A failed initialisation (a file where the cache folder should be) makes every later step
        // fail as "not initialised": run it again first, as the version is asked for again below.
        if (!AssetPackages.GetPackage(packageName).IsInitialized)
        {
            yield return InitDefaultPackage();
        }
        // Without a version (the version request failed on a first start) the update can only fail
        // again, however often the player retries: ask the server for the version first.
        if (string.IsNullOrEmpty(Instance.PackageVersion) && string.IsNullOrEmpty(LauncherConfig.manifest_v))
        {
            yield return GetStaticVersion(packageName);
        }
        yield return UpdateManifest(packageName);
    }

    private void CreateDownloader(string packageName)
    {
        var package = AssetPackages.GetPackage(packageName);
        var downloader = package.CreateResourceDownloader(new[] { "preload" }, 10, 3, 60);
        int totalDownloadCount = downloader.TotalDownloadCount;
        if (totalDownloadCount == 0)
        {
            LauncherController.OnVersionCompleted();
            return;
        }
        Log.Info("Found total {0} files that need download ！".Replace("{0}", totalDownloadCount.ToString(CultureInfo.InvariantCulture)));
        float sizeMB = downloader.TotalDownloadBytes * (1f / 1048576f);
        sizeMB = Math.Clamp(sizeMB, 0.1f, float.MaxValue);
        if (sizeMB > (float)LauncherConfig.promptSizeMB)
        {
            string packageSize = sizeMB.ToString("F1", CultureInfo.InvariantCulture);
            if (string.IsNullOrEmpty(LauncherConfig.updateResPrompt))
            {
                LauncherConfig.updateResPrompt = "游戏有新的内容，需要更新{0}MB大小的资源";
            }
            // Replace, not a format call: a prompt from the server with other braces must not break the road.
            Alert.Show(LauncherConfig.updateResPrompt.Replace("{0}", packageSize))
                .SetLeftButton(true, "更新", _ => StartRoutine(BeginDownload(downloader, packageName)));
        }
        else
        {
            StartRoutine(BeginDownload(downloader, packageName));
        }
    }

    private IEnumerator BeginDownload(ResourceDownloader downloaderOperation, string packageName)
    {
        downloaderOperation.OnDownloadError = FileErrorHandler;
        downloaderOperation.OnDownloadProgress = ProgressHandler;
        downloaderOperation.BeginDownload();
        while (!downloaderOperation.IsDone)
        {
            ShowDownloadLabel();
            yield return null;
        }
        if (downloaderOperation.State == OperationState.Succeeded)
        {
            LauncherController.OnVersionCompleted();
        }
        else
        {
            // A full disk is no network fault: asking the player to check the network would send them
            // the wrong way, so storage faults name the storage instead.
            Alert.Show(DownloadFailureMessage(downloaderOperation.FailureKind)).SetLeftButton(true, "重试", _ => StartRoutine(BeginDownload(downloaderOperation, packageName)));
        }
    }

    /// <summary>The download dialog when the device ran out of space.</summary>
    internal const string DiskFullMessage = "设备存储空间不足，资源下载失败！请清理存储空间后重试。";

    private static void OnDownloadErrorFunction(string fileName, string error)
    {
        Log.Error("加载" + fileName + "失败 " + error);
    }

    // The last progress report: file counts and bytes, done and in all.
    private (int Total, int Done, long TotalBytes, long DoneBytes)? _lastReport;

    private static void OnDownloadProgressUpdateFunction(int totalDownloadCount, int currentDownloadCount, long totalDownloadSizeBytes, long currentDownloadSizeBytes)
    {
        // No bytes to fetch (empty files) counts as 0 percent rather than a division by zero.
        float ratio = totalDownloadSizeBytes > 0 ? (float)currentDownloadSizeBytes / (float)totalDownloadSizeBytes : 0f;
        LauncherView.Instance.SetProgress((long)(ratio * 100), null);
        Instance._lastReport = (totalDownloadCount, currentDownloadCount, totalDownloadSizeBytes, currentDownloadSizeBytes);
        Instance.ShowDownloadLabel();
    }

    // Bar and label tell one figure: the bar moves towards the bytes received at its own pace, and
    // the megabytes beside it are the share the bar shows, never more than have arrived (on a fast
    // download the label would otherwise say "15.0MB/15.5MB" over a bar still nearly empty).
    private void ShowDownloadLabel()
    {
        if (_lastReport is not { } r) return;
        double shown = Math.Clamp(LauncherView.Instance.DisplayedProgress / 100, 0, 1);
        long bytes = Math.Min(r.DoneBytes, (long)(r.TotalBytes * shown));
        string currentSizeMB = (bytes * (1f / 1048576f)).ToString("F1", CultureInfo.InvariantCulture);
        string totalSizeMB = (r.TotalBytes * (1f / 1048576f)).ToString("F1", CultureInfo.InvariantCulture);
        string desc = "正在下载资源，{0}/{1}"
            .Replace("{0}", r.Done.ToString(CultureInfo.InvariantCulture))
            .Replace("{1}", r.Total.ToString(CultureInfo.InvariantCulture));
        LauncherView.Instance.SetDesc(desc, currentSizeMB + "MB/" + totalSizeMB + "MB", true);
    }

    private string GetHostServerURL(string packageName) => GetHostServerURL(LauncherConfig.CDN_ROOT!, packageName);

    private static string GetHostServerURL(string cdnRoot, string packageName) =>
        PackageLayout.VersionUrl(cdnRoot, PackageLayout.PlatformFolder(App.Platform), packageName);

    private class RemoteServices : IRemoteAddressService
    {
        private readonly string _defaultHostServer;
        private readonly string _fallbackHostServer;

        public RemoteServices(string defaultHostServer, string fallbackHostServer)
        {
            _defaultHostServer = defaultHostServer;
            _fallbackHostServer = fallbackHostServer;
        }

        public string GetRemoteMainURL(string fileName)
        {
            return _defaultHostServer + "/" + fileName;
        }

        public string GetRemoteFallbackURL(string fileName)
        {
            return _fallbackHostServer + "/" + fileName;
        }
    }
}
