/*
 * Checks that a package update takes up a manifest only when its signature, size, contents and
 * version hold. Each test writes a release into the server's folder, arranges one thing to be
 * wrong with it, its transfer, the key, the cached copy or the version asked for, then runs the
 * update to its end through Wait. The outcome is read from the operation's state and error, the
 * log, the active manifest and the files under CacheDir. Server faults and TrustedKey are set
 * before InitOnly starts the package.
 */
using System.Security.Cryptography;
using Engine;
using TestSupport;
using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others under the same name, such as NextReleaseTests.
/// </summary>
[Collection(ProcessWide.Name)]
public class ManifestTrustTests : PackageTestBase
{
    [Fact]
    public void An_unsigned_manifest_is_refused_with_an_error()
    {
        new TestPackage(ServerRoot).Write(TestPackage.Simple(1), sign: false);
        var package = InitOnly();
        var update = Wait(package.UpdatePackageManifestAsync("v1"));
        Assert.Equal(OperationState.Failed, update.State);
        Assert.Contains("has no signature", update.Error);
        // The manifest was asked for beside its signature (one round trip instead of two); without a signature it is neither parsed nor kept.
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.StartsWith("Manifest GameLogic_v1.manifest refused"));
        Assert.Null(package.ActiveManifest);
        Assert.False(File.Exists(Path.Combine(CacheDir, "active.version")));
        // GetFiles throws when the folder is absent, so this also needs initialization to have
        // created it.
        Assert.Empty(Directory.GetFiles(Path.Combine(CacheDir, "manifests")));
    }

    [Fact]
    public void An_endless_manifest_is_cut_off_at_its_limit_and_nothing_is_kept()
    {
        new TestPackage(ServerRoot).Write(TestPackage.Simple(1));
        Server.SetFault("*.manifest", Fault.Endless);
        var package = InitOnly();
        // 256 MiB take seconds on a loaded machine, over a minute of engine time at 1/60 s a frame:
        // with the engine clock standing, the whole-request deadline cannot end it first.
        var update = Wait(package.UpdatePackageManifestAsync("v1"), dt: 0);
        Assert.Equal(OperationState.Failed, update.State);
        // The limit is 256 * 1024 * 1024 = 268435456 bytes. Matching the end of the error shows
        // that the size, not a timeout, ended the transfer.
        Assert.EndsWith("GameLogic_v1.manifest: larger than 268435456 bytes", update.Error);
        Assert.Null(package.ActiveManifest);
        Assert.Empty(Directory.GetFiles(Path.Combine(CacheDir, "manifests")));
    }

    // A signature cut off in transit is a network fault: the player is told to check the network,
    // not that the release was refused.
    [Fact]
    public void A_signature_lost_in_transit_is_a_network_failure_not_a_refusal()
    {
        new TestPackage(ServerRoot).Write(TestPackage.Simple(1));
        Server.SetFault("*.sig", Fault.ResetMidBody);
        var package = InitOnly();
        var update = Wait(package.UpdatePackageManifestAsync("v1"));
        Assert.Equal(OperationState.Failed, update.State);
        Assert.Equal(PackageFailureKind.Network, update.FailureKind);
        // This is the wording an unsigned manifest gets, so a signature that broke off must not be
        // reported as one that does not exist.
        Assert.DoesNotContain("no signature", update.Error);
        Assert.Empty(Directory.GetFiles(Path.Combine(CacheDir, "manifests")));
    }

    [Fact]
    public void A_manifest_signed_with_another_key_is_refused()
    {
        // A fresh key pair gives a well-formed signature that the configured key cannot verify,
        // which has to fail differently from a missing one.
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        new TestPackage(ServerRoot).Write(TestPackage.Simple(1), signingKey: other);
        var package = InitOnly();
        var update = Wait(package.UpdatePackageManifestAsync("v1"));
        Assert.Equal(OperationState.Failed, update.State);
        Assert.Contains("signature does not match", update.Error);
        Assert.Empty(Directory.GetFiles(Path.Combine(CacheDir, "manifests")));
    }

    [Fact]
    public void Without_a_configured_key_no_manifest_is_trusted()
    {
        new TestPackage(ServerRoot).Write(TestPackage.Simple(1));
        // The release itself is properly signed, so the missing key is the only reason left to
        // refuse it. It must be cleared before InitOnly, because the key is handed over at
        // initialization.
        TrustedKey = null;
        var package = InitOnly();
        var update = Wait(package.UpdatePackageManifestAsync("v1"));
        Assert.Contains("no manifest public key", update.Error);
    }

    [Fact]
    public void A_signed_manifest_whose_file_name_escapes_the_cache_is_refused()
    {
        // The manifest is still signed with the usual key, so the name check has to refuse it.
        // Seen from the cache's bundles folder, the first ".." reaches CacheDir and the second
        // leaves it.
        new TestPackage(ServerRoot).Write(TestPackage.Simple(1), fileNameOf: _ => "../../escape.bundle");
        var package = InitOnly();
        var update = Wait(package.UpdatePackageManifestAsync("v1"));
        Assert.Equal(OperationState.Failed, update.State);
        Assert.Contains("unsafe bundle file name '../../escape.bundle'", update.Error);
        Assert.Null(package.ActiveManifest);
    }

    [Fact]
    public void A_tampered_cached_manifest_is_dropped_and_fetched_again()
    {
        new TestPackage(ServerRoot).Write(TestPackage.Simple(1));
        Ready();
        var cached = Path.Combine(CacheDir, "manifests", "GameLogic_v1.manifest");
        // Puts a 1 before each size, so 700 would become 1700. The text stays valid JSON, and only
        // checking it against the kept signature reveals the change.
        File.WriteAllText(cached, File.ReadAllText(cached).Replace("\"size\":", "\"size\":1"));
        // The new host makes the next InitOnly read the cache from disk again, as a later start
        // would.
        NewHost();
        var package = InitOnly();
        Assert.Null(package.ActiveManifest);
        Assert.Contains(Logs.Texts(LogLevel.Warning), t => t.Contains("GameLogic_v1.manifest is not usable"));
        Assert.Equal(OperationState.Succeeded, Wait(package.UpdatePackageManifestAsync("v1")).State);
    }

    [Fact]
    public void A_manifest_that_names_another_version_is_refused()
    {
        var pkg = new TestPackage(ServerRoot, version: "v2").Write(TestPackage.Simple(1));
        // A signature covers the bytes and not the file name, so the copied pair still verifies as
        // v3. Only the version written inside the manifest gives it away.
        File.Copy(Path.Combine(pkg.Folder, "GameLogic_v2.manifest"), Path.Combine(pkg.Folder, "GameLogic_v3.manifest"));
        File.Copy(Path.Combine(pkg.Folder, "GameLogic_v2.manifest.sig"), Path.Combine(pkg.Folder, "GameLogic_v3.manifest.sig"));
        var package = InitOnly();
        var update = Wait(package.UpdatePackageManifestAsync("v3"));
        Assert.Equal(OperationState.Failed, update.State);
        Assert.Contains("is the manifest of GameLogic version v2", update.Error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("../v1")]
    public void Missing_or_unsafe_versions_fail_without_a_request(string? version)
    {
        new TestPackage(ServerRoot).Write(TestPackage.Simple(1));
        var package = InitOnly();
        Assert.Equal(OperationState.Failed, Wait(package.UpdatePackageManifestAsync(version)).State);
        // Holds only if the version is checked before any address is built from it, and if
        // InitOnly itself asks the server for nothing.
        Assert.Empty(Server.Requests);
    }
}
