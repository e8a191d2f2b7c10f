/*
 * Checks which version a device is told to run while v2 is being rolled out over v1, and the
 * record and halt formats behind that choice. RolloutTests works on files in the server's folder:
 * InitializeAsync publishes both releases, Offer, NameRollout and Halt rewrite the rollout files,
 * and VersionFor initialises the package under a device identifier and asks for the version. Only
 * tests that also call UpdatePackageManifestAsync make a device accept a release.
 * RolloutFormatTests needs no server and covers bucket spread, share parsing, round trips and
 * refusal messages.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// Staged rollouts as a device meets them: its bucket, the signed record beside the version file,
/// the unsigned halt, and the rule that a device never goes back to an older release. Served by a
/// loopback server; the version request is the one the launcher makes.
/// </summary>
[Collection(ProcessWide.Name)]
public class RolloutTests : PackageTestBase
{
    /// <summary>
    /// The start time identifies one run of a rollout: a halt counts only when it names the same
    /// start, so Offer and Halt must agree on this value.
    /// </summary>
    private static readonly DateTimeOffset Began = new(2027, 1, 2, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The tests write rollout files here directly, so the path has to match the folder the
    /// device's requests are served from.
    /// </summary>
    private string Folder => Path.Combine(ServerRoot, "PC", TestPackage.Name, "HostPlay");

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // v2 is built and signed, the version file still names v1.
        new TestPackage(ServerRoot, version: "v2") { Sequence = 2 }.Write(TestPackage.Simple(2, size: 400));
        // Written last on purpose: each Write also replaces the version file, so the reverse order
        // would leave it naming v2.
        new TestPackage(ServerRoot, version: "v1") { Sequence = 1 }.Write(TestPackage.Simple(2, size: 300));
    }

    /// <summary>
    /// Publishes a signed record and points the version file at it. The share is in hundredths of a
    /// percent, so 1000 is 10% and 10000 is everyone. The default sequence 2 is that of the v2
    /// release built in InitializeAsync.
    /// </summary>
    private void Offer(int shareBasisPoints, bool halted = false, ECDsa? key = null, string version = "v2", long sequence = 2)
    {
        var bytes = new RolloutRecord(TestPackage.Name, version, sequence, shareBasisPoints, Began, halted).ToBytes();
        // The signature covers the exact bytes written as the record on the next line; serialising
        // the record a second time for either file would risk a mismatch.
        File.WriteAllBytes(Path.Combine(Folder, RolloutRecord.SignatureFileName(TestPackage.Name)), ManifestSignature.Sign(bytes, key ?? TestPackage.Key));
        File.WriteAllBytes(Path.Combine(Folder, RolloutRecord.FileName(TestPackage.Name)), bytes);
        // This also resets the served version to v1, whatever release was written last.
        NameRollout(true);
    }

    /// <summary>
    /// Replaces the whole version file, so a call sets both the served version and the hint that a
    /// rollout record exists.
    /// </summary>
    private void NameRollout(bool rollout, string served = "v1") =>
        File.WriteAllBytes(Path.Combine(Folder, PackageFileNames.VersionFile(TestPackage.Name)),
            new PackageVersionFile(TestPackage.Name, served) { Rollout = rollout }.ToBytes());

    /// <summary>
    /// Nothing is signed here. The second time stays one hour after Began even when another start
    /// is passed in, since the tests vary only the start.
    /// </summary>
    private void Halt(DateTimeOffset began) =>
        File.WriteAllBytes(Path.Combine(Folder, RolloutHalt.FileName(TestPackage.Name)),
            new RolloutHalt(TestPackage.Name, "v2", began, Began.AddHours(1), "crash rate").ToBytes());

    /// <summary>The package initialised for one device (a second initialisation only takes the new services).</summary>
    private AssetPackage Device(string? id)
    {
        // Reusing the registered package lets one test pass many identifiers through the same
        // package and cache, each initialisation replacing the identifier.
        var package = AssetPackages.TryGetPackage(TestPackage.Name) ?? AssetPackages.CreatePackage(TestPackage.Name, Storage);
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

    /// <summary>
    /// Only asks for the version and accepts no manifest, so the release the package runs stays as
    /// it was and the next identifier starts from the same state.
    /// </summary>
    private string VersionFor(string? id)
    {
        var asked = Wait(Device(id).RequestPackageVersionAsync());
        Assert.True(asked.State == OperationState.Succeeded, asked.Error);
        return asked.PackageVersion;
    }

    /// <summary>
    /// The zero padding makes text order equal numeric order, which the comparisons with Order()
    /// rely on; unpadded, device-10 would sort before device-2.
    /// </summary>
    private static string Id(int i) => $"device-{i:D5}";

    /// <summary>
    /// Buckets run from 0 to 9999, so a share of 1000 takes buckets 0 to 999, a share of 0 takes
    /// none and 10000 takes all.
    /// </summary>
    private static bool InBucket(string id, int share) => RolloutRecord.Bucket(TestPackage.Name, id) < share;

    [Fact]
    public void Widening_keeps_every_device_that_had_it_and_takes_exactly_the_devices_below_the_share()
    {
        var ids = Enumerable.Range(0, 200).Select(Id).ToArray();
        Offer(1000);
        var atTen = ids.Where(id => VersionFor(id) == "v2").ToHashSet();
        Offer(4000);
        var atForty = ids.Where(id => VersionFor(id) == "v2").ToHashSet();

        // The expected side keeps the order of ids, which is already sorted, so the two sequences
        // can be compared item by item.
        Assert.Equal(ids.Where(id => InBucket(id, 1000)), atTen.Order());
        Assert.Equal(ids.Where(id => InBucket(id, 4000)), atForty.Order());
        // The first argument is the superset: whoever had v2 at 10% must still have it at 40%.
        Assert.Subset(atForty, atTen);
        // The comparisons above use the same Bucket function on both sides and would pass even if
        // it put every device in one bucket. These bounds catch that: of 200 devices about 20 and
        // 80 are expected. The identifiers are fixed, so the counts do not vary between runs.
        Assert.InRange(atTen.Count, 8, 35);
        Assert.InRange(atForty.Count, 60, 100);
    }

    [Fact]
    public void A_halt_stops_new_devices_while_a_device_that_took_it_keeps_it()
    {
        // Both devices lie inside the 25% share, so a v1 answer later can only come from a halt
        // and not from their bucket.
        var ids = Enumerable.Range(0, 400).Select(Id).Where(id => InBucket(id, 2500)).Take(2).ToArray();
        Offer(2500);
        var early = Device(ids[0]);
        var asked = Wait(early.RequestPackageVersionAsync());
        Assert.Equal("v2", asked.PackageVersion);
        // Accepting the manifest is what makes this device one that took the rollout; asking alone
        // would leave it as open to the halt as any other.
        Assert.Equal(OperationState.Succeeded, Wait(early.UpdatePackageManifestAsync(asked.PackageVersion)).State);

        // The content server's halt (unsigned) for this rollout.
        Halt(Began);
        Assert.Equal("v2", VersionFor(ids[0]));
        Assert.Contains(Logs.Texts(LogLevel.Info), t => t.Contains("runs it already and keeps it"));
        // Another device: a fresh engine and an empty cache.
        NewHost();
        // The cache remembers the release the first device accepted; left in place, the second
        // would appear to run v2 already and keep it.
        Directory.Delete(CacheDir, recursive: true);
        Assert.Equal("v1", VersionFor(ids[1]));

        // A halt of an earlier start of the same version stops nothing: the studio began it again.
        Halt(Began.AddDays(-3));
        Assert.Equal("v2", VersionFor(ids[1]));

        // The studio's own halt is signed into the record.
        File.Delete(Path.Combine(Folder, RolloutHalt.FileName(TestPackage.Name)));
        // With the halt file gone, the flag inside the signed record is the only thing left that
        // can stop v2.
        Offer(2500, halted: true);
        Assert.Equal("v1", VersionFor(ids[1]));
    }

    /// <summary>
    /// Each name must have a case in the switch of the test below; an unmatched one would leave the
    /// valid record with share 0 in place, which forges nothing.
    /// </summary>
    public static TheoryData<string> Forgeries => new() { "other key", "changed after signing", "no signature", "garbage signature", "not a record" };

    [Theory, MemberData(nameof(Forgeries))]
    public void A_forged_widening_without_the_key_is_ignored_and_the_version_file_decides(string forgery)
    {
        var recordPath = Path.Combine(Folder, RolloutRecord.FileName(TestPackage.Name));
        var signaturePath = Path.Combine(Folder, RolloutRecord.SignatureFileName(TestPackage.Name));
        // Starts from a valid record that gives v2 to nobody. Each forgery then claims the full
        // share, so if one were believed every device would get v2, whatever its bucket.
        Offer(0);
        switch (forgery)
        {
            case "other key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256)) Offer(RolloutRecord.FullShare, key: other);
                break;
            case "changed after signing":
                // Only the record changes; the signature on disk still belongs to the bytes with
                // share 0.
                File.WriteAllText(recordPath, File.ReadAllText(recordPath).Replace("\"shareBasisPoints\":0", "\"shareBasisPoints\":10000"));
                // Proves the replacement found its text. Had it matched nothing, the untouched
                // share of 0 would still answer v1.
                Assert.Contains("10000", File.ReadAllText(recordPath));
                break;
            case "no signature":
                Offer(RolloutRecord.FullShare);
                File.Delete(signaturePath);
                break;
            case "garbage signature":
                Offer(RolloutRecord.FullShare);
                // The JSON stops before its closing brace, so the signature file itself cannot be
                // read.
                File.WriteAllText(signaturePath, "{\"format\":\"tamsel-manifest-signature\"");
                break;
            case "not a record":
                // Signed with the right key, so the signature holds and the content has to be
                // refused: package, sequence and began are missing.
                var bytes = Encoding.UTF8.GetBytes("{\"format\":\"tamsel-rollout\",\"version\":1,\"packageVersion\":\"v2\",\"shareBasisPoints\":10000}");
                File.WriteAllBytes(recordPath, bytes);
                File.WriteAllBytes(signaturePath, ManifestSignature.Sign(bytes, TestPackage.Key));
                break;
        }

        Assert.All(Enumerable.Range(0, 20).Select(Id), id => Assert.Equal("v1", VersionFor(id)));
        Assert.Contains(Logs.Texts(LogLevel.Warning), t => t.StartsWith("Rollout record ignored, the version file decides: GameLogic.rollout"));
    }

    [Fact]
    public void A_version_file_that_names_no_rollout_costs_no_request_more_and_decides_as_before()
    {
        // A valid record for everyone lies on the server, so v1 below shows that the missing hint
        // kept the device from using it.
        Offer(RolloutRecord.FullShare);
        NameRollout(false);
        // The version file is what it was before rollouts: the hint is left out, not written as false.
        Assert.DoesNotContain("rollout", File.ReadAllText(Path.Combine(Folder, PackageFileNames.VersionFile(TestPackage.Name))));
        AssertOnlyTheVersionFileAsked(() => Assert.Equal("v1", VersionFor(Id(1))));

        // A package given no device identifier asks for nothing beside the version file, hint or not.
        NameRollout(true);
        AssertOnlyTheVersionFileAsked(() => Assert.Equal("v1", VersionFor(null)));
        Assert.Empty(Logs.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// Compares the file names requested during the call with a list of one, so an extra request
    /// fails the test just as a different one does.
    /// </summary>
    private void AssertOnlyTheVersionFileAsked(Action ask)
    {
        var before = Server.Requests.Count;
        ask();
        Assert.Equal([PackageFileNames.VersionFile(TestPackage.Name)], Server.Requests.Skip(before).Select(r => Path.GetFileName(r.Path)));
    }

    [Fact]
    public void A_rollout_named_by_the_version_file_whose_record_is_missing_leaves_the_version_file_version()
    {
        // Offer is not called, so the version file points to a record that does not exist.
        NameRollout(true);
        Assert.Equal("v1", VersionFor(Id(1)));
        Assert.Contains(Logs.Texts(LogLevel.Warning), t => t.Contains("its record could not be fetched"));
        // The halt is asked for only by a device that would take the rollout.
        Assert.Equal(0, Server.CountRequests(RolloutHalt.FileName(TestPackage.Name)));
    }

    [Fact]
    public void A_device_on_a_newer_release_never_takes_an_older_rollout_version()
    {
        // Writing v3 also makes the version file name it, which lets the device accept it; Offer
        // below then sets the file back to v1.
        new TestPackage(ServerRoot, version: "v3") { Sequence = 3 }.Write(TestPackage.Simple(2, size: 500));
        var package = Device(Id(7));
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v3")).State);
        // The version file names v1 again by mistake and a stale record offers v2 to everyone.
        Offer(RolloutRecord.FullShare);

        // The full share includes this device whatever its bucket, so what rules out v2 is its
        // sequence 2 against the 3 already accepted. The v1 answer is only the name in the version
        // file; nothing is installed here.
        Assert.Equal("v1", VersionFor(Id(7)));
    }
}

/// <summary>The rollout formats and the device bucket, without a server.</summary>
public class RolloutFormatTests
{
    /// <summary>
    /// Each entry turns a counter into an identifier of one shape, so every run sees the same
    /// devices. The mac entry multiplies as long to get eight bytes to take six from, an int having
    /// only four: 1 gives 7919, or ef:1e:00:00:00:00.
    /// </summary>
    public static TheoryData<string, Func<int, string>> IdShapes => new()
    {
        // What stored identifiers look like: counters, GUIDs, 16 hex digits (an Android id), a MAC-like text.
        { "counter", i => $"device-{i}" },
        { "guid", i => new Guid(MD5.HashData(BitConverter.GetBytes(i))).ToString() },
        { "hex16", i => Convert.ToHexStringLower(SHA256.HashData(BitConverter.GetBytes(i)))[..16] },
        { "mac", i => string.Join(':', BitConverter.GetBytes(i * 7919L).Take(6).Select(b => b.ToString("x2"))) },
    };

    [Theory, MemberData(nameof(IdShapes))]
    public void Buckets_spread_evenly_over_the_ten_thousand(string shape, Func<int, string> id)
    {
        const int devices = 100_000;
        var tenths = new int[10];
        var firstPercent = 0;
        for (var i = 0; i < devices; i++)
        {
            var bucket = RolloutRecord.Bucket("GameLogic", id(i));
            Assert.InRange(bucket, 0, 9999);
            // Integer division maps 0-999 to the first tenth and 9000-9999 to the last; the range
            // check before it keeps the index inside the array.
            tenths[bucket / 1000]++;
            if (bucket < 100) firstPercent++;
        }
        // Binomial spread: 10,000 per tenth with a standard deviation near 95; 1,000 in the first percent (sd near 31).
        Assert.All(tenths, n => Assert.InRange(n, 9_500, 10_500));
        Assert.True(firstPercent is > 850 and < 1150, $"{shape}: {firstPercent} devices in the first percent");
        // Each tenth adds its squared distance from 10,000 divided by 10,000. If all ten were off
        // by 200 each would add 4, and the sum of 40 fails although every tenth is within the 500
        // allowed above.
        var chiSquare = tenths.Sum(n => Math.Pow(n - devices / 10.0, 2) / (devices / 10.0));
        Assert.True(chiSquare < 30, $"{shape}: chi-square {chiSquare:0.0} over 9 degrees of freedom");
    }

    /// <summary>
    /// The pinned formula hashes package name, line feed and identifier with SHA-256, reads the
    /// first 16 hex digits (8 bytes) as one big-endian number and takes it modulo 10000.
    /// </summary>
    [Fact]
    public void A_bucket_is_fixed_by_package_and_identifier_alone()
    {
        Assert.Equal(RolloutRecord.Bucket("GameLogic", "abc"), RolloutRecord.Bucket("GameLogic", "abc"));
        // Pinned: a change here moves every installed device to another bucket mid-rollout.
        Assert.Equal(Convert.ToUInt64(Convert.ToHexString(SHA256.HashData("GameLogic\nabc"u8))[..16], 16) % 10000,
            (ulong)RolloutRecord.Bucket("GameLogic", "abc"));
        // The package name is part of the hash, so a device that is early for one package is not
        // thereby early for another. Two independent buckets agree once in 10,000, so nearly all
        // 100 should differ.
        var other = Enumerable.Range(0, 100).Count(i => RolloutRecord.Bucket("GameLogic", $"d{i}") != RolloutRecord.Bucket("Art", $"d{i}"));
        Assert.True(other > 95);
    }

    /// <summary>
    /// The result is the percent times 100, so 12.34 gives 1234. Null means refused: 0.001 is finer
    /// than a hundredth, 100.01 is above the whole, and 1e2 is refused for its notation although it
    /// equals 100.
    /// </summary>
    [Theory]
    [InlineData("5", 500)]
    [InlineData("0.01", 1)]
    [InlineData("0", 0)]
    [InlineData("100", 10000)]
    [InlineData("12.34", 1234)]
    [InlineData("0.001", null)]
    [InlineData("100.01", null)]
    [InlineData("-1", null)]
    [InlineData("5%", null)]
    [InlineData("", null)]
    [InlineData("1e2", null)]
    public void A_share_is_a_percent_in_steps_of_a_hundredth(string text, int? basisPoints) =>
        Assert.Equal(basisPoints, RolloutRecord.ParseShare(text));

    [Fact]
    public void Record_and_halt_read_back_what_was_written()
    {
        // The 123 milliseconds are there to show that fractions of a second survive writing and
        // parsing; losing them would break the equality below and the match between a halt and its
        // record.
        var record = new RolloutRecord("GameLogic", "v2", 8, 525, new DateTimeOffset(2027, 1, 2, 10, 0, 0, 123, TimeSpan.Zero), Halted: false);
        Assert.Equal(record, RolloutRecord.Parse(record.ToBytes(), "r"));
        var halt = new RolloutHalt("GameLogic", "v2", record.Began, record.Began.AddHours(2), "crash rate 5x");
        Assert.Equal(halt, RolloutHalt.Parse(halt.ToBytes(), "h"));
        Assert.True(halt.Applies(record));
        Assert.False(halt.Applies(record with { Began = record.Began.AddSeconds(1) }));
        // A halted record counts as share 0 even though it still carries 525.
        Assert.Equal(0, (record with { Halted = true }).EffectiveShare);
    }

    /// <summary>
    /// Each text goes wrong at the point its message names. 10001 is the first share past the
    /// limit, and '../v2' would climb out of a folder if used in a path.
    /// </summary>
    [Theory]
    [InlineData("not json", "not a valid rollout record")]
    [InlineData("{\"format\":\"tamsel-package-version\",\"version\":1}", "not a rollout record (format 'tamsel-package-version')")]
    [InlineData("{\"format\":\"tamsel-rollout\",\"version\":2}", "rollout record format 2 is not supported (expected 1)")]
    [InlineData("{\"format\":\"tamsel-rollout\",\"version\":1,\"package\":\"GameLogic\",\"packageVersion\":\"v2\",\"shareBasisPoints\":10001,\"began\":\"2027-01-02T10:00:00Z\"}", "share 10001 is outside 0 to 10000")]
    [InlineData("{\"format\":\"tamsel-rollout\",\"version\":1,\"package\":\"GameLogic\",\"packageVersion\":\"../v2\",\"shareBasisPoints\":5,\"began\":\"2027-01-02T10:00:00Z\"}", "unsafe package version '../v2'")]
    [InlineData("{\"format\":\"tamsel-rollout\",\"version\":1,\"package\":\"GameLogic\",\"packageVersion\":\"v2\",\"shareBasisPoints\":5,\"began\":\"yesterday\"}", "began 'yesterday' is not a UTC time")]
    [InlineData("{\"format\":\"tamsel-rollout\",\"version\":1,\"package\":\"GameLogic\",\"packageVersion\":\"v2\",\"sequence\":-1,\"shareBasisPoints\":5,\"began\":\"2027-01-02T10:00:00Z\"}", "release sequence -1 is negative")]
    public void A_record_that_does_not_parse_is_refused_with_what_is_wrong(string json, string message)
    {
        var ex = Assert.Throws<FormatException>(() => RolloutRecord.Parse(Encoding.UTF8.GetBytes(json), "GameLogic.rollout"));
        // The name passed to Parse must lead the message, so that a log line tells which file was
        // refused.
        Assert.StartsWith("GameLogic.rollout: ", ex.Message);
        Assert.Contains(message, ex.Message);
    }
}
