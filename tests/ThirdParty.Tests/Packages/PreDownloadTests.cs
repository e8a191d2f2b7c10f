using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// The background fetch of a release published ahead of its day: its files into the cache, verified and
/// never active; killed anywhere and resumed from what is on disk; failures logged and tried again after
/// a back-off on the engine clock. Served by a loopback server that records every request.
/// </summary>
[Collection(ProcessWide.Name)]
public class PreDownloadTests : PackageTestBase
{
    private static readonly DateTimeOffset Day = new(2027, 1, 9, 2, 0, 0, TimeSpan.Zero);
    private readonly FixedClock _clock = new(new DateTimeOffset(2027, 1, 2, 10, 0, 0, TimeSpan.Zero));
    private TestPackage _v2 = null!;

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private string Folder => Path.Combine(ServerRoot, "PC", TestPackage.Name, "HostPlay");

    private const int V2Size = 40_000;

    /// <summary>v1 served and active; v2 (four bundles of about 40 kB) built beside it and announced for a later day.</summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        _v2 = new TestPackage(ServerRoot, version: "v2") { Sequence = 2 }.Write(TestPackage.Simple(4, size: V2Size));
        new TestPackage(ServerRoot, version: "v1") { Sequence = 1 }.Write(TestPackage.Simple(3, size: 800));
        var entry = new NextReleaseEntry(TestPackage.Name, "v2", 2, Day, false).ToBytes();
        File.WriteAllBytes(Path.Combine(Folder, NextReleaseEntry.SignatureFileName(TestPackage.Name)), ManifestSignature.Sign(entry, TestPackage.Key));
        File.WriteAllBytes(Path.Combine(Folder, NextReleaseEntry.FileName(TestPackage.Name)), entry);
        File.WriteAllBytes(Path.Combine(Folder, PackageFileNames.VersionFile(TestPackage.Name)), new PackageVersionFile(TestPackage.Name, "v1") { Next = true }.ToBytes());
    }

    /// <summary>A disk that is full while <see cref="Full"/> is set: every download's file fails to open as a full device's does.</summary>
    private sealed class FillableDisk : IPackageStorage
    {
        public volatile bool Full;

        public Microsoft.Win32.SafeHandles.SafeFileHandle OpenDownload(string path, FileShare share) =>
            Full ? throw new IOException("No space left on device", 28) : DiskStorage.Instance.OpenDownload(path, share);

        public void Delete(string path) => DiskStorage.Instance.Delete(path);
    }

    /// <summary>A start up to the game's first scene, then the next release's manifest as the launcher gets it.</summary>
    private (AssetPackage Package, PackageManifest Next) Launch(IPackageStorage? disk = null)
    {
        WallClock = _clock;
        var package = disk is null ? InitOnly() : InitOn(disk);
        var asked = Wait(package.RequestPackageVersionAsync());
        Assert.True(asked.State == OperationState.Succeeded, asked.Error);
        Assert.Equal("v1", asked.PackageVersion);
        var update = Wait(package.UpdatePackageManifestAsync(asked.PackageVersion));
        Assert.True(update.State == OperationState.Succeeded, update.Error);
        var prepared = Wait(package.PrepareNextReleaseAsync());
        Assert.True(prepared.State == OperationState.Succeeded, prepared.Error);
        return (package, prepared.Manifest ?? throw new InvalidOperationException("no next release"));
    }

    private AssetPackage InitOn(IPackageStorage disk)
    {
        Host.Context.Options.WallClock = _clock;
        var package = AssetPackages.CreatePackage(TestPackage.Name, disk);
        AssetPackages.SetDefaultPackage(package);
        var init = Wait(package.InitializeAsync(new HostPlayOptions { RemoteService = new Remote(PackageUrl()), DecryptionService = new Offset(), ManifestPublicKey = TrustedKey }));
        Assert.True(init.State == OperationState.Succeeded, init.Error);
        return package;
    }

    private (string Path, string Range)[] BundleRequestsSince(int mark) =>
        Server.Requests.Skip(mark).Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).Select(r => (Path.GetFileName(r.Path), r.Range)).ToArray();

    private string PartialOf(string file) => Path.Combine(CacheDir, "partial", file + ".part");

    private void AssertWholeVerifiedSet(AssetPackage package)
    {
        foreach (var b in _v2.Manifest.Bundles)
        {
            Assert.False(package.IsMissing(b), b.FileName);
            Assert.True(PackageCache.FileMatches(Path.Combine(CacheDir, "bundles", b.FileName), b.Size, b.Hash), b.FileName);
        }
        Assert.Equal("v1", package.ActiveVersion);
        Assert.Equal("v1", PackageVersionFile.Parse(File.ReadAllBytes(Path.Combine(CacheDir, "active.version")), "active").PackageVersion);
    }

    [Fact]
    public void The_next_release_lands_in_the_cache_verified_while_the_active_release_stays_what_loads_see()
    {
        var (package, next) = Launch();
        int mark = Server.Requests.Count;
        long bytesBefore = Server.BodyBytesSent;

        var run = Wait(package.StartPreDownload(next));

        Assert.True(run.State == OperationState.Succeeded, run.Error);
        Assert.Equal((4, 4), (run.TotalCount, run.DoneCount));
        Assert.Equal((_v2.Manifest.Bundles.Sum(b => b.Size), run.TotalBytes), (run.DoneBytes, run.DoneBytes));
        AssertWholeVerifiedSet(package);
        // Each file once, whole: nothing but the bundles themselves crossed the link.
        Assert.Equal(_v2.FileNames.Order(), BundleRequestsSince(mark).Select(r => r.Path).Order());
        Assert.Equal(_v2.Manifest.Bundles.Sum(b => b.Size), Server.BodyBytesSent - bytesBefore);
        // Loads go by the active manifest: v1's asset loads, v2's files are not what it names.
        var load = package.LoadAssetAsync<byte[]>("Assets/ResIn/Data/f00.bytes");
        Pump(() => load.IsDone);
        Assert.Equal(800, load.Asset!.Length);
        Assert.Equal("v1", package.ActiveManifest!.PackageVersion);
        Assert.DoesNotContain(package.ActiveManifest.Bundles, b => _v2.FileNames.Contains(b.FileName));
        // Asked again once everything is there: nothing to fetch.
        mark = Server.Requests.Count;
        var again = Wait(package.StartPreDownload(next));
        Assert.Equal((OperationState.Succeeded, 0), (again.State, again.TotalCount));
        Assert.Empty(BundleRequestsSince(mark));
    }

    /// <summary>Each point, with the files it leaves renamed in and the one it leaves partly on disk (-1: none).</summary>
    public static TheoryData<string, int, int> KillPoints => new()
    {
        { "before the first answer", 0, -1 },
        { "half of the first file on disk", 0, 0 },
        { "first file verified, a few bytes of the second", 1, 1 },
        { "half of the last file on disk", 3, 3 },
        { "every file renamed in, the index not saved", 4, -1 },
    };

    /// <summary>
    /// Killed (the engine gone, as when the process is) at each point, then started again: the run goes on
    /// from what is on disk to a whole verified set, and no byte that was on disk is asked for again.
    /// </summary>
    [Theory, MemberData(nameof(KillPoints))]
    public void Killed_anywhere_it_resumes_from_what_is_on_disk_to_a_whole_verified_set(string point, int renamedIn, int partlyThere)
    {
        var (package, next) = Launch();
        var files = _v2.FileNames;
        PreDownload run;
        // No further attempt at once: a failed file waits for the back-off, which the kill comes before.
        var options = new PreDownloadOptions { RetryCount = 0 };
        switch (point)
        {
            case "before the first answer":
                Server.HoldResponses();
                run = package.StartPreDownload(next, options);
                Pump(() => BundleRequestsSince(0).Length > 0);
                break;
            case "half of the first file on disk":
                Server.SetFault(files[0], Fault.ResetMidBody, times: 1);
                run = package.StartPreDownload(next, options);
                Pump(() => run.FailedRounds > 0);
                break;
            case "first file verified, a few bytes of the second":
                Server.SetFault(files[1], Fault.Stall, times: 1);
                run = package.StartPreDownload(next, options);
                Pump(() => File.Exists(PartialOf(files[1])) && new FileInfo(PartialOf(files[1])).Length > 0);
                break;
            case "half of the last file on disk":
                Server.SetFault(files[^1], Fault.ResetMidBody, times: 1);
                run = package.StartPreDownload(next, options);
                Pump(() => run.FailedRounds > 0);
                break;
            default:
                run = Wait(package.StartPreDownload(next));
                Assert.Equal(OperationState.Succeeded, run.State);
                break;
        }
        Assert.Equal("v1", package.ActiveVersion);
        // What the kill leaves: partial files as they are; for the last point, files the index does not list.
        var partials = files.ToDictionary(f => f, f => File.Exists(PartialOf(f)) ? new FileInfo(PartialOf(f)).Length : 0);
        var verified = files.Where(f => File.Exists(Path.Combine(CacheDir, "bundles", f))).ToHashSet();
        Assert.Equal(files.Take(renamedIn), verified);
        Assert.Equal(files.Select((f, i) => i == partlyThere), files.Select(f => partials[f] > 0));
        NewHost();
        Server.ClearFaults();
        Server.Release("");
        if (point.StartsWith("every file", StringComparison.Ordinal)) File.Delete(Path.Combine(CacheDir, "bundles.index"));

        (package, next) = Launch();
        int mark = Server.Requests.Count;
        long bytesBefore = Server.BodyBytesSent;
        run = Wait(package.StartPreDownload(next));

        Assert.True(run.State == OperationState.Succeeded, run.Error);
        AssertWholeVerifiedSet(package);
        // The server sent exactly what the disk did not hold.
        Assert.Equal(_v2.Manifest.Bundles.Where(b => !verified.Contains(b.FileName)).Sum(b => b.Size - partials[b.FileName]), Server.BodyBytesSent - bytesBefore);
        var asked = BundleRequestsSince(mark);
        Assert.DoesNotContain(asked, r => verified.Contains(r.Path));
        foreach (var (file, range) in asked)
            Assert.Equal(partials[file] > 0 ? $"bytes={partials[file]}-" : "", range);
        Assert.Equal(files.Count - verified.Count, asked.Length);
    }

    public static TheoryData<string> Damage => new() { "its last bytes never reached the disk", "a write in it torn" };

    /// <summary>
    /// What a kill may do to a partial file besides cutting it: bytes the process wrote that the disk never
    /// got (the file is shorter), or a torn write (the length is right, some bytes are not). The first goes
    /// on from the shorter file; the second fails its hash, and that file alone is fetched again.
    /// </summary>
    [Theory, MemberData(nameof(Damage))]
    public void A_partial_file_damaged_by_the_kill_costs_that_file_at_most(string damage)
    {
        var (package, next) = Launch();
        var files = _v2.FileNames;
        Server.SetFault(files[1], Fault.ResetMidBody, times: 1);
        var run = package.StartPreDownload(next, new PreDownloadOptions { RetryCount = 0 });
        Pump(() => run.FailedRounds > 0);
        NewHost();
        Server.ClearFaults();
        long half = new FileInfo(PartialOf(files[1])).Length;
        Assert.True(half > 10_000);
        using (var partial = File.Open(PartialOf(files[1]), FileMode.Open))
        {
            if (damage.StartsWith("its last", StringComparison.Ordinal)) partial.SetLength(half - 4096);
            else
            {
                partial.Position = half / 2;
                partial.Write(new byte[4096]);
            }
        }

        (package, next) = Launch();
        int mark = Server.Requests.Count;
        run = Wait(package.StartPreDownload(next));

        Assert.True(run.State == OperationState.Succeeded, run.Error);
        AssertWholeVerifiedSet(package);
        var asked = BundleRequestsSince(mark);
        string[] expected = damage.StartsWith("its last", StringComparison.Ordinal) ? [$"bytes={half - 4096}-"] : [$"bytes={half}-", ""];
        Assert.Equal(expected, asked.Where(r => r.Path == files[1]).Select(r => r.Range));
        Assert.Equal(files.Skip(2), asked.Where(r => r.Path != files[1]).Select(r => r.Path));
    }

    [Fact]
    public void A_failure_is_logged_and_tried_again_after_a_doubling_back_off_on_the_engine_clock()
    {
        var (package, next) = Launch();
        var files = _v2.FileNames;
        // The last file comes damaged from the server for two rounds of two attempts each.
        Server.SetFault(files[^1], Fault.WrongHash, times: 4);
        var run = package.StartPreDownload(next, new PreDownloadOptions { RetryCount = 1, FirstBackOffSeconds = 30 });
        Pump(() => run.FailedRounds == 1);
        // Only the damaged file goes; the files before it stay verified.
        Assert.Equal(3, run.DoneCount);
        Assert.False(File.Exists(PartialOf(files[^1])));
        Assert.Equal(2, Server.CountRequests(files[^1]));
        // Nothing more until 30 engine seconds have passed.
        var first = Host.Context.Time;
        Host.Step(29 * 60, 1.0 / 60);
        Thread.Sleep(100);
        Assert.Equal(2, Server.CountRequests(files[^1]));
        Pump(() => run.FailedRounds == 2);
        Assert.InRange(Host.Context.Time - first, 30, 35);
        Assert.Equal(4, Server.CountRequests(files[^1]));
        // Then 60 seconds, and the server has mended the file meanwhile.
        var second = Host.Context.Time;
        run = Wait(run);
        Assert.True(run.State == OperationState.Succeeded, run.Error);
        Assert.InRange(Host.Context.Time - second, 60, 65);
        AssertWholeVerifiedSet(package);
        Assert.All(files.SkipLast(1), f => Assert.Equal(1, Server.CountRequests(f)));
        var warnings = Logs.Texts(LogLevel.Warning).Where(t => t.StartsWith("Pre-download of GameLogic v2: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.All(warnings, w => Assert.StartsWith($"Pre-download of GameLogic v2: {files[^1]} failed (SHA-256 mismatch: expected {_v2.Manifest.Bundles[^1].Hash}, got ", w));
        Assert.EndsWith("next try in 30 s", warnings[0]);
        Assert.EndsWith("next try in 60 s", warnings[1]);
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_cap_holds_over_the_engine_clock_one_piece_at_a_time()
    {
        var (package, next) = Launch();
        const int rate = 64_000, piece = 16 * 1024;
        long total = _v2.Manifest.Bundles.Sum(b => b.Size);
        long before = Server.BodyBytesSent;
        int mark = Server.Requests.Count;
        var run = package.StartPreDownload(next, new PreDownloadOptions { MaxBytesPerSecond = rate, PieceBytes = piece });
        double start = Host.Context.Time;
        var samples = new List<(double Seconds, long Bytes)>();
        Pump(() =>
        {
            samples.Add((Host.Context.Time - start, Server.BodyBytesSent - before));
            return run.IsDone;
        }, dt: 0.05);

        Assert.True(run.State == OperationState.Succeeded, run.Error);
        AssertWholeVerifiedSet(package);
        // At no moment more than the rate allows, give or take the bucket's one piece and the piece that ran it into debt.
        Assert.All(samples, s => Assert.True(s.Bytes <= rate * s.Seconds + 2 * piece, $"{s.Bytes} bytes after {s.Seconds:0.00} s"));
        Assert.InRange(samples[^1].Seconds, (total - 2.0 * piece) / rate, 2.0 * total / rate);
        // Each request one piece: a range of at most 16 KiB (the last of a file open-ended).
        var asked = BundleRequestsSince(mark);
        Assert.Equal(_v2.Manifest.Bundles.Sum(b => (b.Size + piece - 1) / piece), asked.Length);
        Assert.All(asked, r => Assert.Matches(@"^bytes=\d+-(\d+)?$", r.Range));
    }

    private sealed class GameRequest : IOperation
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void No_piece_starts_while_a_game_request_is_in_flight()
    {
        var (package, next) = Launch();
        var files = _v2.FileNames;
        Server.HoldResponses();
        var run = package.StartPreDownload(next, new PreDownloadOptions { PieceBytes = 16 * 1024 });
        Pump(() => BundleRequestsSince(0).Length == 1);
        // The game sends a request while the first piece is on its way: that piece ends, no other starts.
        var request = new GameRequest();
        GameRequests.Mark(request);
        Assert.True(GameRequests.InFlight);
        Server.Release("");
        Pump(() => File.Exists(PartialOf(files[0])) && new FileInfo(PartialOf(files[0])).Length == 16 * 1024);
        var frozen = Server.Requests.Count;
        Host.Step(600, 1.0 / 60);
        Thread.Sleep(100);
        Host.Step(600, 1.0 / 60);
        Assert.Equal(frozen, Server.Requests.Count);
        Assert.Equal(OperationState.Running, run.State);
        Assert.Equal(0, run.FailedRounds);

        // Its answer came: the pre-download goes on where it stopped.
        request.IsDone = true;
        run = Wait(run);
        Assert.True(run.State == OperationState.Succeeded, run.Error);
        Assert.False(GameRequests.InFlight);
        AssertWholeVerifiedSet(package);
        Assert.Equal("bytes=16384-32767", BundleRequestsSince(frozen).First().Range);
    }

    [Fact]
    public void A_full_disk_is_logged_and_tried_again_later_while_the_game_goes_on()
    {
        var disk = new FillableDisk();
        var (package, next) = Launch(disk);
        disk.Full = true;
        var run = package.StartPreDownload(next, new PreDownloadOptions { RetryCount = 0 });
        Pump(() => run.FailedRounds == 1);
        Assert.Equal((OperationState.Running, 0), (run.State, run.DoneCount));
        Assert.Contains(Logs.Texts(LogLevel.Warning), t => t.StartsWith($"Pre-download of GameLogic v2: {_v2.FileNames[0]} failed (disk full: ", StringComparison.Ordinal) && t.EndsWith("; next try in 30 s"));
        Assert.Empty(Logs.Texts(LogLevel.Error));

        // Room again: the next round takes everything.
        disk.Full = false;
        run = Wait(run);
        Assert.True(run.State == OperationState.Succeeded, run.Error);
        AssertWholeVerifiedSet(package);
        Assert.Equal(1, run.FailedRounds);
    }

    [Fact]
    public void Cancelled_it_ends_as_cancelled_and_keeps_what_it_fetched()
    {
        var (package, next) = Launch();
        Server.SetFault(_v2.FileNames[2], Fault.Stall, times: 1);
        var run = package.StartPreDownload(next);
        Pump(() => run.DoneCount == 2, dt: 0);
        run.Cancel();
        Wait(run, dt: 0);
        Assert.Equal((OperationState.Failed, PackageFailureKind.Cancelled), (run.State, run.FailureKind));
        Assert.All(_v2.Manifest.Bundles.Take(2), b => Assert.False(package.IsMissing(b)));
        Assert.Equal("v1", package.ActiveVersion);
    }

    [Fact]
    public void Only_a_verified_manifest_that_is_not_active_is_fetched()
    {
        var (package, next) = Launch();
        var active = Wait(package.StartPreDownload(package.ActiveManifest!));
        Assert.Equal(OperationState.Failed, active.State);
        Assert.Contains("is the active version", active.Error);

        // A manifest object whose signed copy is not in the cache (never went through the trust check) moves nothing.
        File.Delete(Path.Combine(CacheDir, "manifests", PackageFileNames.SignatureFile(TestPackage.Name, "v2")));
        int mark = Server.Requests.Count;
        var unverified = Wait(package.StartPreDownload(next));
        Assert.Equal((OperationState.Failed, PackageFailureKind.Untrusted), (unverified.State, unverified.FailureKind));
        Assert.Empty(BundleRequestsSince(mark));
    }
}
