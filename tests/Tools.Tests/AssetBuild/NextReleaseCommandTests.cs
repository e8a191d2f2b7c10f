/*
 * Runs the asset build's command line inside the test process and checks the files it leaves for a
 * release announced ahead of its day. Each test starts from the constructor's state: a fresh key,
 * v1 served, v2 built but not served. Next and Publish wrap the command, while Entry and
 * VersionFile read the results back from disk. ServeAt skips the command line to supply its own
 * clock, as the day is about a month away. Cli swaps the console streams of the whole process,
 * which tests running beside these would share.
 */
using AssetBuild;
using Microsoft.Extensions.Time.Testing;
using ThirdParty.Packages;
using TestSupport;

namespace Tools.Tests.AssetBuild;

/// <summary>"AssetBuild next" as a studio types it: publish ahead of the day, withdraw, serve on the day, and what it refuses.</summary>
[Collection(ProcessWide.Name)]
public sealed class NextReleaseCommandTests : IDisposable
{
    // A month ahead, on the hour: within the built versions' expiry (a year by default).
    private static readonly DateTimeOffset Day = new(DateTimeOffset.UtcNow.Date.AddDays(30).AddHours(2), TimeSpan.Zero);
    /// <summary>
    /// Static fields are set in the order they are written, so this has to stay below Day. The
    /// format stops at seconds, which loses nothing of a time on the hour: parsed again it equals
    /// Day, as the entry comparisons need.
    /// </summary>
    private static readonly string Far = Day.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
    private readonly string _dir = Directory.CreateTempSubdirectory("tamsel-next-cmd-").FullName;

    private string P(string relative) => Path.Combine(_dir, relative);
    private string VersionDir => PackageLayout.VersionDirectory(P("site"), "PC", "GameLogic");
    private string Key => P("keys/release.pem");
    private string EntryPath => Path.Combine(VersionDir, NextReleaseEntry.FileName("GameLogic"));

    /// <summary>
    /// The key comes first because both builds sign with it. v2 is the second build and so has
    /// sequence 2, the number the tests expect in its entry.
    /// </summary>
    public NextReleaseCommandTests()
    {
        Assert.Equal(0, Cli("--new-key", Key).Code);
        Build("v1", "first");
        Build("v2", "second", "--no-serve");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The text is what sets one release's content apart from the next. Extra options go last, such
    /// as --no-serve, which leaves the version file as it was.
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

    private (int Code, string Output, string Error) Next(params string[] args) => Cli(["next", "--out", P("site"), .. args]);

    private (int Code, string Output, string Error) Publish(string version = "v2") => Next("--version", version, "--not-before", Far, "--key", Key);

    /// <summary>The entry in the folder, verified with the release key as a device verifies it.</summary>
    private NextReleaseEntry Entry()
    {
        var bytes = File.ReadAllBytes(EntryPath);
        ManifestSignature.Verify(bytes, File.ReadAllBytes(EntryPath + ".sig"), File.ReadAllText(SigningKeys.PublicKeyPath(Key)).Trim(), "entry");
        return NextReleaseEntry.Parse(bytes, EntryPath);
    }

    private PackageVersionFile VersionFile() => PackageVersionFile.Parse(File.ReadAllBytes(Path.Combine(VersionDir, "GameLogic.version")), "v");

    /// <summary>
    /// Calls the library directly with a clock standing at the given time. A refusal therefore
    /// arrives as a BuildRefusedException, not as exit code 2.
    /// </summary>
    private NextReleaseEntry ServeAt(DateTimeOffset now) => NextReleases.Apply(new NextReleaseRequest { OutputDir = P("site"), Serve = true, Clock = new FakeTimeProvider(now) });

    [Fact]
    public void A_release_is_published_ahead_withdrawn_published_again_and_served_on_its_day()
    {
        var (code, output, error) = Publish();
        Assert.True(code == 0, error);
        var day = Day;
        Assert.Equal(new NextReleaseEntry("GameLogic", "v2", 2, day), Entry());
        // The version file still names v1, and now says that an entry lies beside it.
        Assert.Equal(new PackageVersionFile("GameLogic", "v1") { Next = true }, VersionFile());
        Assert.Contains($"not before {RolloutRecord.FormatTime(day)}", output);
        Assert.Contains("next --serve", output);

        Assert.Contains($"next release v2 (release 2): not before {RolloutRecord.FormatTime(day)}", Releases.Status(VersionDir, "GameLogic", DateTimeOffset.UtcNow));
        // The limit is inclusive: at the very instant of the day the release is already due, and
        // ServeAt(day) below succeeds at that same instant.
        Assert.Contains($"next release v2 (release 2): not before {RolloutRecord.FormatTime(day)}, due: next --serve names it", Releases.Status(VersionDir, "GameLogic", day));

        (code, _, error) = Next("--serve");
        // The command goes by the real clock, which is still about 30 days short.
        Assert.Equal(2, code);
        Assert.Contains($"v2 may not be served before {RolloutRecord.FormatTime(day)}", error);
        Assert.Equal("v1", VersionFile().PackageVersion);

        // Withdrawing keeps the entry and marks it in a newly signed copy, so it needs the key,
        // which --serve does not. The version file goes on announcing the entry.
        Assert.Equal(0, Next("--withdraw", "--key", Key).Code);
        Assert.Equal(new NextReleaseEntry("GameLogic", "v2", 2, day, Withdrawn: true), Entry());
        Assert.True(VersionFile().Next);
        // Even on its day a withdrawn release is refused; publishing it again, as the next step
        // does, lifts that.
        Assert.Throws<BuildRefusedException>(() => ServeAt(day));

        Assert.Equal(0, Publish().Code);
        Assert.Equal("v2", ServeAt(day).PackageVersion);
        // Named as a build names it: nothing beside it to ask for any more.
        Assert.Equal(new PackageVersionFile("GameLogic", "v2"), VersionFile());
        // The entry stays; status no longer asks for the serve it has had.
        Assert.Contains($"next release v2 (release 2): not before {RolloutRecord.FormatTime(day)}, served: the version file names it or a later release", Releases.Status(VersionDir, "GameLogic", day));
    }

    [Fact]
    public void A_rollout_keeps_the_entry_announced_and_a_later_build_follows_the_pending_release()
    {
        Assert.Equal(0, Publish().Code);
        Build("v3", "third", "--no-serve");
        Assert.Equal(0, Cli("rollout", "--out", P("site"), "--key", Key, "--version", "v3", "--share", "5").Code);
        Assert.Equal(new PackageVersionFile("GameLogic", "v1") { Next = true, Rollout = true }, VersionFile());
        // Built after the entry: above the pending release.
        Assert.Equal(3, Releases.List(VersionDir, "GameLogic").Single(r => r.Version == "v3").Sequence);

        // A hotfix served meanwhile goes above the pending release, and says what that means.
        foreach (var location in PackageLayout.RequiredCodeLocations) Put(location, "code " + location);
        Put("Assets/ResIn/Text/credits.txt", "hotfix");
        // Build throws the command's output away, so the hotfix is built by hand here, without
        // --quiet, to read the warning. Without --no-serve it is also served.
        var (code, output, error) = Cli(["--content", P("game"), "--out", P("site"), "--key", Key, "--package-version", "v1-fix"]);
        Assert.True(code == 0, error);
        Assert.Contains("warning: this release is newer than the next release published ahead of its day", output);
        Assert.True(Releases.List(VersionDir, "GameLogic").Single(r => r.Version == "v1-fix").Sequence > 2);
    }

    /// <summary>
    /// K stands for the key's path, which differs for each test instance and so cannot be in static
    /// data. An offset such as +08:00 is refused although it names an exact instant, and --withdraw
    /// together with --serve gets the same message as neither.
    /// </summary>
    public static TheoryData<string, string[]> Refused => new()
    {
        { "--not-before needs a UTC time such as 2027-01-09T02:00:00Z", ["--version", "v2", "--not-before", "2027-01-09 02:00", "--key", "K"] },
        { "--not-before needs a UTC time such as 2027-01-09T02:00:00Z", ["--version", "v2", "--not-before", "2027-01-09T02:00:00+08:00", "--key", "K"] },
        { "--version V and --not-before TIME go together", ["--version", "v2", "--key", "K"] },
        { "one of --version V --not-before TIME, --withdraw and --serve is needed", ["--key", "K"] },
        { "one of --version V --not-before TIME, --withdraw and --serve is needed", ["--withdraw", "--serve", "--key", "K"] },
        { "--key PRIVATE.pem is needed", ["--withdraw"] },
        { "version v9 has no manifest", ["--version", "v9", "--not-before", Far, "--key", "K"] },
        { "version v1 is the one the version file names", ["--version", "v1", "--not-before", Far, "--key", "K"] },
        { "--not-before 2020-01-01T00:00:00.000Z has passed", ["--version", "v2", "--not-before", "2020-01-01T00:00:00Z", "--key", "K"] },
        { "no next release is published", ["--withdraw", "--key", "K"] },
        { "no next release is published", ["--serve"] },
    };

    [Theory, MemberData(nameof(Refused))]
    public void A_refused_next_is_one_line_and_exit_code_2_and_writes_nothing(string message, string[] args)
    {
        var (code, _, error) = Next(args.Select(a => a == "K" ? Key : a).ToArray());
        Assert.Equal(2, code);
        Assert.Contains("error: " + message, error.Split('\n')[0]);
        Assert.False(File.Exists(EntryPath));
        Assert.Equal(new PackageVersionFile("GameLogic", "v1"), VersionFile());
    }

    private static (int Code, string Output, string Error) Cli(params string[] args)
    {
        // Found by name at run time, so renaming the type or the method breaks these tests without
        // a compile error. GetMethod sees public methods only.
        var cli = typeof(PackageBuilder).Assembly.GetType("AssetBuild.Cli")!.GetMethod("Run")!;
        var (output, error) = (new StringWriter(), new StringWriter());
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            // The extra brackets pass args as Run's one parameter; a bare string array would be
            // taken as the list of parameters. Tuple elements are evaluated left to right, so both
            // writers are read after the command has ended.
            return ((int)cli.Invoke(null, [args])!, output.ToString(), error.ToString());
        }
        finally
        {
            // Put back even when the command throws, or the rest of the process would go on
            // writing into these buffers.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }
}
