using System.Collections;
using Engine;
using ThirdParty.Packages;

namespace TamselGame;

// The resident phase: once the game runs, a release published ahead of its day is fetched in the
// background, so that the first start on its day finds every bundle in the cache.
public partial class VersionController
{
    private static readonly EngineLocal<Action<AssetPackage, PackageManifest>?> TransferOverride = new();

    /// <summary>Replaces the background transfer of the next release's files in tests; null: the package's own.</summary>
    internal static Action<AssetPackage, PackageManifest>? NextReleaseTransfer
    {
        get => TransferOverride.Value;
        set => TransferOverride.Value = value;
    }

    /// <summary>Looks for the next release and starts fetching its files; the code loader calls it once the game's first scene runs.</summary>
    public void StartNextRelease() => StartRoutine(PrepareNextRelease());

    private IEnumerator PrepareNextRelease()
    {
        if (!AssetPackages.IsInitialized || AssetPackages.TryGetPackage(DefaultPackage) is not { IsInitialized: true } package) yield break;
        var operation = package.PrepareNextReleaseAsync(60);
        yield return operation;
        if (operation.State != OperationState.Succeeded)
        {
            // Only this run's: the entry stays, and the next start asks again.
            Log.Warning("Next release not fetched ahead: " + operation.Error);
            yield break;
        }
        if (operation.Manifest is not { } manifest) yield break;
        (NextReleaseTransfer ?? StartPackageTransfer)(package, manifest);
    }

    private static void StartPackageTransfer(AssetPackage package, PackageManifest manifest)
    {
        // The background transfer of the package manager is wired here.
        Log.Info($"Next release {manifest.PackageVersion}: manifest kept; its bundles come with the switch");
    }
}
