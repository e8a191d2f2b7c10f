/*
 * Checks the package builder by building small content folders into a temporary output and reading
 * back what landed on disk. Each test starts from the files the constructor writes, calls Build
 * once or several times, and inspects the result through ReadManifest or the raw files. Builds in
 * one test share the output folder, so a later build sees the release before it; the tests on
 * reuse and sequences rely on that. The command line tests go through RunCli instead, which
 * captures the console and returns the exit code.
 */
using System.Security.Cryptography;
using System.Text;
using AssetBuild;
using Microsoft.Extensions.Time.Testing;
using ThirdParty.Packages;
using TestSupport;

namespace Tools.Tests.AssetBuild;

/// <summary>
/// Classes in the same collection do not run at the same time. RunCli needs this, because it
/// replaces the console writers of the whole process.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class PackageBuilderTests : IDisposable
{
    /// <summary>
    /// Static, so the whole class signs with one key pair although the test framework creates a new
    /// instance, and so a new folder, for each test.
    /// </summary>
    private static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    // The expiry counts from the build's clock: on the real one, two builds a second apart differ in it.
    private readonly FakeTimeProvider _clock = new(DateTimeOffset.UtcNow);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tamsel-build-tests", Guid.NewGuid().ToString("N"));

    private string Content => Path.Combine(_dir, "content");
    private string Out => Path.Combine(_dir, "out");
    private string VersionDir(string platform = "PC") => Path.Combine(Out, platform, "GameLogic", "HostPlay");

    /// <summary>
    /// Writes six files, of which five become assets: the name with a leading dot is skipped. They
    /// differ on purpose: code, metadata, a scene, a plain text, and a file outside ResIn that ends
    /// up with no tags.
    /// </summary>
    public PackageBuilderTests()
    {
        Put("Assets/ResIn/Dll/Update/Game.HotUpdate.dll.bytes", "code");
        Put("Assets/ResIn/Dll/AOT/System.Private.CoreLib.dll.bytes", "meta");
        Put("Assets/ResIn/Scene/HotUpdate.scene.json", """{"format":"scene","version":1,"name":"HotUpdate","objects":[]}""");
        Put("Assets/ResIn/Text/credits.txt", "thanks");
        Put("Assets/Extra/big.png", new string('x', 5000));
        Put("Assets/ResIn/Text/.hidden", "never packed");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private void Put(string location, string text)
    {
        var path = Path.Combine(Content, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// With no version given, the builder picks one itself, and the tests expect it to stay the
    /// same for unchanged content and to differ after a change. The clock is passed in and stands
    /// still, so the expiry is equal across repeated builds too.
    /// </summary>
    private AssetBuildResult Build(string platform = "PC", string? builtin = null, IReadOnlyCollection<string>? builtinTags = null, string? version = null) =>
        PackageBuilder.Build(new AssetBuildOptions
        {
            ContentDir = Content,
            OutputDir = Out,
            SigningKey = Key,
            Platform = platform,
            BuiltinDir = builtin,
            BuiltinTags = builtinTags,
            PackageVersion = version,
            Clock = _clock,
        });

    /// <summary>
    /// Reads the manifest of that result's own version, so an older release can still be read after
    /// a newer build. The signature is checked over the very bytes that are then parsed.
    /// </summary>
    private PackageManifest ReadManifest(AssetBuildResult result)
    {
        var bytes = File.ReadAllBytes(Path.Combine(result.VersionFolder, PackageFileNames.ManifestFile("GameLogic", result.PackageVersion)));
        ManifestSignature.Verify(bytes, File.ReadAllBytes(Path.Combine(result.VersionFolder, PackageFileNames.SignatureFile("GameLogic", result.PackageVersion))),
            ManifestSignature.ExportPublicKey(Key), "manifest");
        return PackageManifest.Parse(bytes, "manifest");
    }

    [Fact]
    public void Large_bundles_get_a_chunk_list_side_file_the_manifest_vouches_for()
    {
        var big = new byte[300_000];
        // Seeded random bytes are the same on each run and hardly compress, so this bundle stays
        // well above the 65,536 bytes used as the limit below.
        new Random(3).NextBytes(big);
        Directory.CreateDirectory(Path.Combine(Content, "Assets/ResIn/Big"));
        File.WriteAllBytes(Path.Combine(Content, "Assets/ResIn/Big/data.bytes"), big);
        var result = Build();
        var manifest = ReadManifest(result);
        // A start reads no chunk list; the version's chunk index beside the manifest names them.
        Assert.All(manifest.Bundles, b => Assert.Null(b.Chunks));
        // Loading the index fills in Chunks on the manifest's bundles. It has to happen before the
        // loop, since Chunks was null for each bundle until now.
        manifest.LoadChunkIndex(File.ReadAllBytes(Path.Combine(result.VersionFolder, manifest.ChunkIndexFile!.FileName)), "index");
        foreach (var bundle in manifest.Bundles)
        {
            if (bundle.Size < 64 * 1024)
            {
                Assert.Null(bundle.Chunks);
                continue;
            }
            var chunks = bundle.Chunks!;
            var bytes = File.ReadAllBytes(Path.Combine(result.VersionFolder, chunks.FileName));
            // Follows the chain of trust: the index states the size and hash of the list file, and
            // the list in turn states the size and hash of the bundle.
            Assert.Equal(chunks.Size, bytes.Length);
            Assert.Equal(chunks.Hash, Sha256Value.FromBytes(SHA256.HashData(bytes)));
            var list = ChunkList.Parse(bytes, chunks.FileName);
            Assert.Equal((bundle.Size, bundle.Hash), (list.FileSize, list.FileHash));
        }
        // Exactly one bundle, the one with the 300,000 random bytes, may have a list. Without this
        // check the loop would also pass if no bundle had one.
        Assert.Single(manifest.Bundles, b => b.Chunks is not null);
    }

    [Fact]
    public void A_release_over_the_one_before_carries_its_edge_block_ids_and_its_lists_under_the_bundles_name_and_a_build_again_changes_nothing()
    {
        var big = new byte[400_000];
        new Random(5).NextBytes(big);
        Directory.CreateDirectory(Path.Combine(Content, "Assets/ResIn/Big"));
        File.WriteAllBytes(Path.Combine(Content, "Assets/ResIn/Big/data.bytes"), big);
        var first = Build();
        // Overwrites bytes 200,000 to 202,999 of the 400,000 in place. The data before and after
        // the change stays equal to the first build, so there are unchanged blocks on both sides
        // of it.
        new Random(6).NextBytes(big.AsSpan(200_000, 3000));
        File.WriteAllBytes(Path.Combine(Content, "Assets/ResIn/Big/data.bytes"), big);
        var second = Build();
        var manifest = ReadManifest(second);
        Assert.True(manifest.ListsByBundleName);
        var index = File.ReadAllBytes(Path.Combine(second.VersionFolder, manifest.ChunkIndexFile!.FileName));
        manifest.LoadChunkIndex(index, "index");
        var bundle = manifest.Bundles.Single(b => b.Chunks is not null);
        // The changed bundle's line has a fourth field: the block ids around the change against the first build.
        var line = Encoding.UTF8.GetString(index).Split('\n').Single(l => l.StartsWith(bundle.FileName + "\t"));
        // The fields are separated by tabs, so four parts mean that the edge block ids are
        // present.
        Assert.Equal(4, line.Split('\t').Length);
        // The same list is stored under two names, the one the index gives and one derived from
        // the bundle's file name. Both copies must hold equal bytes.
        Assert.Equal(File.ReadAllBytes(Path.Combine(second.VersionFolder, bundle.Chunks!.FileName)),
            File.ReadAllBytes(Path.Combine(second.VersionFolder, ChunkList.BundleSideFileName(bundle.FileName)!)));
        // The first index form is there too, for launchers that read only it.
        Assert.Equal(2, Directory.GetFiles(second.VersionFolder, $"GameLogic_{second.PackageVersion}_*{ChunkIndex.FileExtension}").Length);

        // The snapshot covers the whole folder, the first release's files included, because both
        // builds wrote to the same place. Comparing the names as well as the bytes shows that the
        // repeated build neither adds nor removes a file.
        var snapshot = Directory.GetFiles(second.VersionFolder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        var again = Build();
        Assert.Equal(second.PackageVersion, again.PackageVersion);
        Assert.Equal(snapshot.Keys.Order(), Directory.GetFiles(second.VersionFolder).Select(f => Path.GetFileName(f)).Order());
        foreach (var (name, bytes) in snapshot)
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(second.VersionFolder, name)));
        Assert.NotEqual(first.PackageVersion, second.PackageVersion);
    }

    [Fact]
    public void Builds_a_signed_version_folder_with_hashed_bundles_tags_and_protection()
    {
        var result = Build();
        Assert.Equal(VersionDir(), result.VersionFolder);
        var manifest = ReadManifest(result);
        // Six files were written and five are counted; the next line shows that the hidden one is
        // missing.
        Assert.Equal(5, manifest.Assets.Count);
        Assert.Null(manifest.FindAsset("Assets/ResIn/Text/.hidden"));
        foreach (var b in manifest.Bundles)
        {
            var path = Path.Combine(result.VersionFolder, b.FileName);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(b.Size, bytes.Length);
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            Assert.Equal(b.Sha256, sha);
            // The file name carries the first 32 hex digits of the hash, that is 16 of its 32
            // bytes. Changed content therefore gets a new file name.
            Assert.Contains(sha[..32], b.FileName);
            // The second argument has to follow the manifest's flag, as protected and plain
            // bundles are opened differently. Each entry is then compared with its source file, so
            // protection must not alter what a reader gets back.
            var reader = BundleArchive.Open(path, b.IsProtected ? 32UL : 0);
            foreach (var a in manifest.Assets.Where(a => a.Bundle == b))
                Assert.Equal(File.ReadAllBytes(Path.Combine(Content, a.Location)), reader.ReadEntry(a.Location));
        }
        var code = manifest.FindAsset("Assets/ResIn/Dll/Update/Game.HotUpdate.dll.bytes")!.Bundle;
        Assert.True(code.IsProtected);
        Assert.Equal(["preload"], code.Tags);
        // The scene is looked up without its .scene.json ending, while the loop above uses
        // Location as the full path of the source file. FindAsset therefore has to accept the
        // shorter name too.
        var scene = manifest.FindAsset("Assets/ResIn/Scene/HotUpdate")!.Bundle;
        Assert.False(scene.IsProtected);
        Assert.Equal(["preload"], scene.Tags);
        Assert.Empty(manifest.FindAsset("Assets/Extra/big.png")!.Bundle.Tags);
        // The output folder was empty, so no bundle could be reused and the two counts must agree.
        Assert.Equal(result.BundleCount, result.BundlesWritten);
        Assert.Equal(result.PackageVersion, PackageVersionFile.Parse(File.ReadAllBytes(Path.Combine(result.VersionFolder, "GameLogic.version")), "v").PackageVersion);
    }

    [Fact]
    public void Unchanged_input_gives_identical_files_and_a_change_touches_one_bundle()
    {
        var first = Build();
        var snapshot = Directory.GetFiles(first.VersionFolder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        var again = Build();
        // No bundle is written the second time, and the loop below confirms that the other files
        // keep their bytes as well.
        Assert.Equal(0, again.BundlesWritten);
        Assert.Equal(first.PackageVersion, again.PackageVersion);
        foreach (var (name, bytes) in snapshot)
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(first.VersionFolder, name)));

        Put("Assets/ResIn/Text/credits.txt", "thanks, all");
        var changed = Build();
        Assert.Equal(1, changed.BundlesWritten);
        Assert.NotEqual(first.PackageVersion, changed.PackageVersion);
        var before = ReadManifest(first).Bundles.Select(b => b.FileName).ToHashSet();
        var after = ReadManifest(changed).Bundles.Select(b => b.FileName).ToList();
        // Bundle names contain a hash of their bytes, so one changed text must bring exactly one
        // name the first manifest did not have.
        Assert.Single(after, f => !before.Contains(f));
        // The old version stays servable for clients that pin it.
        Assert.True(File.Exists(Path.Combine(first.VersionFolder, PackageFileNames.ManifestFile("GameLogic", first.PackageVersion))));
    }

    [Fact]
    public void Copies_tagged_bundles_into_the_built_in_folder_and_lists_them()
    {
        var resources = Path.Combine(_dir, "Resources");
        var result = Build(builtin: resources, builtinTags: ["preload"]);
        var manifest = ReadManifest(result);
        var list = BuiltinFileList.Parse(File.ReadAllBytes(Path.Combine(resources, "BuildinFileManifest.asset.json")), "list");
        var preload = manifest.Bundles.Where(b => b.Tags.Contains("preload")).Select(b => b.FileName).Order(StringComparer.Ordinal).ToList();
        // The expected names are sorted here but the parsed list is not, so the list itself must
        // come in ordinal order.
        Assert.Equal(preload, list);
        var folder = Path.Combine(resources, "PackageFiles", "GameLogic");
        // The order in which a folder lists its files is not guaranteed, so the names are sorted
        // before they are compared.
        Assert.Equal(preload, Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal));
        foreach (var f in preload) Assert.Equal(File.ReadAllBytes(Path.Combine(result.VersionFolder, f)), File.ReadAllBytes(Path.Combine(folder, f)));

        // A later build replaces what it no longer ships.
        Put("Assets/ResIn/Text/credits.txt", "new");
        Build(builtin: resources, builtinTags: ["preload"]);
        // A changed bundle gets a new name. If the old copy of a tagged one were left behind, the
        // folder would hold one file more than before.
        Assert.Equal(preload.Count, Directory.GetFiles(folder).Length);
    }

    [Theory]
    [InlineData("Android")]
    [InlineData("IOS")]
    [InlineData("WebGL")]
    public void Writes_the_platform_folder(string platform)
    {
        var result = Build(platform);
        Assert.Equal(VersionDir(platform), result.VersionFolder);
        Assert.True(File.Exists(Path.Combine(result.VersionFolder, "GameLogic.version")));
    }

    [Fact]
    public void Refuses_an_unknown_platform_and_an_unsafe_version()
    {
        Assert.Throws<ArgumentException>(() => Build("Switch"));
        // The version becomes part of file names, so one that contains a path step such as ../
        // must be refused. Assert.Throws wants exactly this exception type, not a derived one.
        Assert.Throws<FormatException>(() => Build(version: "../1"));
    }

    [Fact]
    public void Command_makes_a_key_pair_builds_with_it_and_signs_a_version_again()
    {
        // Neither the file nor its keys folder exists yet. The first run must therefore be refused
        // with a hint at --new-key, and the --new-key run has to create the folder as well.
        var keyFile = Path.Combine(_dir, "keys", "release.pem");
        // The command line signs only a package the launcher can start.
        foreach (var image in PackageLayout.AotMetadataAssemblies.Skip(1)) Put(PackageLayout.AotMetadataLocation(image), "meta");
        var (code, output) = RunCli("--content", Content, "--out", Out, "--key", keyFile, "--quiet");
        Assert.Equal(2, code);
        Assert.Contains("--new-key", output);

        (code, output) = RunCli("--new-key", keyFile);
        Assert.Equal(0, code);
        var publicKey = File.ReadAllText(SigningKeys.PublicKeyPath(keyFile)).Trim();
        Assert.Contains($"ManifestPublicKey: {publicKey}", output);
        Assert.DoesNotContain("PRIVATE", File.ReadAllText(SigningKeys.PublicKeyPemPath(keyFile)));
        // Readable and writable by the owner alone. Windows is left out because .NET does not
        // support Unix file modes there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // A key is never replaced in place: the old one may still be the one players trust.
        var pem = File.ReadAllText(keyFile);
        Assert.Equal(2, RunCli("--new-key", keyFile).Code);
        Assert.Equal(pem, File.ReadAllText(keyFile));

        (code, output) = RunCli("--content", Content, "--out", Out, "--key", keyFile, "--platform", "Android", "--version", "r1", "--expires-days", "10");
        Assert.Equal(0, code);
        Assert.Contains($"ManifestPublicKey: {publicKey}", output);
        // The five files from the constructor and the extra metadata images put above make nine
        // assets. They still fit in five bundles, so some assets share one.
        Assert.Contains("Built 5 bundles (5 written, 0 unchanged), 9 assets", output);
        Assert.Matches(@"\[5/5\] ", output);
        var manifestPath = Path.Combine(VersionDir("Android"), PackageFileNames.ManifestFile("GameLogic", "r1"));
        var built = PackageManifest.Parse(File.ReadAllBytes(manifestPath), "m");
        Assert.Equal(1, built.Sequence);
        // The command line gets no test clock, so this compares with the real time. Now is read
        // after the build, so the remainder cannot exceed 10 days, and 9.9 leaves about 2.4 hours
        // for a slow run.
        Assert.InRange(built.Expires - DateTimeOffset.UtcNow, TimeSpan.FromDays(9.9), TimeSpan.FromDays(10));
        // Write times are kept instead of contents, so that even rewriting a bundle with the same
        // bytes would be noticed after the signing below.
        var bundles = Directory.GetFiles(VersionDir("Android"), "*.bundle").ToDictionary(f => f, File.GetLastWriteTimeUtc);

        (code, output) = RunCli("--resign", "--out", Out, "--key", keyFile, "--platform", "Android", "--expires-days", "400", "--quiet");
        Assert.True(code == 0, output);
        var resigned = PackageManifest.Parse(File.ReadAllBytes(manifestPath), "m");
        // Signing again moves the expiry, from 10 days to 400 here, but the release keeps its
        // version and its sequence.
        Assert.Equal((built.PackageVersion, built.Sequence), (resigned.PackageVersion, resigned.Sequence));
        Assert.InRange(resigned.Expires - DateTimeOffset.UtcNow, TimeSpan.FromDays(399.9), TimeSpan.FromDays(400));
        ManifestSignature.Verify(File.ReadAllBytes(manifestPath), File.ReadAllBytes(Path.Combine(VersionDir("Android"), PackageFileNames.SignatureFile("GameLogic", "r1"))), publicKey, "m");
        Assert.Equal(bundles, Directory.GetFiles(VersionDir("Android"), "*.bundle").ToDictionary(f => f, File.GetLastWriteTimeUtc));
    }

    [Theory]
    [InlineData("Unrecognized command or argument '--bogus-option'", "--content", "c", "--out", "o", "--key", "k.pem", "--bogus-option", "7")]
    [InlineData("--content DIR or --game PATH.csproj is needed", "--out", "o", "--key", "k.pem")]
    [InlineData("--key PRIVATE.pem is needed", "--content", "c", "--out", "o")]
    [InlineData("--expires-days needs a number of days", "--content", "c", "--out", "o", "--key", "k.pem", "--expires-days", "0")]
    [InlineData("--sequence needs a whole number", "--content", "c", "--out", "o", "--key", "k.pem", "--sequence", "-1")]
    [InlineData("--new-key only writes a key pair", "--new-key", "k.pem", "--content", "c")]
    [InlineData("--resign keeps the version as it was built", "--resign", "--out", "o", "--key", "k.pem", "--content", "c")]
    public void A_bad_command_line_prints_its_errors_and_the_usage_and_exits_with_2(string error, params string[] args)
    {
        var (code, output) = RunCli(args);
        Assert.Equal(2, code);
        Assert.Contains("error: " + error, output);
        Assert.Contains("Usage:", output);
        // The rows pass the relative folder o as the output, so its absence in the working
        // directory shows that the command stopped before writing there.
        Assert.False(Directory.Exists("o"));
    }

    [Fact]
    public void The_release_sequence_follows_the_previous_output_and_never_goes_back()
    {
        var first = Build(version: "v1");
        Assert.Equal(1, first.Sequence);
        // Building the version that is already out keeps its sequence; a new version takes the
        // next one. So v1, v1, v2, v2 give 1, 1, 2, 2.
        Assert.Equal(1, Build(version: "v1").Sequence);
        Put("Assets/ResIn/Text/credits.txt", "more thanks");
        Assert.Equal(2, Build(version: "v2").Sequence);
        Assert.Equal(2, ReadManifest(Build(version: "v2")).Sequence);
        // An explicit sequence may not fall below the last one, which is 2 here, but it may leave
        // a gap: the 9 below is accepted.
        var lower = Assert.Throws<ArgumentException>(() => PackageBuilder.Build(new AssetBuildOptions { ContentDir = Content, OutputDir = Out, SigningKey = Key, PackageVersion = "v3", Sequence = 1 }));
        Assert.Contains("Release sequence 1 is lower than 2", lower.Message);
        Assert.Equal(9, PackageBuilder.Build(new AssetBuildOptions { ContentDir = Content, OutputDir = Out, SigningKey = Key, PackageVersion = "v3", Sequence = 9 }).Sequence);
    }

    [Fact]
    public void An_output_of_the_format_before_release_sequences_starts_them_at_1_and_damage_stops_the_build()
    {
        Directory.CreateDirectory(VersionDir());
        // Sets up by hand what an older build left: a version file that names old, and a manifest
        // with no sequence in it. The builder finds the previous release through these two, and a
        // missing sequence lets the new one start at 1.
        File.WriteAllBytes(Path.Combine(VersionDir(), PackageFileNames.VersionFile("GameLogic")), new PackageVersionFile("GameLogic", "old").ToBytes());
        var manifest = Path.Combine(VersionDir(), PackageFileNames.ManifestFile("GameLogic", "old"));
        File.WriteAllText(manifest, """{"format":"tamsel-package-manifest","version":1,"package":"GameLogic","packageVersion":"old","bundles":0,"assets":0}""" + "\n");
        Assert.Equal(1, Build(version: "new").Sequence);

        // The build above made the version file name new, so it has to point at old again for the
        // next build to read the damaged manifest.
        File.WriteAllBytes(Path.Combine(VersionDir(), PackageFileNames.VersionFile("GameLogic")), new PackageVersionFile("GameLogic", "old").ToBytes());
        // This JSON breaks off in the middle. The build must fail here, since starting again at 1
        // could put the sequence behind releases already out.
        File.WriteAllText(manifest, "{\"format\":\"tamsel-package-manifest\",\"version\":2,\"package\"");
        Assert.Throws<FormatException>(() => Build(version: "newer"));
    }

    /// <summary>
    /// Finds the entry point by name through reflection and runs it in this process, with both
    /// console streams going to one writer. The writers are restored in the finally block, so a
    /// failing run does not swallow the output of later tests.
    /// </summary>
    private static (int Code, string Output) RunCli(params string[] args)
    {
        var cli = typeof(PackageBuilder).Assembly.GetType("AssetBuild.Cli")!.GetMethod("Run")!;
        var writer = new StringWriter();
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(writer);
        Console.SetError(writer);
        try
        {
            // The arguments are wrapped in an outer array because Invoke would otherwise take each
            // string as a parameter of its own. The tuple is evaluated from left to right, so the
            // text is read after the command has finished.
            return ((int)cli.Invoke(null, [args])!, writer.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }
}
