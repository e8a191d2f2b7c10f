/*
 * Checks package hosting from both sides: what a downloading client receives and what the
 * operations page says about the folders. The first test builds a signed package into the server's
 * root and then follows the client's chain, where the version file names the manifest and
 * signature, and the manifest names the bundles with their sizes and hashes. The second lays out
 * three incomplete packages by hand and compares the scan result with the page.
 */
using System.Net;
using System.Security.Cryptography;
using AssetBuild;
using ContentServer.Files;
using ContentServer.Ops;
using ThirdParty.Packages;
using Tools.Tests.Fixtures;

namespace Tools.Tests.ContentServer;

public sealed class PackageServingTests
{
    [Fact]
    public async Task A_package_from_the_asset_build_is_served_verifiable_with_the_right_cache_rules()
    {
        await using var site = await TestSite.StartAsync();
        // The site is already running at this point, so the server has to serve files that appear
        // after its start.
        site.Dir.Write("content/Assets/ResIn/Txt/hello.txt", "你好");
        site.Dir.Write("content/Assets/ResIn/Dll/Update/Game.HotUpdate.dll.bytes", RandomNumberGenerator.GetBytes(4096));
        site.Dir.Write("content/Assets/Art/big.bytes", RandomNumberGenerator.GetBytes(200_000));
        // A new key for each run. The build result supplies the public key that the signature is
        // checked with below.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var built = PackageBuilder.Build(new AssetBuildOptions { ContentDir = site.Dir.Combine("content"), OutputDir = site.Root, SigningKey = key });

        const string folder = "PC/GameLogic/HostPlay/";
        // The version file keeps its name from build to build, so caches must revalidate it. The
        // query must not disturb the file lookup.
        using var versionResponse = await site.Http.GetAsync(folder + PackageFileNames.VersionFile("GameLogic") + "?t=1767225600000");
        Assert.Equal(ContentHeaders.Revalidate, versionResponse.Headers.CacheControl!.ToString());
        var version = PackageVersionFile.Parse(await versionResponse.Content.ReadAsByteArrayAsync(), "server");
        Assert.Equal(built.PackageVersion, version.PackageVersion);

        // The name is made from the version the server sent, as a client would do it, and not from
        // the build result.
        using var manifestResponse = await site.Http.GetAsync(folder + PackageFileNames.ManifestFile("GameLogic", version.PackageVersion));
        Assert.Equal(ContentHeaders.Revalidate, manifestResponse.Headers.CacheControl!.ToString());
        var manifestBytes = await manifestResponse.Content.ReadAsByteArrayAsync();
        var signature = await site.Http.GetByteArrayAsync(folder + PackageFileNames.SignatureFile("GameLogic", version.PackageVersion));
        // The signature covers the exact bytes received, so it is verified on them before they are
        // parsed.
        ManifestSignature.Verify(manifestBytes, signature, built.PublicKey, "server");
        var manifest = PackageManifest.Parse(manifestBytes, "server");

        // One bundle for each of the three content files written above.
        Assert.Equal(3, manifest.Bundles.Count);
        foreach (var bundle in manifest.Bundles)
        {
            using var response = await site.Http.GetAsync(folder + bundle.FileName);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal(ContentHeaders.Immutable, response.Headers.CacheControl!.ToString());
            Assert.Equal(bundle.Size, bytes.Length);
            // The comparison is case-sensitive, so the manifest must hold its hashes in lower-case
            // hex.
            Assert.Equal(bundle.Sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }

        var html = await site.Ops.GetStringAsync("ops");
        Assert.Contains($"<b>{version.PackageVersion}</b>", html);
        Assert.Contains("manifest and signature", html);
    }

    [Fact]
    public async Task The_operations_page_names_a_broken_version_file_or_a_missing_manifest()
    {
        await using var site = await TestSite.StartAsync(s =>
        {
            // One defect for each platform: an unreadable version file, a valid version without
            // its manifest, and a bundle with no version file.
            s.Write("Android/GameLogic/HostPlay/GameLogic.version", "<b>not json</b>");
            s.Write("IOS/GameLogic/HostPlay/GameLogic.version", new PackageVersionFile("GameLogic", "v7").ToBytes());
            s.Write("WebGL/GameLogic/HostPlay/core_3fa4c2e19b7d5a60c18e2f4b9d0a7c35.bundle", new byte[10]);
        });
        // Scans the server's own files directly. ToDictionary would throw if a platform were
        // listed twice.
        var packages = HostedPackages.Scan(site.Server.Files).ToDictionary(p => p.Platform);

        Assert.Contains("Android/GameLogic/HostPlay/GameLogic.version: not a valid version file", packages["Android"].VersionProblem);
        // The version is still reported when its manifest is absent, so the page can name which
        // one is incomplete.
        Assert.Equal(("v7", false), (packages["IOS"].Version, packages["IOS"].ManifestPresent));
        Assert.Equal("no GameLogic.version", packages["WebGL"].VersionProblem);
        Assert.Equal(1, packages["WebGL"].BundleCount);

        var html = await site.Ops.GetStringAsync("ops");
        Assert.Contains("manifest missing", html);
        // The content of the broken file must not reach the page as live markup.
        Assert.DoesNotContain("<b>not json", html);
    }
}
