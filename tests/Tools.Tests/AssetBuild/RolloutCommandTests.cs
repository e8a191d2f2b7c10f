/*
 * Runs the AssetBuild command line in-process against a temporary site and checks its exit code,
 * its output and the files it leaves. The constructor makes a signing key and two builds, v1
 * served and v2 held back with --no-serve, so each test starts with v1 in the version file and no
 * rollout. Tests then go through Rollout, which adds the site and key to the arguments and calls
 * Cli. Record and VersionFile read the results back from VersionDir. Build can add a third version
 * when a test needs a later release.
 */
using AssetBuild;
using ThirdParty.Packages;
using TestSupport;

namespace Tools.Tests.AssetBuild;

/// <summary>"AssetBuild rollout" as a studio types it: start, widen, halt, begin again, and what it refuses.</summary>
[Collection(ProcessWide.Name)]
public sealed class RolloutCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tamsel-rollout-cmd-").FullName;

    private string P(string relative) => Path.Combine(_dir, relative);
    private string VersionDir => PackageLayout.VersionDirectory(P("site"), "PC", "GameLogic");
    private string Key => P("keys/release.pem");

    public RolloutCommandTests()
    {
        // The key has to exist before the builds, which sign with it. The build order sets the
        // release numbers too: v1 is 1 and v2 is 2, which the tests expect as Sequence.
        Assert.Equal(0, Cli("--new-key", Key).Code);
        Build("v1", "first");
        Build("v2", "second", "--no-serve");
    }

    public void Dispose()
    {
        // A directory that cannot be deleted is left behind rather than failing a test whose
        // assertions have passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Writes the same code files each time and changes credits.txt alone, so successive versions
    /// differ in content. Without --no-serve in the extra arguments, the build also moves the
    /// version file to the new version.
    /// </summary>
    private void Build(string version, string text, params string[] more)
    {
        foreach (var location in PackageLayout.RequiredCodeLocations) Put(location, "code " + location);
        Put("Assets/ResIn/Text/credits.txt", text);
        var (code, _, error) = Cli(["--content", P("game"), "--out", P("site"), "--key", Key, "--package-version", version, "--quiet", .. more]);
        Assert.True(code == 0, error);
    }

    private void Put(string location, string text)
    {
        var path = Path.Combine(_dir, "game", location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private (int Code, string Output, string Error) Rollout(params string[] args) => Cli(["rollout", "--out", P("site"), "--key", Key, .. args]);

    /// <summary>
    /// Checks the signature over the raw bytes, with the public half of the release key, before
    /// parsing them. A test that reads the record therefore also covers its signing.
    /// </summary>
    private RolloutRecord Record()
    {
        var path = Path.Combine(VersionDir, RolloutRecord.FileName("GameLogic"));
        var bytes = File.ReadAllBytes(path);
        ManifestSignature.Verify(bytes, File.ReadAllBytes(path + ".sig"), File.ReadAllText(SigningKeys.PublicKeyPath(Key)).Trim(), "record");
        return RolloutRecord.Parse(bytes, path);
    }

    private PackageVersionFile VersionFile() => PackageVersionFile.Parse(File.ReadAllBytes(Path.Combine(VersionDir, "GameLogic.version")), "v");

    private string Served() => VersionFile().PackageVersion;

    [Fact]
    public void A_rollout_starts_widens_halts_and_begins_again_signed_with_the_release_key()
    {
        var (code, output, error) = Rollout("--version", "v2", "--share", "5");
        Assert.True(code == 0, error);
        // The version file still names v1, and now says that a rollout lies beside it.
        Assert.Equal(("v1", true), (Served(), VersionFile().Rollout));
        Assert.Contains("to 5% of the devices", output);
        var started = Record();
        // Shares are kept in hundredths of a percent: 5% is 500 and 25.5% is 2550.
        Assert.Equal(("v2", 2L, 500, false), (started.PackageVersion, started.Sequence, started.ShareBasisPoints, started.Halted));
        Assert.InRange(started.Began, DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow);

        Assert.Equal(0, Rollout("--share", "25.5").Code);
        // Comparing the whole record shows that widening changes the share and leaves version,
        // sequence and start time as they were.
        Assert.Equal(started with { ShareBasisPoints = 2550 }, Record());

        Assert.Equal(0, Rollout("--halt").Code);
        Assert.Equal(started with { ShareBasisPoints = 2550, Halted = true }, Record());

        (code, _, error) = Rollout("--share", "50");
        Assert.Equal(2, code);
        Assert.Contains("was halted (--halt); pass --restart", error);

        Assert.Equal(0, Rollout("--share", "50", "--restart").Code);
        var again = Record();
        Assert.Equal((5000, false), (again.ShareBasisPoints, again.Halted));
        // Equality is allowed because both starts may carry the same time.
        Assert.True(again.Began >= started.Began);
        Assert.Equal("v1", Served());
    }

    [Fact]
    public void A_rollout_the_content_server_halted_is_widened_only_by_beginning_it_again()
    {
        Assert.Equal(0, Rollout("--version", "v2", "--share", "5").Code);
        var record = Record();
        // Stands in for the content server by writing its halt file beside the record. The halt
        // names the version and the start time of the rollout it applies to.
        File.WriteAllBytes(Path.Combine(VersionDir, RolloutHalt.FileName("GameLogic")),
            new RolloutHalt("GameLogic", "v2", record.Began, record.Began.AddHours(1), "crash rate 9.0% against 1.0%").ToBytes());

        var (code, _, error) = Rollout("--share", "25");
        Assert.Equal(2, code);
        Assert.Contains("halted by the content server at", error);
        Assert.Contains("crash rate 9.0% against 1.0%", error);
        Assert.Equal(0, Rollout("--share", "25", "--restart").Code);
    }

    [Fact]
    public void Status_shows_the_rollout_its_share_and_who_halted_it()
    {
        // Gives an empty string when status has no rollout line, and throws if there is more than
        // one.
        string Line() => Releases.Status(VersionDir, "GameLogic", DateTimeOffset.UtcNow).SingleOrDefault(l => l.StartsWith("rollout ")) ?? "";
        Assert.Equal("", Line());
        Assert.Equal(0, Rollout("--version", "v2", "--share", "5").Code);
        var began = RolloutRecord.FormatTime(Record().Began);
        Assert.Equal($"rollout v2 (release 2): 5% of the devices, begun {began}; rolling out", Line());
        Assert.Equal(0, Rollout("--halt").Code);
        Assert.EndsWith("; halted (--halt); devices that have it keep it", Line());

        Assert.Equal(0, Rollout("--share", "25", "--restart").Code);
        var record = Record();
        File.WriteAllBytes(Path.Combine(VersionDir, RolloutHalt.FileName("GameLogic")),
            new RolloutHalt("GameLogic", "v2", record.Began, record.Began.AddHours(1), "crash rate 9.0% against 1.0%").ToBytes());
        Assert.EndsWith($"; halted by the content server at {RolloutRecord.FormatTime(record.Began.AddHours(1))}: crash rate 9.0% against 1.0%", Line());

        // This build is served, so the version file moves to v3, release 3, which is later than
        // the v2 being rolled out. Status then reports the rollout as finished although the halt
        // file is still there.
        Build("v3", "third");
        Assert.EndsWith("; finished: the version file names it or a later release", Line());
        // A lone brace cannot be parsed as a record. The result is looked up by its text because
        // it starts with "warning:", which Line would not match.
        File.WriteAllText(Path.Combine(VersionDir, RolloutRecord.FileName("GameLogic")), "{");
        Assert.StartsWith("warning: rollout record unreadable", Releases.Status(VersionDir, "GameLogic", DateTimeOffset.UtcNow).Single(l => l.Contains("rollout record")));
    }

    [Fact]
    public void A_rollout_that_replaces_another_offers_at_least_its_share()
    {
        Assert.Equal(0, Rollout("--version", "v2", "--share", "20").Code);
        Build("v3", "third", "--no-serve");
        var (code, _, error) = Rollout("--version", "v3", "--share", "5");
        Assert.Equal(2, code);
        Assert.Contains("the rollout of v2 reached 20%; a rollout that replaces it needs at least that share", error);
        // An equal share is enough: 5 was refused against the 20 already reached, and 20 passes.
        Assert.Equal(0, Rollout("--version", "v3", "--share", "20").Code);
        Assert.Equal(("v3", 3L), (Record().PackageVersion, Record().Sequence));
        Assert.Equal("v1", Served());
    }

    /// <summary>
    /// Each case runs on a fresh fixture, with v1 served, v2 built but not served, and no rollout
    /// begun. So 0.001 fails as a tenth of the smallest step, v9 was never built, and a bare
    /// --share has no rollout to widen.
    /// </summary>
    public static TheoryData<string, string[]> Refused => new()
    {
        { "--share needs a percent from 0 to 100 in steps of 0.01", ["--version", "v2", "--share", "0.001"] },
        { "--share needs a percent from 0 to 100 in steps of 0.01", ["--version", "v2", "--share", "101"] },
        { "one of --share PERCENT and --halt is needed", ["--version", "v2"] },
        { "one of --share PERCENT and --halt is needed", ["--version", "v2", "--share", "5", "--halt"] },
        { "version v9 has no manifest", ["--version", "v9", "--share", "5"] },
        { "version v1 is the one the version file names: every device takes it already (build a version with --no-serve", ["--version", "v1", "--share", "5"] },
        { "version v2 is not being rolled out; nothing to halt", ["--version", "v2", "--halt"] },
        { "no rollout to change", ["--share", "5"] },
    };

    [Theory, MemberData(nameof(Refused))]
    public void A_refused_rollout_is_one_line_and_exit_code_2_and_writes_nothing(string message, string[] args)
    {
        var (code, _, error) = Rollout(args);
        Assert.Equal(2, code);
        Assert.Contains("error: " + message, error.Split('\n')[0]);
        // The fixture starts without a record, so finding none shows that the refusal came before
        // anything was written.
        Assert.False(File.Exists(Path.Combine(VersionDir, RolloutRecord.FileName("GameLogic"))));
        Assert.Equal("v1", Served());
    }

    /// <summary>
    /// Captures output by swapping the console writers, which belong to the whole process. Tests
    /// that use the console at the same time would mix their text, hence the shared collection on
    /// the class.
    /// </summary>
    private static (int Code, string Output, string Error) Cli(params string[] args)
    {
        // Cli is looked up by name, so renaming it or its Run method breaks these tests at run
        // time, not at compile time.
        var cli = typeof(PackageBuilder).Assembly.GetType("AssetBuild.Cli")!.GetMethod("Run")!;
        var (output, error) = (new StringWriter(), new StringWriter());
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            // The brackets wrap args so that Run receives the array as its one parameter. Tuple
            // elements are evaluated left to right, so both texts are read after Run has returned.
            return ((int)cli.Invoke(null, [args])!, output.ToString(), error.ToString());
        }
        finally
        {
            // Restored even when Run throws, or later tests would write into these discarded
            // writers.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }
}
