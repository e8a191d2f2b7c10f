/*
 * Runs the resource update with a staged rollout on offer, and with a main CDN root that refuses
 * connections. OfferRollout puts a signed rollout record beside two published releases; the stored
 * device identifier then decides which one becomes active. The second test leaves only the backup
 * root able to serve the files.
 */
using Engine;
using TamselGame;
using TestSupport;
using ThirdParty.Packages;

namespace Launcher.Tests.resource;

// The live-operations members of the road: a staged rollout chosen by this device's stored identifier,
// and a second CDN root from the configuration as the package's fallback address.
public sealed partial class VersionControllerTests
{
    /// <summary>
    /// Offers v2 to a share of devices while the version file still names v1. The share is in basis
    /// points, so 5000 is half. The record is signed over the exact bytes written, and the version
    /// file's Rollout flag announces it.
    /// </summary>
    private void OfferRollout(int shareBasisPoints)
    {
        var folder = Path.Combine(_root, "PC", "GameLogic", "HostPlay");
        var record = new RolloutRecord("GameLogic", "v2", 2, shareBasisPoints, DateTimeOffset.UtcNow, Halted: false).ToBytes();
        File.WriteAllBytes(Path.Combine(folder, RolloutRecord.SignatureFileName("GameLogic")), ManifestSignature.Sign(record, TestPackage.Key));
        File.WriteAllBytes(Path.Combine(folder, RolloutRecord.FileName("GameLogic")), record);
        File.WriteAllBytes(Path.Combine(folder, PackageFileNames.VersionFile("GameLogic")), new PackageVersionFile("GameLogic", "v1") { Rollout = true }.ToBytes());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_stored_device_identifier_decides_whether_this_device_takes_a_rollout(bool inside)
    {
        new TestPackage(_root, version: "v2") { Sequence = 2 }.Write(TestPackage.Simple(2, size: 900));
        new TestPackage(_root, version: "v1") { Sequence = 1 }.Write(TestPackage.Simple(2, size: 800));
        OfferRollout(5000);
        // Picks the first of device-0 to device-99 whose bucket lies on the wanted side: below
        // 5000 takes v2, 5000 or more stays on v1. Choosing by the real bucket function keeps the
        // test free of hard-coded identifiers.
        var id = Enumerable.Range(0, 100).Select(i => $"device-{i}").First(d => RolloutRecord.Bucket("GameLogic", d) < 5000 == inside);
        StoredSettings.SetString(DeviceUniqueIdHelper.UniqueIdentifierKey, id);
        LauncherConfig.manifest_v = "";

        VersionController.Instance.Init();
        Run(() => Completions == 1);

        Assert.Equal(inside ? "v2" : "v1", ActiveVersionOnDisk());
        Assert.Contains($"远端最新版本为: {(inside ? "v2" : "v1")}", _engine.Logs.Texts(LogLevel.Info));
        DismissLoaderDialog();
    }

    [Fact]
    public void With_a_second_cdn_root_the_road_goes_on_there_when_the_first_refuses()
    {
        Publish(version: "v1");
        LauncherConfig.CDN_ROOT = FaultServer.RefusingUrl().TrimEnd('/');
        LauncherConfig.CDN_ROOT_BACKUP = _server.BaseUrl.TrimEnd('/');
        LauncherConfig.manifest_v = "";

        VersionController.Instance.Init();
        Run(() => Completions == 1);

        Assert.Equal("v1", ActiveVersionOnDisk());
        // The main root refuses connections, so a bundle request seen by this server must have
        // come through the backup root.
        Assert.Contains(_server.Requests, r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));
        DismissLoaderDialog();
    }
}
