/*
 * Checks the formats a package is made of: the line-based manifest, the version file, the manifest
 * signature, the bundle archive and the file names joined to a folder. The manifest tests start
 * from the text ManifestJson builds, which is valid by default, and spoil one thing at a time.
 * Refusals are mostly told apart by a piece of the message, since the parsers throw
 * FormatException for many different causes. Nothing here needs a server; only the bundle test
 * touches the disk, through a temporary file it deletes.
 */
using System.Security.Cryptography;
using System.Text;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

public class FormatTests
{
    /// <summary>
    /// 64 hex digits, the length of a SHA-256. No bundle content stands behind it, so these tests
    /// check its form only.
    /// </summary>
    private const string Sha = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Builds three lines, each ended by a newline: header, one bundle, one asset. The bundles and
    /// assets counts change only what the header announces, never the number of records that
    /// follow. release is raw JSON, so a test can leave a member out altogether, while file is
    /// serialized so that a backslash reaches the parser as part of the name. The member order
    /// matters too, because the round trip tests compare this text with ToBytes exactly.
    /// </summary>
    private static string ManifestJson(string file = "a_1.bundle", string sha = Sha, int bundleRef = 0, string format = PackageManifest.FormatName, int version = PackageManifest.CurrentVersion, string packageVersion = "v1",
        int bundles = 1, int assets = 1, string release = "\"sequence\":3,\"expires\":\"2030-01-31T12:00:00Z\"") =>
        $$"""{"format":"{{format}}","version":{{version}},"package":"GameLogic","packageVersion":"{{packageVersion}}",{{release}},"bundles":{{bundles}},"assets":{{assets}}}""" + "\n" +
        $$"""{"name":"a","file":{{System.Text.Json.JsonSerializer.Serialize(file)}},"size":5,"sha256":"{{sha}}","protected":false,"tags":["preload"]}""" + "\n" +
        $$"""{"location":"Assets/ResIn/Scene/HotUpdate.scene.json","bundle":{{bundleRef}}}""" + "\n";

    [Fact]
    public void Escaped_member_names_are_the_same_members()
    {
        // JSON lets any name be written with \u escapes; a writer of another language may do so.
        var escaped = ManifestJson().Replace("\"size\"", "\"\\u0073ize\"").Replace("\"packageVersion\"", "\"package\\u0056ersion\"")
            .Replace("\"location\"", "\"\\u006c\\u006f\\u0063\\u0061\\u0074\\u0069\\u006f\\u006e\"");
        // Replace does nothing when its text is not found; without this check the test could pass
        // on a manifest with no escapes in it.
        Assert.Contains("\\u0073ize", escaped);
        var m = PackageManifest.Parse(Encoding.UTF8.GetBytes(escaped), "m");
        Assert.Equal(ManifestJson(), Encoding.UTF8.GetString(m.ToBytes()));
    }

    [Fact]
    public void Manifest_round_trips_and_finds_assets_with_or_without_extension()
    {
        var m = PackageManifest.Parse(Encoding.UTF8.GetBytes(ManifestJson()), "m");
        // The comparison is of the whole text, so spacing, member order and the final newline have
        // to survive as well.
        Assert.Equal(ManifestJson(), Encoding.UTF8.GetString(m.ToBytes()));
        Assert.Equal(3, m.Sequence);
        Assert.Equal(new DateTimeOffset(2030, 1, 31, 12, 0, 0, TimeSpan.Zero), m.Expires);
        Assert.Equal("a", m.Bundles[0].Name);
        // The short name drops all of ".scene.json", not just ".json", and leads to the same
        // bundle object that the list holds.
        Assert.Same(m.Bundles[0], m.FindAsset("Assets/ResIn/Scene/HotUpdate")!.Bundle);
        Assert.NotNull(m.FindAsset("Assets/ResIn/Scene/HotUpdate.scene.json"));
        // Lookup minds letter case: "hotupdate" does not find "HotUpdate".
        Assert.Null(m.FindAsset("Assets/ResIn/Scene/hotupdate"));
        // Here only ".bytes" goes; the ".dll" before it is part of the name the asset is asked for
        // by.
        Assert.Equal("Assets/ResIn/Dll/Update/Game.HotUpdate.dll", PackageManifest.WithoutExtension("Assets/ResIn/Dll/Update/Game.HotUpdate.dll.bytes"));
    }

    /// <summary>
    /// Every name here is put into a manifest that is otherwise valid. The message is checked as
    /// well as the type, since a FormatException alone could come from some other rule.
    /// </summary>
    [Theory]
    [InlineData("../evil.bundle")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/a.bundle")]
    [InlineData("sub\\a.bundle")]
    [InlineData("..")]
    [InlineData(".hidden")]
    [InlineData("C:a.bundle")]
    [InlineData("")]
    // Names the cache cannot store as they are: no room for the download's ".part", a trailing dot
    // that Windows drops, device names with or without an extension.
    [InlineData("a_01234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678.bundle")]
    [InlineData("a_1.bundle.")]
    [InlineData("NUL")]
    [InlineData("con.bundle")]
    [InlineData("PRN")]
    [InlineData("Aux.bundle")]
    [InlineData("COM1.bundle")]
    [InlineData("lpt9")]
    public void Manifest_refuses_bundle_file_names_that_leave_the_folder_or_cannot_be_stored(string file)
    {
        var ex = Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(ManifestJson(file)), "m"));
        Assert.Contains("unsafe bundle file name", ex.Message);
    }

    /// <summary>
    /// Broken JSON, no content at all, and valid JSON of the wrong kind each get their own message,
    /// all as FormatException rather than the JSON reader's exception.
    /// </summary>
    [Theory]
    [InlineData("{", "not a valid package manifest")]
    [InlineData("", "empty package manifest")]
    [InlineData("[]", "header is not a JSON object")]
    public void Manifest_refuses_what_does_not_parse(string json, string message) =>
        Assert.Contains(message, Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(json), "m")).Message);

    [Fact]
    public void Manifest_refuses_records_that_do_not_match_the_header()
    {
        // The header says 2 but one bundle line follows, so the asset line stands where the second
        // bundle should be.
        Assert.Contains("announces 2 bundles", Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(ManifestJson(bundles: 2)), "m")).Message);
        // Puts the bundle and the asset on one line. Both are valid JSON, but a line may hold one
        // record only.
        var twoOnALine = ManifestJson().Replace("\n{\"location\"", " {\"location\"");
        Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(twoOnALine), "m"));
        // A number written as a string is refused, not converted.
        var badType = ManifestJson().Replace("\"size\":5", "\"size\":\"5\"");
        Assert.Contains("not a valid package manifest", Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(badType), "m")).Message);
    }

    [Fact]
    public void Large_manifests_read_in_parallel_give_the_same_result()
    {
        // Size, protection and tags vary with the index, and asset i points to bundle 8999 - i.
        // Records put together in the wrong order would therefore show: f0 must lead to b8999, b1
        // has the tags of an odd index, and b3 is protected because 3 divides by 3.
        var bundles = Enumerable.Range(0, 9000).Select(i => new PackageManifest.BundleEntry($"b{i}", $"b{i}_x.bundle", i, Sha, i % 3 == 0, i % 2 == 0 ? ["preload"] : ["a", "b"]));
        var m = PackageManifest.Create("GameLogic", "v1", bundles, Enumerable.Range(0, 9000).Select(i => ($"Assets/f{i}.txt", 8999 - i)));
        var again = PackageManifest.Parse(m.ToBytes(), "m");
        Assert.Equal(m.ToBytes(), again.ToBytes());
        Assert.Equal("b8999", again.FindAsset("Assets/f0")!.Bundle.Name);
        Assert.Equal(["a", "b"], again.Bundles[1].Tags);
        Assert.True(again.Bundles[3].IsProtected);
    }

    [Fact]
    public void Manifest_refuses_wrong_format_version_hash_reference_and_version_names()
    {
        // From here each call spoils one field of a valid manifest, and the text looked for names
        // the rule that should refuse it.
        Assert.Contains("format 'other'", Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(ManifestJson(format: "other")), "m")).Message);
        Assert.Contains("version 1 is not supported", Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(ManifestJson(version: 1)), "m")).Message);
        // Without a release sequence and an expiry a manifest could be served again for ever.
        Assert.Contains("no release sequence", Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(ManifestJson(release: "\"expires\":\"2030-01-31T12:00:00Z\"")), "m")).Message);
        Assert.Contains("no valid expiry", Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(ManifestJson(release: "\"sequence\":3")), "m")).Message);
        // A date in another notation counts as no expiry, just like a missing one.
        Assert.Contains("no valid expiry", Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(ManifestJson(release: "\"sequence\":3,\"expires\":\"31.01.2030\"")), "m")).Message);
        Assert.Contains("negative", Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(ManifestJson(release: "\"sequence\":-4,\"expires\":\"2030-01-31T12:00:00Z\"")), "m")).Message);
        Assert.Contains("SHA-256", Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(ManifestJson(sha: "XYZ")), "m")).Message);
        // The manifest has one bundle, so 0 is the only reference that exists.
        Assert.Contains("does not exist", Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(ManifestJson(bundleRef: 3)), "m")).Message);
        Assert.Contains("unsafe package version", Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(ManifestJson(packageVersion: "../x")), "m")).Message);
        // Two bundles under one cache name (letter case aside) would replace each other for ever.
        var lines = ManifestJson(bundles: 2).Split('\n');
        // The header announces 2 and two bundle lines follow, so the count is right and only the
        // name clash is left to refuse. The empty last item gives the text its final newline.
        var twoFiles = string.Join('\n', lines[0], lines[1], lines[1].Replace("a_1.bundle", "A_1.bundle").Replace("\"size\":5", "\"size\":6"), lines[2], "");
        Assert.Equal("GameLogic_v1.manifest: manifest names bundle file 'A_1.bundle' twice", Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(twoFiles), "GameLogic_v1.manifest")).Message);
        // Turns the header's counts round to one bundle and two assets, then repeats the asset
        // line, so again only the duplicate is wrong.
        var twoAssets = string.Join('\n', lines[0].Replace("\"bundles\":2,\"assets\":1", "\"bundles\":1,\"assets\":2"), lines[1], lines[2], lines[2], "");
        Assert.Equal("GameLogic_v1.manifest: manifest names asset 'Assets/ResIn/Scene/HotUpdate.scene.json' twice",
            Assert.Throws<FormatException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(twoAssets), "GameLogic_v1.manifest")).Message);
    }

    [Fact]
    public void Version_file_round_trips_and_refuses_unsafe_versions()
    {
        var file = new PackageVersionFile("GameLogic", "2024.1-a");
        Assert.Equal(file, PackageVersionFile.Parse(file.ToBytes(), "v"));
        // Everything but the version name is in order, so the refusal can come only from the path
        // in it.
        var bad = Encoding.UTF8.GetBytes("""{"format":"tamsel-package-version","version":1,"package":"GameLogic","packageVersion":"../../x"}""");
        Assert.Contains("unsafe package version", Assert.Throws<FormatException>(() => PackageVersionFile.Parse(bad, "v")).Message);
        Assert.Throws<FormatException>(() => PackageVersionFile.Parse("hello"u8, "v"));
    }

    [Fact]
    public void Signature_holds_only_for_the_same_bytes_and_the_trusted_key()
    {
        var manifest = Encoding.UTF8.GetBytes(ManifestJson());
        var sig = ManifestSignature.Sign(manifest, TestPackage.Key);
        // Verify reports success by returning; any failure is an exception.
        ManifestSignature.Verify(manifest, sig, TestPackage.PublicKey, "m");

        var tampered = (byte[])manifest.Clone();
        // The manifest ends in "0}" and a newline, so this turns the bundle reference 0 into 1.
        // The text is still good JSON, and only the signature can tell the difference.
        tampered[^3] ^= 1;
        Assert.Throws<ManifestSignatureException>(() => ManifestSignature.Verify(tampered, sig, TestPackage.PublicKey, "m"));
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // A proper signature of the same bytes, made with another key on the same curve.
        Assert.Contains("does not match", Assert.Throws<ManifestSignatureException>(() => ManifestSignature.Verify(manifest, ManifestSignature.Sign(manifest, other), TestPackage.PublicKey, "m")).Message);
        Assert.Contains("no manifest public key", Assert.Throws<ManifestSignatureException>(() => ManifestSignature.Verify(manifest, sig, "", "m")).Message);
        // JSON without the signature's members and text that is no JSON both end in
        // ManifestSignatureException, so a caller has one type to catch.
        Assert.Throws<ManifestSignatureException>(() => ManifestSignature.Verify(manifest, "{}"u8, TestPackage.PublicKey, "m"));
        Assert.Throws<ManifestSignatureException>(() => ManifestSignature.Verify(manifest, "garbage"u8, TestPackage.PublicKey, "m"));
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // A trusted key on another curve is refused even though the signature itself is good.
        Assert.Throws<ManifestSignatureException>(() => ManifestSignature.Verify(manifest, sig, ManifestSignature.ExportPublicKey(p384), "m"));
        // Nor does the asset build sign with one: every device would refuse what it signed.
        Assert.Contains("P-256", Assert.Throws<CryptographicException>(() => ManifestSignature.Sign(manifest, p384)).Message);
    }

    [Fact]
    public void Bundle_reads_back_its_entries_at_the_offset_and_refuses_damage()
    {
        var path = Path.GetTempFileName();
        try
        {
            // The using must end before Open, so that the file is written out and closed. The last
            // argument goes in front of the archive, which therefore starts at byte 32, and Open
            // has to be told the same offset. The entries are written out of name order and one is
            // empty; they are read back by name.
            using (var f = File.Create(path))
                BundleArchive.Write(f, [("b.txt", "bee"u8.ToArray()), ("a.bytes", TestPackage.Bytes(5000, 1)), ("empty", [])], new byte[32]);
            var reader = BundleArchive.Open(path, 32);
            Assert.Equal("bee"u8.ToArray(), reader.ReadEntry("b.txt"));
            Assert.Equal(TestPackage.Bytes(5000, 1), reader.ReadEntry("a.bytes"));
            Assert.Empty(reader.ReadEntry("empty"));
            // A missing entry is an exception, which keeps it apart from an empty one.
            Assert.Throws<FileNotFoundException>(() => reader.ReadEntry("c"));

            Assert.Contains("wrong offset", Assert.Throws<FormatException>(() => BundleArchive.Open(path, 0)).Message);
            var bytes = File.ReadAllBytes(path);
            // Leaves 28 bytes of archive after the 32 in front. The array keeps the full content,
            // so the next step writes the whole file back with one byte changed.
            File.WriteAllBytes(path, bytes[..60]);
            Assert.Throws<FormatException>(() => BundleArchive.Open(path, 32));
            bytes[32 + 4] = 9; // format version
            File.WriteAllBytes(path, bytes);
            Assert.Contains("format 9", Assert.Throws<FormatException>(() => BundleArchive.Open(path, 32)).Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Equal entries give equal bytes and so an equal hash, whatever order a build lists its files
    /// in.
    /// </summary>
    [Fact]
    public void Bundle_bytes_depend_only_on_the_entries_not_their_order()
    {
        var a = new MemoryStream();
        var b = new MemoryStream();
        BundleArchive.Write(a, [("x", [1]), ("y", [2])], []);
        BundleArchive.Write(b, [("y", [2]), ("x", [1])], []);
        Assert.Equal(a.ToArray(), b.ToArray());
    }

    [Fact]
    public void Safe_join_never_leaves_the_folder()
    {
        var root = Path.Combine(Path.GetTempPath(), "x");
        Assert.Equal(Path.Combine(root, "a.bundle"), PackageFileNames.Inside(root, "a.bundle"));
        Assert.Throws<FormatException>(() => PackageFileNames.Inside(root, "../a.bundle"));
        // Path.Combine would drop the root when the second path is absolute, so such a name has to
        // be refused and not just joined.
        Assert.Throws<FormatException>(() => PackageFileNames.Inside(root, "/tmp/a"));
    }
}
