using ContentServer.Reports;
using Microsoft.AspNetCore.Http;
using ThirdParty.Packages;

namespace ContentServer.Rollout;

/// <summary>How a stage report names the package version its device runs: "pv" beside "logStr".</summary>
public static class ReleaseDevices
{
    public const string PackageVersionParameter = "pv";

    /// <summary>Adds the package version to <paramref name="report"/>; false (with the reason) when "pv" is there but not one version.</summary>
    public static bool TryReadPackageVersion(IQueryCollection query, ref StageReport report, out string error)
    {
        error = "";
        var values = query[PackageVersionParameter];
        if (values.Count == 0) return true;
        if (values.Count > 1 || !PackageFileNames.IsSafe(values[0]))
        {
            error = "pv must be one package version";
            return false;
        }
        report = report with { PackageVersion = values[0] };
        return true;
    }
}
