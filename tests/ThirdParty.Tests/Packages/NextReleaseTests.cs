using System.Security.Cryptography;
using System.Text;
using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// A release published ahead of its day, as a device meets it: the signed entry beside the version
/// file, its manifest fetched without being made active, the hold before its day whatever the server
/// names, the switch on the day from the cache alone, and a clean-up that keeps its files. Served by a
/// loopback server; the package's wall clock is the test's.
/// </summary>
[Collection(ProcessWide.Name)]
public class NextReleaseTests : PackageTestBase
{
    private static readonly DateTimeOffset Start = new(2027, 1, 2, 10, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset Day = new(2027, 1, 9, 2, 0, 0, TimeSpan.Zero);
    private readonly SettableClock _clock = new() { Now = Start };

    private sealed class SettableClock : TimeProvider
    {
        public DateTimeOffset Now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private string Folder => Path.Combine(ServerRoot, "PC", TestPackage.Name, "HostPlay");

    // Each release's bundles have their own contents, so the clean-up can tell whose files are whose.
    private TestPackage Build(string version, long sequence) =>
        new TestPackage(ServerRoot, version: version) { Sequence = sequence }.Write(TestPackage.Simple(3, size: 700 + 100 * (int)sequence));

    /// <summary>The version file names <paramref name="served"/>; with <paramref name="next"/> it says an entry lies beside it.</summary>
    private void Serve(string served, bool next = false) =>
        File.WriteAllBytes(Path.Combine(Folder, PackageFileNames.VersionFile(TestPackage.Name)), new PackageVersionFile(TestPackage.Name, served) { Next = next }.ToBytes());

    private void Announce(NextReleaseEntry entry, ECDsa? key = null, string served = "v1")
    {
        var bytes = entry.ToBytes();
        File.WriteAllBytes(Path.Combine(Folder, NextReleaseEntry.SignatureFileName(TestPackage.Name)), ManifestSignature.Sign(bytes, key ?? TestPackage.Key));
        File.WriteAllBytes(Path.Combine(Folder, NextReleaseEntry.FileName(TestPackage.Name)), bytes);
        Serve(served, next: true);
    }

    private static NextReleaseEntry Entry(string version = "v2", long sequence = 2, DateTimeOffset? notBefore = null, bool withdrawn = false) =>
        new(TestPackage.Name, version, sequence, notBefore ?? Day, withdrawn);

    private AssetPackage Launch()
    {
        WallClock = _clock;
        return InitOnly();
    }

    /// <summary>A start as the launcher makes it: version request, manifest update, download of what is missing.</summary>
    private string StartAndUpdate(AssetPackage package)
    {
        var asked = Wait(package.RequestPackageVersionAsync());
        Assert.True(asked.State == OperationState.Succeeded, asked.Error);
        var update = Wait(package.UpdatePackageManifestAsync(asked.PackageVersion));
        Assert.True(update.State == OperationState.Succeeded, update.Error);
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        return asked.PackageVersion;
    }

    private NextReleaseOperation Prepare(AssetPackage package)
    {
        var prepared = Wait(package.PrepareNextReleaseAsync());
        Assert.True(prepared.State == OperationState.Succeeded, prepared.Error);
        return prepared;
    }

    /// <summary>The background transfer of a prepared release: its missing bundles into the cache, verified, not active.</summary>
    private void FetchAhead(AssetPackage package, PackageManifest next)
    {
        var run = Wait(package.StartPreDownload(next));
        Assert.True(run.State == OperationState.Succeeded, run.Error);
    }

    private string ActiveOnDisk() => PackageVersionFile.Parse(File.ReadAllBytes(Path.Combine(CacheDir, "active.version")), "active").PackageVersion;

    private string[] FilesIn(string folder) => Directory.GetFiles(Path.Combine(CacheDir, folder)).Select(f => Path.GetFileName(f)!).Order().ToArray();

    /// <summary>v1 active on the device, v2 built, its entry published, fetched ahead: the state on the eve of the day.</summary>
    private (TestPackage V1, TestPackage V2) FetchedAheadOfTheDay()
    {
        var v2 = Build("v2", 2);
        var v1 = Build("v1", 1);
        Announce(Entry());
        var package = Launch();
        Assert.Equal("v1", StartAndUpdate(package));
        var prepared = Prepare(package);
        Assert.Equal("v2", prepared.Manifest?.PackageVersion);
        // Fetched and verified, but nothing the game sees has moved.
        Assert.Equal("v1", package.ActiveVersion);
        Assert.Equal("v1", ActiveOnDisk());
        Assert.Equal(1, package.Cache.HighestSequence);
        FetchAhead(package, prepared.Manifest!);
        Assert.All(v2.FileNames, f => Assert.Contains(f, FilesIn("bundles")));
        Assert.Equal("v1", package.ActiveVersion);
        return (v1, v2);
    }

    [Fact]
    public void On_its_day_the_first_start_switches_from_the_cache_with_no_bundle_fetched()
    {
        var (_, v2) = FetchedAheadOfTheDay();
        // The studio points the version file at it on the day; the device's clock reaches the time.
        Serve("v2");
        _clock.Now = Day;
        NewHost();
        var before = Server.Requests.Count;

        var package = Launch();
        Assert.Equal("v2", StartAndUpdate(package));

        Assert.Equal("v2", ActiveOnDisk());
        Assert.Equal(2, package.Cache.HighestSequence);
        var asked = Server.Requests.Skip(before).Select(r => Path.GetFileName(r.Path)).ToArray();
        // One small request: the version file; the manifest and every bundle come from the cache.
        Assert.Equal([PackageFileNames.VersionFile(TestPackage.Name)], asked);
        Assert.All(v2.Manifest.Bundles, b => Assert.False(package.IsMissing(b)));
        // The entry has done its work and is no longer kept.
        Assert.False(File.Exists(Path.Combine(CacheDir, "next.release")));
    }

    public static TheoryData<string> KillPoints => new()
    {
        "entry kept, its manifest not fetched", "manifest kept, no bundle fetched", "half of a bundle on disk", "every bundle in",
    };

    /// <summary>
    /// The whole chain stopped (the engine gone) at each point between the entry and the last bundle,
    /// then run again by the next start: it ends with the release whole in the cache, and its day still
    /// moves no bundle.
    /// </summary>
    [Theory, MemberData(nameof(KillPoints))]
    public void Stopped_anywhere_on_the_way_the_next_start_completes_it_and_the_day_moves_no_bundle(string point)
    {
        var v2 = Build("v2", 2);
        Build("v1", 1);
        Announce(Entry());
        var package = Launch();
        Assert.Equal("v1", StartAndUpdate(package));
        switch (point)
        {
            case "entry kept, its manifest not fetched":
                // Killed while the manifest is on its way.
                Server.SetFault("GameLogic_v2.manifest", Fault.Stall);
                package.PrepareNextReleaseAsync();
                Pump(() => Server.CountRequests("GameLogic_v2.manifest") > 0, dt: 0);
                Assert.True(File.Exists(Path.Combine(CacheDir, "next.release")));
                NewHost();
                Server.ClearFaults();
                break;
            case "manifest kept, no bundle fetched":
                Assert.NotNull(Prepare(package).Manifest);
                break;
            case "half of a bundle on disk":
                Server.SetFault(v2.FileNames[1], Fault.ResetMidBody, times: 1);
                var run = package.StartPreDownload(Prepare(package).Manifest!, new PreDownloadOptions { RetryCount = 0 });
                Pump(() => run.FailedRounds > 0, dt: 0);
                break;
            default:
                FetchAhead(package, Prepare(package).Manifest!);
                break;
        }
        Assert.Equal("v1", ActiveOnDisk());

        // The next start, still before the day: the launcher's road again, from what is on disk.
        NewHost();
        package = Launch();
        Assert.Equal("v1", StartAndUpdate(package));
        FetchAhead(package, Prepare(package).Manifest!);
        Assert.All(v2.Manifest.Bundles, b => Assert.False(package.IsMissing(b), b.FileName));

        Serve("v2");
        _clock.Now = Day;
        NewHost();
        var mark = Server.Requests.Count;
        Assert.Equal("v2", StartAndUpdate(Launch()));
        Assert.Equal([PackageFileNames.VersionFile(TestPackage.Name)], Server.Requests.Skip(mark).Select(r => Path.GetFileName(r.Path)));
    }

    public static TheoryData<string> EarlyAsks => new() { "version file names it", "version file names it, entry beside it", "fixed version", "rollout to every device" };

    [Theory, MemberData(nameof(EarlyAsks))]
    public void Before_its_day_it_is_never_made_active_even_with_every_file_present(string ask)
    {
        FetchedAheadOfTheDay();
        _clock.Now = Day.AddSeconds(-1);
        switch (ask)
        {
            case "version file names it": Serve("v2"); break;
            case "version file names it, entry beside it": Serve("v2", next: true); break;
            case "rollout to every device":
                var record = new RolloutRecord(TestPackage.Name, "v2", 2, RolloutRecord.FullShare, Start, Halted: false).ToBytes();
                File.WriteAllBytes(Path.Combine(Folder, RolloutRecord.SignatureFileName(TestPackage.Name)), ManifestSignature.Sign(record, TestPackage.Key));
                File.WriteAllBytes(Path.Combine(Folder, RolloutRecord.FileName(TestPackage.Name)), record);
                File.WriteAllBytes(Path.Combine(Folder, PackageFileNames.VersionFile(TestPackage.Name)),
                    new PackageVersionFile(TestPackage.Name, "v1") { Rollout = true, Next = true }.ToBytes());
                break;
        }
        NewHost();
        WallClock = _clock;
        var package = ask == "rollout to every device" ? Device("device-1") : InitOnly();

        if (ask == "fixed version")
            Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);
        else
            Assert.Equal("v1", StartAndUpdate(package));

        Assert.Equal("v1", package.ActiveVersion);
        Assert.Equal("v1", ActiveOnDisk());
        Assert.Equal(1, package.Cache.HighestSequence);
        Assert.Contains(Logs.Texts(LogLevel.Info), t => t == "Next release v2 is not before 2027-01-09T02:00:00.000Z: this device stays on v1 until then");

        // A second later the same start takes it.
        _clock.Now = Day;
        NewHost();
        WallClock = _clock;
        package = ask == "rollout to every device" ? Device("device-1") : InitOnly();
        if (ask == "fixed version")
            Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v2")).State);
        else
            Assert.Equal("v2", StartAndUpdate(package));
        Assert.Equal("v2", ActiveOnDisk());
    }

    [Fact]
    public void A_device_with_no_release_yet_takes_what_the_version_file_names_having_nothing_to_stay_on()
    {
        Build("v2", 2);
        Build("v1", 1);
        Announce(Entry(), served: "v2");

        var package = Launch();
        Assert.Equal("v2", StartAndUpdate(package));
        // Nothing asked beside the version file: with nothing active there is no switch to hold back.
        Assert.Equal(0, Server.CountRequests(NextReleaseEntry.FileName(TestPackage.Name)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_day_the_studio_signed_earlier_since_is_taken_even_when_the_version_file_no_longer_announces_it(bool earlier)
    {
        FetchedAheadOfTheDay();
        // The device kept the entry for the day; the studio has since signed v2 for three days earlier, or left it.
        if (earlier) Announce(Entry(notBefore: Day.AddDays(-3)));
        Serve("v2");
        _clock.Now = Day.AddDays(-2);
        NewHost();

        Assert.Equal(earlier ? "v2" : "v1", StartAndUpdate(Launch()));
        Assert.Equal(earlier ? "v2" : "v1", ActiveOnDisk());
    }

    private AssetPackage Device(string id)
    {
        Host.Context.Options.WallClock = _clock;
        var package = AssetPackages.CreatePackage(TestPackage.Name, Storage);
        AssetPackages.SetDefaultPackage(package);
        var init = Wait(package.InitializeAsync(new HostPlayOptions
        {
            RemoteService = new Remote(PackageUrl()),
            DecryptionService = new Offset(),
            ManifestPublicKey = TrustedKey,
            DeviceIdentifier = id,
        }));
        Assert.True(init.State == OperationState.Succeeded, init.Error);
        return package;
    }

    public static TheoryData<string> Forgeries => new() { "other key", "changed after signing", "no signature", "garbage signature", "not an entry", "another package", "format 2" };

    [Theory, MemberData(nameof(Forgeries))]
    public void A_forged_or_unsigned_entry_is_ignored_and_nothing_is_fetched_or_held_back(string forgery)
    {
        Build("v2", 2);
        Build("v1", 1);
        var entryPath = Path.Combine(Folder, NextReleaseEntry.FileName(TestPackage.Name));
        var signaturePath = Path.Combine(Folder, NextReleaseEntry.SignatureFileName(TestPackage.Name));
        void SignRaw(string json)
        {
            var bytes = Encoding.UTF8.GetBytes(json);
            File.WriteAllBytes(entryPath, bytes);
            File.WriteAllBytes(signaturePath, ManifestSignature.Sign(bytes, TestPackage.Key));
        }
        Announce(Entry());
        switch (forgery)
        {
            case "other key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256)) Announce(Entry(), other);
                break;
            case "changed after signing":
                File.WriteAllText(entryPath, File.ReadAllText(entryPath).Replace("2027-01-09", "2027-01-03"));
                break;
            case "no signature":
                File.Delete(signaturePath);
                break;
            case "garbage signature":
                File.WriteAllText(signaturePath, "{\"format\":\"tamsel-manifest-signature\"");
                break;
            case "not an entry":
                SignRaw("{\"format\":\"tamsel-next-release\",\"version\":1,\"packageVersion\":\"v2\"}");
                break;
            case "another package":
                SignRaw(Encoding.UTF8.GetString((Entry() with { PackageName = "Other" }).ToBytes()));
                break;
            case "format 2":
                SignRaw(Encoding.UTF8.GetString(Entry().ToBytes()).Replace("\"version\":1", "\"version\":2"));
                break;
        }
        var package = Launch();
        Assert.Equal("v1", StartAndUpdate(package));

        var prepared = Prepare(package);
        Assert.Null(prepared.Manifest);
        Assert.Contains(Logs.Texts(LogLevel.Warning), t => t.StartsWith("Next release entry ignored: GameLogic.next"));
        Assert.Equal(0, Server.CountRequests("GameLogic_v2.manifest"));
        Assert.False(File.Exists(Path.Combine(CacheDir, "next.release")));

        // Nor does it hold anything back: a version file that names v2 before the forged day is taken.
        Serve("v2", next: true);
        NewHost();
        Assert.Equal("v2", StartAndUpdate(Launch()));
    }

    public static TheoryData<string> NothingAhead => new() { "no entry", "withdrawn", "not newer than the active", "its day has come" };

    [Theory, MemberData(nameof(NothingAhead))]
    public void Nothing_is_fetched_ahead_without_a_live_entry_for_a_newer_release(string situation)
    {
        Build("v2", 2);
        Build("v1", 1);
        switch (situation)
        {
            case "no entry": Serve("v1"); break;
            case "withdrawn": Announce(Entry(withdrawn: true)); break;
            case "not newer than the active": Announce(Entry("v1", 1)); break;
            case "its day has come": Announce(Entry(notBefore: Start)); break;
        }
        var package = Launch();
        Assert.Equal("v1", StartAndUpdate(package));
        var before = Server.Requests.Count;

        Assert.Null(Prepare(package).Manifest);

        var asked = Server.Requests.Skip(before).Select(r => Path.GetFileName(r.Path)).ToArray();
        // A server that serves no entry is asked for none; one that does is asked for nothing more than it.
        if (situation == "no entry") Assert.Empty(asked);
        else Assert.Equal([NextReleaseEntry.FileName(TestPackage.Name), NextReleaseEntry.SignatureFileName(TestPackage.Name)], asked.Order());
        Assert.Equal("v1", package.ActiveVersion);
    }

    [Fact]
    public void The_clean_up_keeps_the_active_the_previous_and_the_next_release_and_nothing_else()
    {
        var v4 = Build("v4", 4);
        var v3 = Build("v3", 3);
        var v2 = Build("v2", 2);
        var v1 = Build("v1", 1);
        var package = Launch();
        Assert.Equal("v1", StartAndUpdate(package));
        Serve("v2");
        Assert.Equal("v2", StartAndUpdate(package));
        Serve("v3");
        Announce(Entry("v4", 4), served: "v3");
        Assert.Equal("v3", StartAndUpdate(package));
        FetchAhead(package, Prepare(package).Manifest!);

        // A clean-up in a later process, asked for: v1 goes, the three releases stay.
        NewHost();
        package = Launch();
        Assert.Equal("v3", StartAndUpdate(package));
        Assert.Equal(OperationState.Succeeded, Wait(package.ClearUnusedCacheFilesAsync()).State);
        TestPackage[] kept = [v4, v3, v2];
        Assert.Equal(kept.SelectMany(p => p.FileNames).Order(), FilesIn("bundles"));
        Assert.Equal(kept.SelectMany(p => new[] { PackageFileNames.ManifestFile(TestPackage.Name, p.Version), PackageFileNames.SignatureFile(TestPackage.Name, p.Version) }).Order(),
            FilesIn("manifests"));
        Assert.DoesNotContain(v1.FileNames, FilesIn("bundles").Contains);

        // Withdrawn: the device gives it up, and the next clean-up takes its files.
        Announce(Entry("v4", 4, withdrawn: true), served: "v3");
        Assert.Null(Prepare(package).Manifest);
        Assert.Equal(OperationState.Succeeded, Wait(package.ClearUnusedCacheFilesAsync()).State);
        Assert.Equal(new[] { v3, v2 }.SelectMany(p => p.FileNames).Order(), FilesIn("bundles"));
    }

    [Fact]
    public void A_manifest_whose_release_differs_from_the_entry_is_given_up()
    {
        Build("v2", 5);
        Build("v1", 1);
        Announce(Entry("v2", 2));
        var package = Launch();
        StartAndUpdate(package);

        Assert.Null(Prepare(package).Manifest);
        Assert.Contains(Logs.Texts(LogLevel.Warning), t => t.Contains("is release 5, the entry names release 2"));
        Assert.False(File.Exists(Path.Combine(CacheDir, "next.release")));
    }
}

/// <summary>The next release entry's format, without a server.</summary>
public class NextReleaseFormatTests
{
    [Fact]
    public void An_entry_reads_back_as_written()
    {
        var entry = new NextReleaseEntry("GameLogic", "2027.2", 8, new DateTimeOffset(2027, 1, 9, 2, 0, 0, TimeSpan.Zero));
        Assert.Equal(entry, NextReleaseEntry.Parse(entry.ToBytes(), "GameLogic.next"));
        Assert.Equal("{\"format\":\"tamsel-next-release\",\"version\":1,\"package\":\"GameLogic\",\"packageVersion\":\"2027.2\",\"sequence\":8,\"notBefore\":\"2027-01-09T02:00:00.000Z\",\"withdrawn\":false}",
            Encoding.UTF8.GetString(entry.ToBytes()));
    }

    [Theory]
    [InlineData("{", "not a valid next release entry")]
    [InlineData("null", "empty next release entry")]
    [InlineData("{\"format\":\"tamsel-rollout\",\"version\":1}", "not a next release entry (format 'tamsel-rollout')")]
    [InlineData("{\"format\":\"tamsel-next-release\",\"version\":2}", "format 2 is not supported (expected 1)")]
    [InlineData("{\"format\":\"tamsel-next-release\",\"version\":1,\"package\":\"GameLogic\",\"packageVersion\":\"v2\",\"sequence\":-1,\"notBefore\":\"2027-01-09T02:00:00Z\"}", "sequence -1 is negative")]
    [InlineData("{\"format\":\"tamsel-next-release\",\"version\":1,\"package\":\"GameLogic\",\"packageVersion\":\"../v2\",\"sequence\":2,\"notBefore\":\"2027-01-09T02:00:00Z\"}", "unsafe package version")]
    [InlineData("{\"format\":\"tamsel-next-release\",\"version\":1,\"package\":\"GameLogic\",\"packageVersion\":\"v2\",\"sequence\":2,\"notBefore\":\"2027-01-09 02:00\"}", "notBefore '2027-01-09 02:00' is not a UTC time")]
    [InlineData("{\"format\":\"tamsel-next-release\",\"version\":1,\"package\":\"GameLogic\",\"packageVersion\":\"v2\",\"sequence\":2,\"notBefore\":\"2027-01-09T02:00:00+08:00\"}", "is not a UTC time")]
    public void An_entry_that_does_not_parse_is_refused_naming_the_file_and_the_fault(string json, string fault)
    {
        var ex = Assert.Throws<FormatException>(() => NextReleaseEntry.Parse(Encoding.UTF8.GetBytes(json), "GameLogic.next"));
        Assert.StartsWith("GameLogic.next: ", ex.Message);
        Assert.Contains(fault, ex.Message);
    }
}
