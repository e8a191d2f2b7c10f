/*
 * Runs the package client against a test server whose files or replies have been altered and
 * checks that it refuses them. Each package test writes its files under ServerRoot with
 * TestPackage, starts the client with InitOnly or Ready and drives operations to their end with
 * Wait. It then compares what the client reports with the files on disk, the requests the server
 * recorded or the log. Server files have to be in place before the client asks for them, while
 * faults and cache edits come after Ready. The last test stands apart and reads back the file a
 * crash report was written to.
 */
using System.Security.Cryptography;
using Engine;
using TestSupport;
using ThirdParty.Packages;
using ThirdParty.Tests.Packages;

namespace ThirdParty.Tests;

/// <summary>
/// The package manager's safety rules, each shown through what a hostile or broken server can do:
/// names that would leave the cache, downloads that do not match, manifests that are not signed
/// by the trusted key.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class SafetyRules : PackageTestBase
{
    /// <summary>
    /// Whatever remains after leaving out the cache and the server's own files was written where it
    /// should not be. The separator added to CacheDir keeps a sibling folder whose name merely
    /// begins the same way from counting as the cache.
    /// </summary>
    private IEnumerable<string> FilesOutsideTheCache() =>
        Directory.GetFiles(Dir, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(CacheDir + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !f.StartsWith(ServerRoot, StringComparison.Ordinal));

    /// <summary>
    /// Works by exclusion: a request counts as one for a bundle unless it has a manifest, signature
    /// or version ending, so a bundle asked for under an unexpected name still shows up.
    /// </summary>
    private IEnumerable<string> BundleRequests() => Server.Requests.Select(r => r.Path).Where(p => !p.EndsWith(".manifest") && !p.EndsWith(".sig") && !p.EndsWith(".version"));

    // Rule: a file name from a manifest never leaves the cache folder (even in a correctly signed manifest).
    [Theory]
    [InlineData("../x.bundle")]
    [InlineData("../../../escape.bundle")]
    [InlineData("/tmp/abs.bundle")]
    [InlineData("sub/x.bundle")]
    [InlineData("..\\x.bundle")]
    [InlineData("C:x.bundle")]
    [InlineData(".hidden.bundle")]
    [InlineData("x.bundle\u0000.txt")]
    public void Bundle_file_names_that_would_leave_the_cache_are_refused_before_anything_is_written(string name)
    {
        // Only b01 gets the bad name; the other bundle has an acceptable one. One bad entry must
        // therefore be enough to refuse the whole manifest.
        new TestPackage(ServerRoot).Write(TestPackage.Simple(2), fileNameOf: b => b == "b01" ? name : $"{b}_safe.bundle");
        var package = InitOnly();

        var update = Wait(package.UpdatePackageManifestAsync("v1"));

        Assert.Equal(OperationState.Failed, update.State);
        Assert.Contains("unsafe bundle file name", update.Error);
        Assert.Null(package.ActiveManifest);
        // The search covers the whole cache, so a stored manifest or signature would fail the test
        // just as a bundle would.
        Assert.Empty(Directory.GetFiles(CacheDir, "*", SearchOption.AllDirectories));
        Assert.Empty(FilesOutsideTheCache());
        // The well-named bundle must not have been asked for either.
        Assert.Empty(BundleRequests());
    }

    [Theory]
    [InlineData("../../x")]
    [InlineData("/abs")]
    [InlineData("v1/../../x")]
    public void A_version_file_naming_a_version_that_would_leave_the_cache_is_refused(string version)
    {
        // A complete v1 package is written first and only its version file is replaced, so the
        // version name is the one thing wrong. Serializing the name escapes it, which keeps the
        // JSON well formed and makes the name check, not the parser, the cause of the failure.
        new TestPackage(ServerRoot).Write(TestPackage.Simple(1));
        File.WriteAllText(Path.Combine(ServerRoot, "PC", TestPackage.Name, "HostPlay", PackageFileNames.VersionFile(TestPackage.Name)),
            $$"""{"format":"{{PackageVersionFile.FormatName}}","version":1,"package":"{{TestPackage.Name}}","packageVersion":{{System.Text.Json.JsonSerializer.Serialize(version)}}}""");
        var package = InitOnly();

        var request = Wait(package.RequestPackageVersionAsync());

        Assert.Equal(OperationState.Failed, request.State);
        Assert.Contains("unsafe package version", request.Error);
        // Handing the name straight to the update goes round the version file, so the check has to
        // hold at this entry point too.
        Assert.Equal(OperationState.Failed, Wait(package.UpdatePackageManifestAsync(version)).State);
        // A request for a manifest would end differently, so this shows the bad name was never
        // turned into a manifest request.
        Assert.All(Server.Requests, r => Assert.EndsWith(".version", r.Path));
        Assert.Empty(FilesOutsideTheCache());
    }

    // Rule: a downloaded file is accepted only after its size and SHA-256 match; nothing else is used or kept.
    [Theory]
    [InlineData(Fault.WrongHash, "SHA-256 mismatch")]
    [InlineData(Fault.WrongSize, "size mismatch")]
    public void A_bundle_that_does_not_match_its_manifest_entry_is_neither_used_nor_kept(Fault fault, string error)
    {
        var pkg = new TestPackage(ServerRoot).Write(TestPackage.Simple(1, size: 20_000));
        var package = Ready();
        // The fault is set after Ready, so the manifest arrives intact and only the bundle is
        // damaged. It has to outlast the first request, because the download below must fail too,
        // its retry included.
        Server.SetFault("b00_", fault);

        var load = Wait(package.LoadAssetAsync<TextAsset>("Assets/ResIn/Data/f00.bytes"));
        var download = Download(package, retries: 1);

        Assert.Equal(OperationState.Failed, load.State);
        Assert.Null(load.Asset);
        Assert.Contains(error, load.Error);
        Assert.Equal(OperationState.Failed, download.State);
        Assert.Empty(CachedBundleFiles());
        // A rejected transfer leaves no partial file that a later attempt could continue from.
        // GetFiles throws on a missing folder, so the folder itself must exist.
        Assert.Empty(Directory.GetFiles(Path.Combine(CacheDir, "partial")));
        // The bundle still counts as missing, so a later download will try it again.
        Assert.True(package.IsMissing(pkg.Manifest.Bundles[0]));
    }

    [Fact]
    public void A_file_of_the_right_name_and_size_put_into_the_cache_is_checked_and_replaced()
    {
        var pkg = new TestPackage(ServerRoot).Write(TestPackage.Simple(1, size: 20_000));
        var package = Ready();
        // Ready has to come first: WriteAllBytes does not create the bundles folder.
        var planted = Path.Combine(CacheDir, "bundles", pkg.FileNames[0]);
        var genuine = File.ReadAllBytes(Path.Combine(pkg.Folder, pkg.FileNames[0]));
        var forged = (byte[])genuine.Clone();
        // Changing bits of the last byte keeps the name and length as they were, so only the hash
        // can tell the two files apart.
        forged[^1] ^= 0x5A;
        File.WriteAllBytes(planted, forged);

        // This is asked before any load, so a matching name and size alone must not make the
        // bundle count as present.
        Assert.True(package.IsMissing(pkg.Manifest.Bundles[0]));
        var load = Wait(package.LoadAssetAsync<TextAsset>("Assets/ResIn/Data/f00.bytes"));

        Assert.Equal(OperationState.Succeeded, load.State);
        Assert.Equal(TestPackage.Bytes(20_000, 0), load.Asset!.Bytes);
        // The forged file is replaced on disk, not just passed over for this one load.
        Assert.Equal(genuine, File.ReadAllBytes(planted));
        Assert.Contains(Logs.Texts(LogLevel.Warning), t => t.Contains("does not match its manifest entry"));
    }

    // Rule: a download is written to a temporary name and renamed into place only once it matched.
    [Fact]
    public void A_bundle_in_transfer_lives_under_its_part_name_until_it_matched()
    {
        var pkg = new TestPackage(ServerRoot).Write(TestPackage.Simple(1, size: 100_000));
        var package = Ready();
        // One stalled reply is enough: the first downloader makes no second try, so it fails, and
        // the later download meets a healthy server.
        Server.SetFault("b00_", Fault.Stall, times: 1);
        var part = Path.Combine(CacheDir, "partial", pkg.FileNames[0] + ".part");
        var final = Path.Combine(CacheDir, "bundles", pkg.FileNames[0]);

        var downloader = package.CreateResourceDownloader("preload", 1, failedTryAgain: 0, timeout: 5);
        downloader.BeginDownload();
        // Stops in the middle of the transfer, once some bytes are on disk. Existence is tested
        // first because Length throws for a missing file.
        Pump(() => File.Exists(part) && new FileInfo(part).Length > 0);
        Assert.False(File.Exists(final));
        Wait(downloader);
        Assert.Equal(OperationState.Failed, downloader.State);
        Assert.False(File.Exists(final));

        // However the second attempt treats the bytes left over, the finished file must equal the
        // server's and the part file must be gone.
        Assert.Equal(OperationState.Succeeded, Download(package).State);
        Assert.Equal(File.ReadAllBytes(Path.Combine(pkg.Folder, pkg.FileNames[0])), File.ReadAllBytes(final));
        Assert.False(File.Exists(part));
    }

    // Rule: the manifest is verified with the trusted key before anything in it is used: no bundle is
    // asked for, nothing is cached, no version becomes active.
    public static TheoryData<string> Untrusted => new() { "unsigned", "other key", "changed after signing", "signature of another version" };

    [Theory]
    [MemberData(nameof(Untrusted))]
    public void Nothing_of_a_manifest_that_does_not_verify_is_used(string how)
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The second key is used in the "other key" case alone; the other cases pass null and
        // leave the choice to TestPackage.
        var pkg = new TestPackage(ServerRoot).Write(TestPackage.Simple(2), signingKey: how == "other key" ? other : null, sign: how != "unsigned");
        var manifestPath = Path.Combine(pkg.Folder, PackageFileNames.ManifestFile(TestPackage.Name, "v1"));
        var signaturePath = manifestPath + ".sig";
        // Both words have seven letters, so the manifest keeps its length and stays valid JSON;
        // only the signature no longer fits.
        if (how == "changed after signing")
            File.WriteAllText(manifestPath, File.ReadAllText(manifestPath).Replace("\"preload\"", "\"startup\""));
        // The signature is made with TestPackage.Key but over the bytes of the v2 manifest,
        // written to a folder of its own. A genuine signature must still belong to exactly the
        // bytes it comes with.
        if (how == "signature of another version")
            File.WriteAllBytes(signaturePath, ManifestSignature.Sign(new TestPackage(Path.Combine(Dir, "v2"), version: "v2").Write(TestPackage.Simple(2)).Manifest.ToBytes(), TestPackage.Key));
        var package = InitOnly();

        var update = Wait(package.UpdatePackageManifestAsync("v1"));

        Assert.Equal(OperationState.Failed, update.State);
        Assert.Null(package.ActiveManifest);
        // With no active manifest the downloader has nothing to list, and the load below fails
        // without asking for a bundle.
        Assert.Equal(0, package.CreateResourceDownloader(10, 0).TotalDownloadCount);
        Assert.Equal(OperationState.Failed, Wait(package.LoadAssetAsync<TextAsset>("Assets/ResIn/Data/f00.bytes")).State);
        Assert.Empty(BundleRequests());
        Assert.Empty(Directory.GetFiles(CacheDir, "*", SearchOption.AllDirectories));
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.StartsWith("Manifest GameLogic_v1.manifest refused"));
    }

    /// <summary>
    /// The first case changes the stored file and keeps the key; the second keeps the file and
    /// changes the key.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_cached_manifest_is_verified_again_at_each_start(bool tamper, bool newKey)
    {
        new TestPackage(ServerRoot).Write(TestPackage.Simple(1));
        // Only what Ready leaves on disk matters here, so the package it returns is dropped.
        Ready();
        var cached = Path.Combine(CacheDir, "manifests", PackageFileNames.ManifestFile(TestPackage.Name, "v1"));
        if (tamper) File.WriteAllText(cached, File.ReadAllText(cached).Replace("\"preload\"", "\"startup\""));

        NewHost();
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // A build that trusts another key no longer trusts what the old key signed.
        if (newKey) TrustedKey = ManifestSignature.ExportPublicKey(other);
        // The trusted key has to be set before this call, which is where the stored manifest is
        // checked. No update is requested, so an active manifest could only come from the cache.
        var package = InitOnly();

        Assert.Null(package.ActiveManifest);
        // The refused copy is deleted, so the next start does not meet it again.
        Assert.False(File.Exists(cached));
    }

    // Rule: no secret is logged, nor sent in a crash report, which leaves the device.
    [Fact]
    public void A_crash_report_masks_credentials_in_the_exception_message()
    {
        // The reporter is static and outlives a test, so it is reset before use and again in the
        // finally block, even when an assertion fails.
        ThirdParty.Crash.CrashReporter.Reset();
        ThirdParty.Crash.CrashReporter.EnableExceptionCapture();
        try
        {
            // The message carries one credential as a JSON field and another as a query parameter.
            // Both must be masked while the ordinary words around them stay readable.
            var file = ThirdParty.Crash.CrashReporter.Report(new InvalidOperationException("login refused: {\"uid\":\"7\",\"token\":\"tk-93ab1\"} for https://api.example/x?session_key=sk-77"), "engine");
            var text = File.ReadAllText(file!);
            Assert.DoesNotContain("tk-93ab1", text);
            Assert.DoesNotContain("sk-77", text);
            Assert.Contains("login refused", text);
        }
        finally
        {
            ThirdParty.Crash.CrashReporter.Reset();
        }
    }
}
