/*
 * Feeds altered and malformed bytes to the parsers of the package files, each through a ParserFuzz
 * that gets a name, the parser call and a predicate for the exceptions that count as a proper
 * refusal. A test builds valid seeds with the formats' own writers, has the parser accept them,
 * then samples inputs derived from them; several tests also run JsonTestSuite. The summaries go to
 * the test output. Bundles pass through a file in a temporary folder that belongs to the test
 * instance.
 */
using System.Security.Cryptography;
using System.Text;
using TestSupport;
using TestSupport.Fuzz;
using ThirdParty.Packages;
using Xunit.Abstractions;

namespace ThirdParty.Tests.Fuzz;

/// <summary>
/// The package formats read from the server or the cache (version file, manifest, signature file,
/// next release entry, bundle index) and the built-in file list: whatever bytes come, a result or a FormatException
/// (ManifestSignatureException for the signature), in bounded time.
/// </summary>
public sealed class PackageFormatFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Only the bundle test writes here, since BundleArchive.Open takes a path where the other
    /// parsers take bytes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tamsel-fuzz-").FullName;

    public void Dispose()
    {
        // An IOException during clean-up, such as for a file still in use, is ignored so that it
        // does not fail a test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives 64 lower-case hex digits, the form of a real bundle hash, though no bundle with these
    /// bytes exists.
    /// </summary>
    private static string Sha(string s) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(s)));

    /// <summary>
    /// The first manifest has two bundles and three assets, whose numbers 0 and 1 stay within the
    /// positions of those bundles; the second has neither bundles nor assets. The signature tests
    /// sign the element at index 0, so the order matters to them.
    /// </summary>
    internal static byte[][] Manifests() =>
    [
        PackageManifest.Create("GameLogic", "v1",
            [
                new("code", "code_0123456789abcdef.bundle", 1234, Sha("a"), true, ["preload"]),
                new("art", "art_fedcba9876543210.bundle", 0, Sha("b"), false, ["preload", "art"]),
            ],
            [("Assets/ResIn/Dll/Update/Game.HotUpdate.dll.bytes", 0), ("Assets/ResIn/Scene/HotUpdate.scene.json", 1), ("Assets/ResIn/Art/bg.png", 1)]).ToBytes(),
        PackageManifest.Create("GameLogic", "2024.1-a", [], []).ToBytes(),
    ];

    [Fact]
    public void Version_file()
    {
        byte[][] seeds =
        [
            new PackageVersionFile("GameLogic", "v1").ToBytes(), new PackageVersionFile("Other_pkg", "2024.12.01-a").ToBytes(),
            new PackageVersionFile("GameLogic", "v1") { Rollout = true, Next = true }.ToBytes(),
        ];
        // The parsed value is dropped: only the kind of exception, if one is thrown, decides the
        // outcome.
        var fuzz = new ParserFuzz("version file", b => PackageVersionFile.Parse(b, "GameLogic.version"), ex => ex is FormatException);
        // The untouched seeds have to be accepted first; a parser that refused everything would
        // otherwise pass the sampling without being tested.
        fuzz.AcceptsAll(seeds).JsonTestSuite().Sample(FuzzInputs.ForJson(seeds), 4000);
        output.WriteLine(fuzz.Summary().ToString());
    }

    [Fact]
    public void Next_release_entry()
    {
        // The seeds cover a time on the whole second, and one with 500 milliseconds on an entry
        // that is also withdrawn.
        byte[][] seeds =
        [
            new NextReleaseEntry("GameLogic", "v2", 2, new DateTimeOffset(2027, 1, 9, 2, 0, 0, TimeSpan.Zero)).ToBytes(),
            new NextReleaseEntry("GameLogic", "2027.2-a", 9, new DateTimeOffset(2027, 3, 1, 0, 0, 0, 500, TimeSpan.Zero), Withdrawn: true).ToBytes(),
        ];
        var fuzz = new ParserFuzz("next release entry", b => NextReleaseEntry.Parse(b, "GameLogic.next"), ex => ex is FormatException);
        fuzz.AcceptsAll(seeds).JsonTestSuite().Sample(FuzzInputs.ForJson(seeds), 4000);
        output.WriteLine(fuzz.Summary().ToString());
    }

    [Fact]
    public void Manifest()
    {
        var seeds = Manifests();
        // The parser call carries its own checks. A failed assertion is not a FormatException, so
        // the predicate does not take it for a refusal.
        var fuzz = new ParserFuzz("manifest", b =>
        {
            var m = PackageManifest.Parse(b, "GameLogic_v1.manifest");
            // What the cache joins to its folders must be safe for every manifest that parses.
            foreach (var bundle in m.Bundles) Assert.True(PackageFileNames.IsSafe(bundle.FileName), bundle.FileName);
            // The version is checked like a file name because it becomes part of one, as in
            // GameLogic_v1.manifest.
            Assert.True(PackageFileNames.IsSafe(m.PackageVersion));
        }, ex => ex is FormatException);
        fuzz.AcceptsAll(seeds).JsonTestSuite().Sample(FuzzInputs.ForJsonLines(seeds), 5000);
        output.WriteLine(fuzz.Summary().ToString());
    }

    [Fact]
    public void Large_manifest_read_on_several_cores()
    {
        // More records than one reader takes, so the manifest is read in parallel chunks.
        var large = PackageManifest.Create("GameLogic", "v9",
            Enumerable.Range(0, 100).Select(i => new PackageManifest.BundleEntry($"b{i}", $"b{i}_0123.bundle", i, Sha($"{i}"), i % 2 == 0, ["preload"])),
            Enumerable.Range(0, 6000).Select(i => ($"Assets/ResIn/Data/f{i:00000}.bytes", i % 100))).ToBytes();
        var fuzz = new ParserFuzz("large manifest", b => PackageManifest.Parse(b, "GameLogic_v9.manifest"), ex => ex is FormatException);
        // Each input derives from a manifest of 100 bundles and 6,000 assets, so even 150 samples
        // mean some 900,000 entries to read.
        fuzz.AcceptsAll([large]).Sample(FuzzInputs.ForJsonLines([large]), 150);
        output.WriteLine(fuzz.Summary().ToString());
    }

    [Fact]
    public void Signature_file_and_signed_bytes()
    {
        // The same manifest and signature serve both halves: first the signature varies against a
        // fixed manifest, then the manifest against a fixed signature.
        var manifest = Manifests()[0];
        var signature = ManifestSignature.Sign(manifest, TestPackage.Key);
        var key = TestPackage.PublicKey;

        // A changed signature file is refused with the signature's own error (it may still verify
        // when only insignificant bytes changed, such as JSON whitespace).
        var sigFuzz = new ParserFuzz("signature file", b => ManifestSignature.Verify(manifest, b, key, "m"), ex => ex is ManifestSignatureException);
        sigFuzz.AcceptsAll([signature]).JsonTestSuite().Sample(FuzzInputs.ForJson([signature]), 1500);
        output.WriteLine(sigFuzz.Summary().ToString());

        // Changed manifest bytes never verify under the original signature.
        var bytesFuzz = new ParserFuzz("signed manifest bytes", b =>
        {
            ManifestSignature.Verify(b, signature, key, "m");
            // Reached only when Verify did not throw, so the bytes must be the signed ones. A
            // differing input that verified would fail here, and the predicate does not excuse
            // that exception.
            Assert.Equal(manifest, b);
        }, ex => ex is ManifestSignatureException);
        bytesFuzz.AcceptsAll([manifest]).Sample(FuzzInputs.ByteMutations([manifest]), 1500);
        output.WriteLine(bytesFuzz.Summary().ToString());
    }

    [Fact]
    public void Trusted_key_setting()
    {
        var manifest = Manifests()[0];
        var signature = ManifestSignature.Sign(manifest, TestPackage.Key);
        var seeds = new[] { Encoding.ASCII.GetBytes(TestPackage.PublicKey) };
        // Only the key varies; manifest and signature stay a matching pair. Decoding as UTF-8
        // replaces invalid sequences instead of throwing, so any input reaches Verify as a string.
        var fuzz = new ParserFuzz("manifest public key", b => ManifestSignature.Verify(manifest, signature, Encoding.UTF8.GetString(b), "m"),
            ex => ex is ManifestSignatureException);
        fuzz.AcceptsAll(seeds).Sample(FuzzInputs.ForBinary(seeds), 800);
        output.WriteLine(fuzz.Summary().ToString());
    }

    [Fact]
    public void Built_in_file_list()
    {
        // The second seed is an empty list, which must parse as well.
        byte[][] seeds = [BuiltinFileList.ToBytes(["code_0123.bundle", "art_4567.bundle"]), BuiltinFileList.ToBytes([])];
        var fuzz = new ParserFuzz("built-in file list", b => BuiltinFileList.Parse(b, "BuildinFileManifest"), ex => ex is FormatException);
        fuzz.AcceptsAll(seeds).JsonTestSuite().Sample(FuzzInputs.ForJson(seeds), 1500);
        output.WriteLine(fuzz.Summary().ToString());
    }

    /// <summary>
    /// Runs once with the archive at the start of the file and once with it at TestPackage.Offset.
    /// </summary>
    [Theory]
    [InlineData(0ul)]
    [InlineData(TestPackage.Offset)]
    public void Bundle_index_and_entries(ulong offset)
    {
        // The seeds range from three entries, one with a non-ASCII location, through a single
        // entry without bytes, to a bundle without entries.
        var seeds = new[]
        {
            Bundle(offset, ("Assets/ResIn/a.txt", "hello"u8.ToArray()), ("Assets/ResIn/Scene/HotUpdate.scene.json", "{}"u8.ToArray()), ("Assets/ResIn/中文.bytes", new byte[40])),
            Bundle(offset, ("x", [])),
            Bundle(offset),
        };
        var path = Path.Combine(_dir, "fuzz.bundle");
        var fuzz = new ParserFuzz($"bundle (offset {offset})", b =>
        {
            File.WriteAllBytes(path, b);
            var reader = BundleArchive.Open(path, offset);
            // Reading each listed entry takes the input past the index into the entry data, where
            // damage can still show after Open has succeeded.
            foreach (var location in reader.Locations) reader.ReadEntry(location);
        }, ex => ex is FormatException);
        fuzz.AcceptsAll(seeds).Sample(FuzzInputs.ForBinary(seeds), 3000);
        output.WriteLine(fuzz.Summary().ToString());
    }

    /// <summary>
    /// Hands Write an array of as many zero bytes as the offset, empty for 0. Open is given the
    /// same offset, so writer and reader agree on where the archive starts.
    /// </summary>
    private static byte[] Bundle(ulong offset, params (string, byte[])[] entries)
    {
        var stream = new MemoryStream();
        BundleArchive.Write(stream, entries, new byte[offset]);
        return stream.ToArray();
    }
}
