/*
 * Runs the command line in process against a temporary studio folder and checks exit codes,
 * messages and the files left behind. The constructor writes two content folders, one with the
 * required code and one without, and makes a key pair with the tool itself. Tests then call Run
 * with the arguments a person would type, often several times in a row, since status, rollback and
 * signing again need releases built before them. Manifest and Snapshot read the results back from
 * disk.
 */
using System.Security.Cryptography;
using AssetBuild;
using ThirdParty.Packages;
using TestSupport;

namespace Tools.Tests.AssetBuild;

/// <summary>
/// The studio's side of AssetBuild: what it refuses (one line, exit code 2) and the release
/// commands status and rollback, run through the command line as a studio types them.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class ReleaseCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tamsel-release-cmd-").FullName;

    private string P(string relative) => Path.Combine(_dir, relative);
    private string VersionDir => PackageLayout.VersionDirectory(P("site"), "PC", "GameLogic");

    /// <summary>
    /// Making the keys through the command also writes the public key file, which one of the
    /// refused rows passes as --key by mistake. The exit code is checked here so that a broken
    /// setup shows up at once.
    /// </summary>
    public ReleaseCommandTests()
    {
        // A content folder with the game's code where the launcher looks for it, and one without.
        foreach (var location in PackageLayout.RequiredCodeLocations) Put("game", location, "code " + location);
        Put("game", "Assets/ResIn/Text/credits.txt", "thanks");
        Put("art-only", "Assets/ResIn/Text/credits.txt", "thanks");
        Assert.Equal(0, Run("--new-key", P("keys/release.pem")).Code);
    }

    public void Dispose()
    {
        // Cleaning up is best effort: a file that is locked or may not be deleted must not fail a
        // test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Put(string folder, string location, string text)
    {
        var path = Path.Combine(_dir, folder, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The data is static and is built without a test instance, so it cannot know the temporary
    /// folder. The rows carry {d} in its place, and the test replaces it before the run.
    /// </summary>
    public static TheoryData<string, string[]> Refused => new()
    {
        // what the one line says, the command line ({d} is the test's folder)
        { "lacks the game's code, and players would stop at \"游戏加载失败，请重试。\": Assets/ResIn/Dll/AOT/System.Private.CoreLib.dll.bytes",
            ["--content", "{d}/art-only", "--out", "{d}/site", "--key", "{d}/keys/release.pem"] },
        { "is inside the content folder", ["--content", "{d}/game", "--out", "{d}/game/site", "--key", "{d}/keys/release.pem"] },
        { "is inside the content folder", ["--content", "{d}/game", "--out", "{d}/game", "--key", "{d}/keys/release.pem"] },
        { "holds a public key; --key needs the private key file", ["--content", "{d}/game", "--out", "{d}/site", "--key", "{d}/keys/release.pub.pem"] },
        { "does not exist (make one with --new-key FILE)", ["--content", "{d}/game", "--out", "{d}/site", "--key", "{d}/keys/none.pem"] },
        { "--game needs a project file", ["--game", "{d}/game", "--out", "{d}/site", "--key", "{d}/keys/release.pem"] },
        { "--resign would bring the expiry of version v1 closer", ["--resign", "--out", "{d}/site", "--key", "{d}/keys/release.pem", "--expires-days", "2"] },
        { "version v9 has no manifest", ["rollback", "--to", "v9", "--out", "{d}/site", "--key", "{d}/keys/release.pem"] },
        { "a folder a content server serves", ["--new-key", "{d}/site/PC/release2.pem"] },
        { "exists already; a key is never replaced", ["--new-key", "{d}/keys/release.pem"] },
    };

    [Theory, MemberData(nameof(Refused))]
    public void A_refused_task_is_one_line_and_exit_code_2_and_changes_nothing(string message, string[] args)
    {
        // Publishes v1 first, because some rows need a release to be there: signing again compares
        // its expiry with that of v1, and the rollback row looks for v9 beside it.
        Assert.Equal(0, Run("--content", P("game"), "--out", P("site"), "--key", P("keys/release.pem"), "--package-version", "v1", "--quiet").Code);
        var before = Snapshot();

        var (code, _, error) = Run([.. args.Select(a => a.Replace("{d}", _dir))]);

        Assert.Equal(2, code);
        // Splitting without empty entries lets the final line break pass, while a second line,
        // such as a usage text, would fail.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line);
        Assert.Contains(message, line);
        // The snapshot lists files and so does not see an empty folder. The next check covers that
        // for the output folder inside the content.
        Assert.Equal(before, Snapshot());
        Assert.False(Directory.Exists(P("game/site")));
    }

    public static TheoryData<string, string[]> BadCommandLines => new()
    {
        { "Required argument missing for option: '--version'", ["--content", "c", "--out", "o", "--key", "k.pem", "--version"] },
        { "--force goes with --resign only", ["--content", "c", "--out", "o", "--key", "k.pem", "--force"] },
        { "--platform is one of PC, Android, IOS, WebGL, not Switch", ["--content", "c", "--out", "o", "--key", "k.pem", "--platform", "Switch"] },
        { "--out DIR is needed", ["status"] },
        { "--to VERSION is needed", ["rollback", "--out", "o", "--key", "k.pem"] },
        { "--resign keeps the version as it was built; --game does not apply", ["--resign", "--out", "o", "--key", "k.pem", "--game", "g.csproj"] },
    };

    [Theory, MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_names_its_fault_on_the_first_line_and_exits_with_2(string message, string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        // A wrong command line reports on the error stream and leaves standard output empty. Just
        // the start of the error text is compared, so more may follow the first message.
        Assert.Equal("", output);
        Assert.StartsWith("error: " + message, error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("status", "--help")]
    [InlineData("rollback", "--help")]
    public void Help_writes_every_default_one_way_and_offers_no_program_version(params string[] args)
    {
        var (code, output, _) = Run(args);
        Assert.Equal(0, code);
        Assert.DoesNotContain("[default:", output);
        Assert.DoesNotContain("Show version information", output);
        // The top level help, the row with a single argument, is the one expected to show the
        // default of 365; the two subcommand rows skip this check.
        if (args.Length == 1) Assert.Contains("(default: 365)", output);
    }

    [Fact]
    public void The_old_version_option_is_the_package_version_under_its_new_name()
    {
        Assert.Equal(0, Run("--content", P("game"), "--out", P("a"), "--key", P("keys/release.pem"), "--version", "2027.1").Code);
        Assert.Equal(0, Run("--content", P("game"), "--out", P("b"), "--key", P("keys/release.pem"), "--package-version", "2027.1").Code);
        // Both runs must end in a manifest with the same file name, each under its own output
        // folder, so the two spellings of the option can be compared.
        foreach (var root in new[] { "a", "b" })
            Assert.True(File.Exists(Path.Combine(PackageLayout.VersionDirectory(P(root), "PC", "GameLogic"), PackageFileNames.ManifestFile("GameLogic", "2027.1"))));
    }

    [Fact]
    public void Status_shows_each_release_and_warns_of_the_served_one_expiring_within_30_days()
    {
        Assert.Equal(0, Run("--content", P("game"), "--out", P("site"), "--key", P("keys/release.pem"), "--package-version", "v1").Code);
        Put("game", "Assets/ResIn/Text/credits.txt", "thanks again");
        Assert.Equal(0, Run("--content", P("game"), "--out", P("site"), "--key", P("keys/release.pem"), "--package-version", "v2", "--expires-days", "20").Code);

        var (code, output, error) = Run("status", "--out", P("site"));

        Assert.True(code == 0, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("the version file names v2", lines[0]);
        // The newest release comes first and the star marks the served one. A release signed for
        // 20 days shows 19, because some time has passed and a part of a day is dropped.
        Assert.Matches(@"^v2 \*\s+2 \d{4}-\d\d-\d\d \d\d:\d\d\s+19\s+3\s", lines[2]);
        // The default of 365 days gives 364 by the same rounding; the pattern accepts 365 as well.
        Assert.Matches(@"^v1\s+1 \d{4}-\d\d-\d\d \d\d:\d\d\s+36[45]\s+3\s", lines[3]);
        Assert.StartsWith("warning: the served release v2 expires in 19 days", lines[^1]);

        // Signed again for a year, the warning goes.
        Assert.Equal(0, Run("--resign", "--out", P("site"), "--key", P("keys/release.pem")).Code);
        // The default expiry of 365 days is far beyond the 30 day limit, so status has nothing
        // left to warn of.
        Assert.DoesNotContain("warning", Run("status", "--out", P("site")).Output);
    }

    [Fact]
    public void Rollback_publishes_the_old_content_as_the_next_release_and_points_the_version_file_at_it()
    {
        var key = P("keys/release.pem");
        Assert.Equal(0, Run("--content", P("game"), "--out", P("site"), "--key", key, "--package-version", "v1").Code);
        Put("game", "Assets/ResIn/Text/credits.txt", "a bad release");
        Assert.Equal(0, Run("--content", P("game"), "--out", P("site"), "--key", key, "--package-version", "v2").Code);

        var (code, output, error) = Run("rollback", "--to", "v1", "--out", P("site"), "--key", key);

        Assert.True(code == 0, error);
        // The suffix is the sequence of the new release: v1 had 1 and v2 had 2, so bringing v1
        // back gives r3.
        Assert.Contains("the version file now names v1-r3", output);
        Assert.Equal("v1-r3", PackageVersionFile.Parse(File.ReadAllBytes(Path.Combine(VersionDir, "GameLogic.version")), "v").PackageVersion);
        var v1 = Manifest("v1");
        var back = Manifest("v1-r3");
        Assert.Equal(3, back.Sequence);
        // The bundle names and sizes equal those of v1, so the old content is published again
        // while the sequence still moves forward from 2 to 3.
        Assert.Equal(v1.Bundles.Select(b => (b.FileName, b.Size)), back.Bundles.Select(b => (b.FileName, b.Size)));
        // The new manifest gets a fresh expiry of its own; 364 leaves a day of room below the
        // default of 365.
        Assert.True(back.Expires > DateTimeOffset.UtcNow.AddDays(364));
        ManifestSignature.Verify(File.ReadAllBytes(ManifestPath("v1-r3")), File.ReadAllBytes(ManifestPath("v1-r3") + ".sig"),
            File.ReadAllText(SigningKeys.PublicKeyPath(key)).Trim(), "m");

        // Back again from the rollback: one suffix, the next sequence.
        Assert.Equal(0, Run("rollback", "--to", "v2", "--out", P("site"), "--key", key).Code);
        Assert.Equal(4, Manifest("v2-r4").Sequence);
        Assert.Equal(0, Run("rollback", "--to", "v1-r3", "--out", P("site"), "--key", key).Code);
        // Going back to v1-r3 replaces the suffix instead of adding a second one, so the name is
        // v1-r5 and not v1-r3-r5.
        Assert.Equal(5, Manifest("v1-r5").Sequence);
    }

    private string ManifestPath(string version) => Path.Combine(VersionDir, PackageFileNames.ManifestFile("GameLogic", version));

    private PackageManifest Manifest(string version) => PackageManifest.Parse(File.ReadAllBytes(ManifestPath(version)), version);

    /// <summary>
    /// Maps each file's path below the test folder to the hash of its bytes, so an added, removed
    /// or changed file makes two snapshots differ.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(_dir, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    /// <summary>
    /// Keeps the two streams apart, because the tests check what goes to which one. The console
    /// writers belong to the whole process, so they are restored even when the command throws, and
    /// the class sits in the shared collection for the same reason.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var cli = typeof(PackageBuilder).Assembly.GetType("AssetBuild.Cli")!.GetMethod("Run")!;
        var (output, error) = (new StringWriter(), new StringWriter());
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            // The inner array makes the strings one single parameter for Invoke. Both writers are
            // read after the command returns, as the tuple is evaluated from left to right.
            return ((int)cli.Invoke(null, [args])!, output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }
}
