using System.Collections;
using Engine;
using ThirdParty.Packages;

namespace TamselGame;

// The resident phase: once the game runs, a release published ahead of its day is fetched in the
// background, so that the first start on its day finds every bundle in the cache.
public partial class VersionController
{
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
        // Nothing to wait for: the pre-download logs its own progress and faults, and a kill leaves what it verified.
        if (operation.Manifest is { } manifest) package.StartPreDownload(manifest, BuildSettings.Current.PreDownloadOptions());
    }
}
