using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>A headless engine, a loopback server over a temporary root and an initialised package.</summary>
public abstract class PackageTestBase : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets its own folder and no cache
    /// carries over.
    /// </summary>
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "tamsel-pkg-tests", Guid.NewGuid().ToString("N"));
    protected HeadlessHost Host = null!;
    protected FaultServer Server = null!;
    protected readonly ListLogSink Logs = new();

    protected string ServerRoot => Path.Combine(Dir, "server");
    protected string DataDir => Path.Combine(Dir, "data");
    protected string ResourcesDir => Path.Combine(Dir, "resources");
    /// <summary>
    /// Mirrors where the package system keeps its cache below the data folder. Nothing here creates
    /// it, so it can be missing until a package does.
    /// </summary>
    protected string CacheDir => Path.Combine(DataDir, "cache", TestPackage.Name);

    // The engine is made here, not in InitializeAsync, whose flow of execution is not the test's.
    protected PackageTestBase()
    {
        Directory.CreateDirectory(ServerRoot);
        Directory.CreateDirectory(ResourcesDir);
        NewHost();
    }

    public virtual async Task InitializeAsync()
    {
        Server = await FaultServer.StartAsync(ServerRoot);
        Log.AddSink(Logs);
    }

    public virtual async Task DisposeAsync()
    {
        Log.RemoveSink(Logs);
        AssetPackages.Shutdown();
        Host.Dispose();
        await Server.DisposeAsync();
        // A file that is still open must not fail a finished test; the folder is then left in the
        // temporary directory.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A fresh engine on the same data folder, as after a restart of the app.</summary>
    protected void NewHost()
    {
        AssetPackages.Shutdown();
        Host?.Dispose();
        Host = HeadlessHost.CreateForTests(ResourcesDir, dataDir: DataDir);
        Host.Context.Scenes.CreateEmpty("Test");
        AssetPackages.RetryDelay = TimeSpan.Zero;
        TrustedKey = TestPackage.PublicKey;
        Storage = new();
        AssetPackages.Initialize();
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> engine seconds (1/60 s: about 16 engine seconds per real
    /// one) with a short real pause. A wait that must not race engine-clock deadlines against slow
    /// I/O passes 0: no engine time passes, so only the I/O itself can end the operation.
    /// </summary>
    protected void Pump(Func<bool> condition, double timeoutSeconds = 20, double dt = 1.0 / 60)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException("condition not reached");
            Host.Step(1, dt);
            Thread.Sleep(1);
        }
    }

    protected T Wait<T>(T operation, double dt = 1.0 / 60) where T : PackageOperation
    {
        Pump(() => operation.IsDone, dt: dt);
        return operation;
    }

    protected sealed class Remote(string baseUrl, string? fallbackUrl = null) : IRemoteAddressService
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + fileName;
        public string GetRemoteFallbackURL(string fileName) => (fallbackUrl ?? baseUrl) + fileName;
    }

    /// <summary>The disk, with the faults a test switches on: a deletion that never returns (a kill).</summary>
    protected sealed class FaultyStorage : IPackageStorage
    {
        /// <summary>Called with each path the clean-up deletes, before it goes; throwing stops the clean-up there.</summary>
        public Action<string>? BeforeDelete;

        public Microsoft.Win32.SafeHandles.SafeFileHandle OpenDownload(string path, FileShare share) => DiskStorage.Instance.OpenDownload(path, share);

        public void Delete(string path)
        {
            BeforeDelete?.Invoke(path);
            DiskStorage.Instance.Delete(path);
        }
    }

    protected sealed class Builtin(params string[] names) : IBuiltinFileQuery
    {
        /// <summary>
        /// Counts the queries, so a test can check whether and how often the built-in files were
        /// asked about.
        /// </summary>
        public int Questions;
        public bool QueryStreamingAssets(string packageName, string fileName)
        {
            Questions++;
            return names.Contains(fileName);
        }
    }

    protected sealed class Offset : IBundleDecryption
    {
        /// <summary>
        /// One offset for all bundles; it has to equal the length of the prefix in front of the
        /// archives on the server.
        /// </summary>
        public ulong LoadFromFileOffset(BundleFileInfo fileInfo) => TestPackage.Offset;
        public uint GetManagedReadBufferSize() => 1024;
    }

    /// <summary>
    /// Ends in a slash because Remote appends the file name directly.
    /// </summary>
    protected string PackageUrl(string platform = "PC") => $"{Server.BaseUrl}{platform}/{TestPackage.Name}/HostPlay/";

    /// <summary>Creates, initialises and updates the package to <paramref name="version"/>.</summary>
    protected AssetPackage Ready(string version = "v1", IBuiltinFileQuery? builtin = null, string? baseUrl = null, string? fallbackUrl = null)
    {
        var package = InitOnly(builtin, baseUrl, fallbackUrl);
        var update = Wait(package.UpdatePackageManifestAsync(version));
        Assert.True(update.State == OperationState.Succeeded, update.Error);
        return package;
    }

    /// <summary>The key the next initialisation trusts; reset to the test package's key by every new host.</summary>
    protected string? TrustedKey { get; set; }

    /// <summary>The wall clock the next package measures manifest expiry against; null: the system's.</summary>
    protected TimeProvider? WallClock { get; set; }

    /// <summary>The disk under the next package's cache; its faults are switched on by the test, and gone after a restart.</summary>
    protected FaultyStorage Storage { get; private set; } = new();

    protected AssetPackage InitOnly(IBuiltinFileQuery? builtin = null, string? baseUrl = null, string? fallbackUrl = null)
    {
        Host.Context.Options.WallClock = WallClock ?? TimeProvider.System;
        var package = AssetPackages.CreatePackage(TestPackage.Name, Storage);
        AssetPackages.SetDefaultPackage(package);
        var init = Wait(package.InitializeAsync(new HostPlayOptions
        {
            RemoteService = new Remote(baseUrl ?? PackageUrl(), fallbackUrl),
            BuiltinQueryService = builtin,
            DecryptionService = new Offset(),
            ManifestPublicKey = TrustedKey,
        }));
        Assert.True(init.State == OperationState.Succeeded, init.Error);
        return package;
    }

    protected ResourceDownloader Download(AssetPackage package, int retries = 0, int max = 10, int timeout = 60)
    {
        // The factory takes the parallel limit before the retry count, the reverse of this
        // method's own parameters. With no retries by default, one fault is enough to fail a
        // download.
        var downloader = package.CreateResourceDownloader("preload", max, retries, timeout);
        downloader.BeginDownload();
        return Wait(downloader);
    }

    /// <summary>
    /// GetFiles throws on a missing folder, and the bundles folder may not exist before the first
    /// download, so that case counts as no files.
    /// </summary>
    protected string[] CachedBundleFiles() =>
        Directory.Exists(Path.Combine(CacheDir, "bundles")) ? Directory.GetFiles(Path.Combine(CacheDir, "bundles")).Select(f => Path.GetFileName(f)!).ToArray() : [];
}
