/*
 * Runs package updates, downloads and asset loads against a test server that can throttle, hold
 * back or spoil its responses. A test first writes a package under ServerRoot, then gets an
 * AssetPackage from InitOnly or Ready, and drives its operations to the end with Wait, Pump or
 * Host.Step. Outcomes are read from three sides: the state and callbacks of the operation, the
 * requests the server logged, and the files left in the "partial" and "bundles" folders under
 * CacheDir. Bundle files are addressed by prefixes such as "b01_", which pick the file a fault, a
 * release or a request count applies to. Callbacks are attached before BeginDownload, so that no
 * early report is missed.
 */
using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// AssetPackages and SceneManager are static, so tests that use them must not overlap. xUnit runs
/// the classes of one collection one after another.
/// </summary>
[Collection(ProcessWide.Name)]
public class DownloadTests : PackageTestBase
{
    [Fact]
    public void Version_manifest_download_and_load_end_to_end()
    {
        // The "later" bundle has empty Tags, which keeps it out of the "preload" download, so two
        // of the three bundles are expected there.
        var pkg = new TestPackage(ServerRoot, version: "v7").Write([
            new("code", [("Assets/ResIn/Dll/Update/Game.HotUpdate.dll.bytes", TestPackage.Bytes(3000, 1))], Protected: true),
            new("scene", [("Assets/ResIn/Scene/HotUpdate.scene.json", """{"format":"scene","version":1,"name":"HotUpdate","objects":[{"name":"FromPackage"}]}"""u8.ToArray())]),
            new("later", [("Assets/Art/x.txt", "on demand"u8.ToArray())], Tags: []),
        ]);
        // InitOnly stops before any manifest is active, so the test takes the remaining steps
        // itself: ask for the version, then load the manifest of that version.
        var package = InitOnly();
        var version = Wait(package.RequestPackageVersionAsync(appendTimeTicks: true, timeout: 60));
        Assert.Equal(OperationState.Succeeded, version.State);
        Assert.Equal("v7", version.PackageVersion);
        Assert.Contains(Server.Requests, r => r.Path.EndsWith("GameLogic.version") );
        Assert.True(Wait(package.UpdatePackageManifestAsync("v7")).State == OperationState.Succeeded);

        // The arguments are the tag, the most files at once, the retries after a first failed
        // attempt, and the seconds without data before a time-out.
        var downloader = package.CreateResourceDownloader("preload", 10, 3, 60);
        Assert.Equal(2, downloader.TotalDownloadCount);
        Assert.Equal(pkg.Manifest.Bundles[0].Size + pkg.Manifest.Bundles[1].Size, downloader.TotalDownloadBytes);
        var progress = new List<(int, int, long, long)>();
        bool onMain = true;
        // The flag is and-ed on each report, so a single callback off the main thread leaves it
        // false for good.
        downloader.OnDownloadProgress = (t, c, tb, cb) => { progress.Add((t, c, tb, cb)); onMain &= Host.Context.IsMainThread; };
        downloader.BeginDownload();
        Wait(downloader);
        Assert.Equal(OperationState.Succeeded, downloader.State);
        Assert.True(onMain);
        // The tuple holds total count, current count, total bytes and current bytes, so the last
        // report must show both pairs level.
        Assert.Equal((2, 2, downloader.TotalDownloadBytes, downloader.TotalDownloadBytes), progress[^1]);
        // A new downloader lists just what is still missing, so after a full download it has
        // nothing left.
        Assert.Equal(0, package.CreateResourceDownloader("preload", 10, 3, 60).TotalDownloadCount);

        // This load goes through the static default package instead of the local variable, and the
        // bytes must come back as written although the bundle was marked Protected.
        var code = Wait(AssetPackages.DefaultPackage.LoadAssetAsync<TextAsset>("Assets/ResIn/Dll/Update/Game.HotUpdate.dll.bytes"));
        Assert.Equal(TestPackage.Bytes(3000, 1), code.Asset!.Bytes);
        code.Release();
        // Releasing a handle also clears its Asset, so bytes needed later must be taken before the
        // release.
        Assert.Null(code.Asset);

        // Not preloaded: fetched when first loaded.
        var later = Wait(package.LoadAssetAsync<TextAsset>("Assets/Art/x"));
        // The asset was written as x.txt but asked for without its extension; the scene below is
        // likewise found without ".scene.json".
        Assert.Equal("on demand", later.Asset!.Text);

        var scene = Wait(package.LoadSceneAsync("Assets/ResIn/Scene/HotUpdate", SceneLoadMode.Single, suspendLoad: false, priority: 100));
        Assert.Equal(OperationState.Succeeded, scene.State);
        Assert.Equal("HotUpdate", SceneManager.ActiveScene!.Name);
        Assert.NotNull(SceneObject.Find("FromPackage"));
    }

    [Fact]
    public void Progress_starts_below_the_total_never_goes_down_and_ends_at_the_total()
    {
        new TestPackage(ServerRoot).Write(TestPackage.Simple(3, size: 20_000));
        var package = Ready();
        // Slowing the server spreads the download over many updates. At full speed it could end
        // after one or two reports, too few for the order checks below.
        Server.ThrottleBytesPerSecond = 40_000;
        var downloader = package.CreateResourceDownloader("preload", 10, 0, 60);
        var reports = new List<(int Count, long Bytes, long Sent)>();
        // The counter covers bodies sent before this download too, so its value here is subtracted
        // to leave only what this download was sent.
        long before = Server.BodyBytesSent;
        // The server's count is read inside the callback, after the reported byte count was fixed.
        // It can only have grown in between, so a report above it means bytes were counted that
        // never arrived.
        downloader.OnDownloadProgress = (_, count, _, bytes) => reports.Add((count, bytes, Server.BodyBytesSent - before));
        downloader.BeginDownload();
        Wait(downloader);
        Assert.Equal(OperationState.Succeeded, downloader.State);
        long total = downloader.TotalDownloadBytes;
        Assert.True(reports.Count > 2, $"{reports.Count} reports");
        Assert.InRange(reports[0].Bytes, 0, total - 1);
        for (int i = 1; i < reports.Count; i++)
        {
            Assert.True(reports[i].Bytes >= reports[i - 1].Bytes && reports[i].Count >= reports[i - 1].Count, $"report {i} went down: {reports[i - 1]} then {reports[i]}");
            // Never more than the server has sent.
            Assert.True(reports[i].Bytes <= reports[i].Sent, $"report {i}: {reports[i].Bytes} bytes, {reports[i].Sent} sent");
        }
        Assert.Equal((3, total), (reports[^1].Count, reports[^1].Bytes));
    }

    [Fact]
    public void Two_handles_to_one_bundle_keep_it_open_until_the_second_release()
    {
        // Both assets sit in one bundle, so the two handles depend on the same open file.
        var pkg = new TestPackage(ServerRoot).Write([new("two", [("Assets/ResIn/a.txt", "a"u8.ToArray()), ("Assets/ResIn/b.txt", "b"u8.ToArray())])]);
        var package = Ready();
        var file = pkg.FileNames[0];
        var a = Wait(package.LoadAssetAsync<TextAsset>("Assets/ResIn/a.txt"));
        var b = Wait(package.LoadAssetAsync<TextAsset>("Assets/ResIn/b.txt"));
        Assert.Equal(("a", "b"), (a.Asset!.Text, b.Asset!.Text));
        a.Release();
        a.Release(); // a second release of the same handle counts for nothing
        // If the repeated release were counted, two handles minus two releases would give 0 and
        // the bundle would close while b still uses it.
        Assert.True(package.IsBundleOpen(file));
        b.Release();
        Assert.False(package.IsBundleOpen(file));
    }

    /// <summary>
    /// A failed load does not throw: it completes, hands back a handle in the Failed state, and
    /// leaves the reason in the error log.
    /// </summary>
    [Fact]
    public void Missing_asset_and_unknown_location_fail_with_an_error()
    {
        new TestPackage(ServerRoot).Write(TestPackage.Simple(1));
        var package = Ready();
        var handle = Wait(package.LoadAssetAsync<TextAsset>("Assets/ResIn/Nope.bytes"));
        Assert.Equal(OperationState.Failed, handle.State);
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.Contains("has no asset 'Assets/ResIn/Nope.bytes'"));
    }

    /// <summary>
    /// Each row gives the fault, a piece of the expected error text and the failure kind. Resets
    /// and short bodies count as Network, while a complete body with the wrong content is told
    /// apart by Size or Hash.
    /// </summary>
    public static TheoryData<Fault, string, PackageFailureKind> Faults => new()
    {
        { Fault.ResetMidBody, "connection lost", PackageFailureKind.Network },
        { Fault.Truncated, "connection lost", PackageFailureKind.Network },
        { Fault.WrongSize, "size mismatch", PackageFailureKind.Size },
        { Fault.WrongHash, "SHA-256 mismatch", PackageFailureKind.Hash },
        { Fault.NotFound, "HTTP 404", PackageFailureKind.HttpStatus },
        { Fault.ServerError, "HTTP 500", PackageFailureKind.HttpStatus },
        // A redirect is followed, and the bytes at its end are held to the manifest all the same.
        { Fault.RedirectToDamaged, "SHA-256 mismatch", PackageFailureKind.Hash },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_file_fails_the_download_after_its_attempts_and_nothing_bad_is_cached(Fault fault, string error, PackageFailureKind kind)
    {
        var pkg = new TestPackage(ServerRoot).Write(TestPackage.Simple(3, size: 64 * 1024));
        var package = Ready();
        // Without a times argument the fault stays until ClearFaults, so the retries meet it as
        // well. The middle one of three files is chosen, so its neighbours must still come
        // through.
        Server.SetFault("b01_", fault);
        var errors = new List<(string File, string Error)>();
        var downloader = package.CreateResourceDownloader("preload", 10, 3, 60);
        downloader.OnDownloadError = (f, e) => errors.Add((f, e));
        downloader.BeginDownload();
        Wait(downloader);

        Assert.Equal(OperationState.Failed, downloader.State);
        // The error callback fires once for the file after its last attempt, not once per attempt.
        var (file, text) = Assert.Single(errors);
        Assert.Equal(pkg.FileNames[1], file);
        Assert.Contains(error, text);
        Assert.Equal(kind, downloader.FailureKind);
        // One first attempt plus 3 retries makes 4 requests, for a 404 or a hash mismatch just as
        // for a lost connection.
        Assert.Equal(4, Server.CountRequests("b01_"));
        Assert.DoesNotContain(pkg.FileNames[1], CachedBundleFiles());
        // Whatever a partial file holds, only a full match is ever accepted.
        Assert.True(package.IsMissing(pkg.Manifest.Bundles[1]));

        // Same downloader again once the server is sound: only the missing file is fetched.
        Server.ClearFaults();
        // Requests up to here belong to the failed run; skipping them leaves only those of the
        // second run to check.
        int before = Server.Requests.Count;
        downloader.BeginDownload();
        Wait(downloader);
        Assert.Equal(OperationState.Succeeded, downloader.State);
        Assert.All(Server.Requests.Skip(before), r => Assert.Contains("b01_", r.Path));
        // The count covers the whole list, not just this run: two files from the first run plus
        // the one fetched now.
        Assert.Equal(3, downloader.CurrentDownloadCount);
        Assert.Equal(PackageFailureKind.None, downloader.FailureKind);
    }

    [Fact]
    public void Refused_connection_fails_with_a_connection_error()
    {
        new TestPackage(ServerRoot).Write(TestPackage.Simple(1));
        var package = Ready();
        // Ready has put the manifest in the cache. Starting over with an address that refuses
        // connections then still gives a usable package, because initialisation takes the manifest
        // from the cache and needs no server.
        AssetPackages.Shutdown();
        AssetPackages.Initialize();
        var refusing = AssetPackages.CreatePackage(TestPackage.Name);
        Wait(refusing.InitializeAsync(new HostPlayOptions { RemoteService = new Remote(FaultServer.RefusingUrl()), ManifestPublicKey = TestPackage.PublicKey }));
        Assert.Equal(OperationState.Succeeded, refusing.State());
        string? error = null;
        var downloader = refusing.CreateResourceDownloader("preload", 10, 1, 60);
        // The cached manifest lists one bundle and its file was never downloaded, so there is
        // something to try.
        Assert.Equal(1, downloader.TotalDownloadCount);
        downloader.OnDownloadError = (_, e) => error = e;
        downloader.BeginDownload();
        Wait(downloader);
        Assert.Equal(OperationState.Failed, downloader.State);
        Assert.StartsWith("connection failed", error);
        Assert.Equal(PackageFailureKind.Network, downloader.FailureKind);
        var version = Wait(refusing.RequestPackageVersionAsync());
        Assert.Equal(OperationState.Failed, version.State);
        Assert.StartsWith("connection failed", version.Error);
        Assert.Empty(CachedBundleFiles());
    }

    /// <summary>
    /// Data arrives in real time while the time-out runs on engine time, so the test waits for the
    /// first and then steps the second by hand. A 60 s time-out is thus tested without waiting a
    /// minute.
    /// </summary>
    [Fact]
    public void A_stall_past_the_time_out_fails_on_the_engine_clock()
    {
        var pkg = new TestPackage(ServerRoot).Write(TestPackage.Simple(1, size: 100_000));
        var package = Ready();
        Server.SetFault("b00_", Fault.Stall);
        string? error = null;
        var downloader = package.CreateResourceDownloader("preload", 10, 1, 60);
        downloader.OnDownloadError = (_, e) => error = e;
        downloader.BeginDownload();
        // Each attempt: wait until the stalled response's first bytes are in, then move engine time past the time-out.
        long received = 0;
        // Two passes, because one retry means two attempts, and each must run into its own
        // time-out.
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            var before = received;
            // No engine step happens during this wait, so the byte count has to rise without one.
            // On the second pass it must exceed what the first attempt had already received.
            Assert.True(SpinWait.SpinUntil(() => downloader.CurrentDownloadBytes > before, TimeSpan.FromSeconds(20)), $"attempt {attempt}: no bytes");
            received = downloader.CurrentDownloadBytes;
            Host.Step(1); // the watchdog sees the first bytes
            // 59 s without data is still inside the limit of 60, so the downloader must not be
            // done; the 2 s step below brings the silence to 61 and trips it.
            Host.Step(1, dt: 59);
            Assert.False(downloader.IsDone);
            Host.Step(1, dt: 2);
            Host.Step(2);
        }
        Wait(downloader);
        Assert.Equal(OperationState.Failed, downloader.State);
        Assert.Equal("timed out: no data for 60 s", error);
        Assert.Empty(CachedBundleFiles());
    }

    [Fact]
    public void Further_attempts_recover_from_passing_faults()
    {
        new TestPackage(ServerRoot).Write(TestPackage.Simple(4));
        var package = Ready();
        // With 3 retries a file has 4 attempts. b02 fails twice and succeeds on the third, while
        // b03 fails three times and needs the fourth and last.
        Server.SetFault("b02_", Fault.ServerError, times: 2);
        Server.SetFault("b03_", Fault.Truncated, times: 3);
        Server.SetFault("b01_", Fault.Redirect);
        var downloader = Download(package, retries: 3);
        Assert.Equal(OperationState.Succeeded, downloader.State);
        Assert.Contains(Server.Requests, r => r.Path == "moved");
        Assert.Equal(4, CachedBundleFiles().Length);
    }

    [Fact]
    public void The_first_failure_stops_new_files_and_the_running_ones_finish()
    {
        new TestPackage(ServerRoot).Write(TestPackage.Simple(12, size: 20_000));
        var package = Ready();
        Server.SetFault("b00_", Fault.NotFound);
        var errors = 0;
        // Two files at once and no retries: b00 is lost on its first 404, with b01 as the only
        // other file running.
        var downloader = package.CreateResourceDownloader("preload", 2, 0, 60);
        downloader.OnDownloadError = (_, _) => errors++;
        // b00 fails while the file beside it is still on its way, and that one ends only after the failure was seen.
        Server.HoldResponses();
        downloader.BeginDownload();
        // Both requests must have reached the server before b00 is let go, or b01 might not have
        // started when the failure comes.
        Pump(() => Server.CountRequests("/b") == 2);
        Server.Release("b00_");
        // The log line is the signal here, since the downloader is not done while b01 is still
        // being held.
        Pump(() => Logs.Texts(LogLevel.Info).Any(t => t.Contains("failed for good")));
        Server.Release("");
        Wait(downloader);
        Assert.Equal(OperationState.Failed, downloader.State);
        Assert.Equal(1, errors);
        // The first four characters of each file name are compared. Sorting makes the arrival
        // order irrelevant, and a retry of b00 or the start of a third file would add an entry and
        // fail the check.
        Assert.Equal(["b00_", "b01_"], Server.Requests.Where(r => r.Path.Contains("/b")).Select(r => r.Path.Split('/')[^1][..4]).Order());
        Assert.Single(CachedBundleFiles());
    }

    /// <summary>
    /// Here the limit of 10 exceeds the 3 files, so an early failure must not keep the others from
    /// starting, unlike with a limit of 2 and 12 files.
    /// </summary>
    [Fact]
    public void Every_file_that_fits_starts_though_one_fails_at_once_and_a_retry_fetches_only_that_one()
    {
        new TestPackage(ServerRoot).Write(TestPackage.Simple(3));
        var package = Ready();
        Server.SetFault("b01_", Fault.NotFound);
        var downloader = package.CreateResourceDownloader("preload", 10, 3, 60);
        // The others are answered only once b01 has failed for good; by then they must all have started.
        Server.HoldResponses();
        // Released before the download begins, so that b01 runs through all its attempts while the
        // other two are held.
        Server.Release("b01_");
        downloader.BeginDownload();
        Pump(() => Logs.Texts(LogLevel.Info).Any(t => t.Contains("failed for good")));
        Server.Release("");
        Wait(downloader);
        Assert.Equal(OperationState.Failed, downloader.State);
        Assert.Equal((1, 4, 1), (Server.CountRequests("b00_"), Server.CountRequests("b01_"), Server.CountRequests("b02_")));
        Assert.Equal(2, CachedBundleFiles().Length);

        Server.ClearFaults();
        downloader.BeginDownload();
        Wait(downloader);
        Assert.Equal(OperationState.Succeeded, downloader.State);
        // Request counts run on from the first round: b01 goes from 4 to 5, and the two cached
        // files stay at 1.
        Assert.Equal((1, 5, 1), (Server.CountRequests("b00_"), Server.CountRequests("b01_"), Server.CountRequests("b02_")));
    }

    [Fact]
    public void At_most_N_files_download_at_once()
    {
        new TestPackage(ServerRoot).Write(TestPackage.Simple(12, size: 40_000));
        var package = Ready();
        Server.ThrottleBytesPerSecond = 200_000;
        var downloader = package.CreateResourceDownloader("preload", 3, 0, 60);
        int peak = 0;
        downloader.BeginDownload();
        Pump(() =>
        {
            // A running file has a part file in this folder, so the number of files there stands
            // for the downloads in progress. The throttle keeps them there long enough to be seen.
            peak = Math.Max(peak, Directory.GetFiles(Path.Combine(CacheDir, "partial")).Length);
            return downloader.IsDone;
        });
        Assert.Equal(OperationState.Succeeded, downloader.State);
        // The limit of 3 must not be passed. The lower bound of 2 shows that files do run side by
        // side, and allows for a poll that misses the moment with three.
        Assert.InRange(peak, 2, 3);
    }

    [Fact]
    public void An_interrupted_file_resumes_with_a_range_request()
    {
        var pkg = new TestPackage(ServerRoot).Write(TestPackage.Simple(1, size: 300_000));
        var package = Ready();
        var bundle = pkg.Manifest.Bundles[0];
        // What a kill mid-download leaves: the first part of the file under the part name.
        var full = File.ReadAllBytes(Path.Combine(pkg.Folder, bundle.FileName));
        File.WriteAllBytes(Path.Combine(CacheDir, "partial", bundle.FileName + ".part"), full[..100_000]);

        Assert.Equal(OperationState.Succeeded, Download(package).State);
        // The part file holds bytes 0 to 99,999, so the request must ask for offset 100000 up to
        // the end.
        Assert.Equal("bytes=100000-", Server.Requests.Last().Range);
        Assert.Equal(full, File.ReadAllBytes(Path.Combine(CacheDir, "bundles", bundle.FileName)));
        Assert.Empty(Directory.GetFiles(Path.Combine(CacheDir, "partial")));
    }

    [Fact]
    public void A_server_without_ranges_and_a_damaged_part_file_still_end_in_the_right_file()
    {
        var pkg = new TestPackage(ServerRoot).Write(TestPackage.Simple(2, size: 50_000));
        var package = Ready();
        // Seeds 99 and 98 give bytes that differ from the real files, so keeping any of this start
        // would spoil the result.
        File.WriteAllBytes(Path.Combine(CacheDir, "partial", pkg.FileNames[0] + ".part"), TestPackage.Bytes(20_000, 99));
        File.WriteAllBytes(Path.Combine(CacheDir, "partial", pkg.FileNames[1] + ".part"), TestPackage.Bytes(20_000, 98));
        // The server answers b01 with the whole file despite the range. The part must then be
        // replaced, because appending would leave 20,000 wrong bytes in front of the full body.
        Server.SetFault("b01_", Fault.IgnoreRange);
        // b00: resumed onto garbage, so the hash fails and the next attempt starts from nothing.
        Assert.Equal(OperationState.Succeeded, Download(package, retries: 1).State);
        foreach (var f in pkg.FileNames)
            Assert.Equal(File.ReadAllBytes(Path.Combine(pkg.Folder, f)), File.ReadAllBytes(Path.Combine(CacheDir, "bundles", f)));
    }

    [Fact]
    public void After_a_restart_only_verified_cache_files_count_as_present()
    {
        var pkg = new TestPackage(ServerRoot).Write(TestPackage.Simple(3, size: 10_000));
        var package = Ready();
        Assert.Equal(OperationState.Succeeded, Download(package).State);

        // Restart: the active manifest comes from the cache and nothing is missing.
        NewHost();
        package = InitOnly();
        // No version or manifest request was made since the restart, so the active version can
        // only come from the cache.
        Assert.Equal("v1", package.ActiveVersion);
        Assert.Equal(0, package.CreateResourceDownloader("preload", 10, 0).TotalDownloadCount);

        // A cached file changed behind our back (same size, new content and time): found on use, fetched again.
        var path = Path.Combine(CacheDir, "bundles", pkg.FileNames[2]);
        // Zeros of the same length keep the size right, so a size check alone would not notice the
        // change.
        File.WriteAllBytes(path, new byte[new FileInfo(path).Length]);
        // Moving the time a minute ahead makes it differ from the earlier write time even where
        // the file system stores times coarsely.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        int before = Server.CountRequests("b02_");
        var load = Wait(package.LoadAssetAsync<TextAsset>("Assets/ResIn/Data/f02.bytes"));
        Assert.Equal(TestPackage.Bytes(10_000, 2), load.Asset!.Bytes);
        Assert.Equal(before + 1, Server.CountRequests("b02_"));
    }

    [Fact]
    public void A_kill_between_rename_and_index_write_costs_a_hash_not_trust()
    {
        var pkg = new TestPackage(ServerRoot).Write(TestPackage.Simple(2, size: 10_000));
        var package = Ready();
        // Files in place that the index does not list: one right, one wrong.
        File.Copy(Path.Combine(pkg.Folder, pkg.FileNames[0]), Path.Combine(CacheDir, "bundles", pkg.FileNames[0]));
        // The size matches the manifest, so only the hash can tell this file from the right one.
        File.WriteAllBytes(Path.Combine(CacheDir, "bundles", pkg.FileNames[1]), new byte[pkg.Manifest.Bundles[1].Size]);
        var downloader = package.CreateResourceDownloader("preload", 10, 0);
        // The index decides what counts as present, so both files are listed although one of them
        // is already correct.
        Assert.Equal(2, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        Wait(downloader);
        Assert.Equal(OperationState.Succeeded, downloader.State);
        // The right file is accepted by its hash without a request. The wrong one is fetched once,
        // and that works with 0 retries, so rejecting the local copy does not use up an attempt.
        Assert.Equal(0, Server.CountRequests("b00_"));
        Assert.Equal(1, Server.CountRequests("b01_"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(pkg.Folder, pkg.FileNames[1])), File.ReadAllBytes(Path.Combine(CacheDir, "bundles", pkg.FileNames[1])));
    }

    [Fact]
    public void Built_in_files_come_first_and_are_not_downloaded()
    {
        var pkg = new TestPackage(ServerRoot).Write(TestPackage.Simple(2));
        var builtinDir = Path.Combine(ResourcesDir, AssetPackages.BuiltinFolderName, TestPackage.Name);
        Directory.CreateDirectory(builtinDir);
        File.Copy(Path.Combine(pkg.Folder, pkg.FileNames[0]), Path.Combine(builtinDir, pkg.FileNames[0]));
        // Listed but not actually there: counts as missing.
        var query = new Builtin(pkg.FileNames[0], pkg.FileNames[1]);
        // The query claims both files but only the first was copied to the built-in folder, so a
        // claim has to be backed by a file on disk.
        var package = Ready(builtin: query);
        var downloader = package.CreateResourceDownloader("preload", 10, 0);
        Assert.Equal([pkg.FileNames[1]], downloader.FileNames);
        var load = Wait(package.LoadAssetAsync<TextAsset>("Assets/ResIn/Data/f00.bytes"));
        Assert.Equal(TestPackage.Bytes(1000, 0), load.Asset!.Bytes);
        // The asset loaded from the built-in copy, as the server was never asked for its bundle.
        Assert.Equal(0, Server.CountRequests("b00_"));
    }

    [Fact]
    public void A_second_initialisation_takes_the_new_server_and_keeps_the_manifest()
    {
        new TestPackage(ServerRoot).Write(TestPackage.Simple(1));
        var package = InitOnly(baseUrl: FaultServer.RefusingUrl());
        // The same package object is initialised again with a working address. The manifest update
        // and download below would fail if the refusing address were still in use.
        var again = Wait(package.InitializeAsync(new HostPlayOptions { RemoteService = new Remote(PackageUrl()) }));
        Assert.Equal(OperationState.Succeeded, again.State);
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v1")).State);
        Assert.Equal(OperationState.Succeeded, Download(package).State);
    }

    [Fact]
    public void Nothing_to_download_succeeds_at_once()
    {
        // With empty Tags no bundle matches "preload", though the manifest still lists both.
        new TestPackage(ServerRoot).Write(TestPackage.Simple(2).Select(b => b with { Tags = [] }));
        var package = Ready();
        var downloader = package.CreateResourceDownloader("preload", 10, 3);
        Assert.Equal(0, downloader.TotalDownloadCount);
        Assert.Equal(0, downloader.TotalDownloadBytes);
        downloader.BeginDownload();
        // An empty list must still reach Succeeded after BeginDownload, so callers need no special
        // case for zero files.
        Assert.Equal(OperationState.Succeeded, Wait(downloader).State);
    }
}

/// <summary>
/// Lets a test read a package's initialisation state under the name operations use, though with
/// parentheses, as it is an extension method and not a property.
/// </summary>
internal static class PackageStateExtensions
{
    public static OperationState State(this AssetPackage package) => package.InitializeState;
}
