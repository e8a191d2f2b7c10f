using System.Text.Json;
using ContentServer.Files;

namespace ContentServer.Ops;

/// <summary>
/// What the server says about the folder it serves, at start and twice a day after: a release that
/// expires within <see cref="HostedPackage.ExpiryWarningDays"/> days, and a configuration whose
/// cdnRoot is not the address the server answers at.
/// </summary>
public static class ContentChecks
{
    public const string ConfigurationFile = "platform/cfg_tamsel.json";

    public static IEnumerable<string> ExpiryWarnings(RootedFileProvider files, DateTimeOffset now) =>
        HostedPackages.Scan(files).Select(p => p.ExpiryWarning(now)).OfType<string>();

    /// <summary>A warning when the configuration's cdnRoot names another address than <paramref name="baseUrl"/>; null otherwise.</summary>
    public static string? CdnRootWarning(RootedFileProvider files, string baseUrl)
    {
        // Size 0 also stands for a pipe or a device, whose read would block.
        if (files.Resolve(ConfigurationFile) is not { } path || !File.Exists(path) || new FileInfo(path).Length is 0 or > 1024 * 1024) return null;
        string? cdnRoot;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            cdnRoot = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("cdnRoot", out var member)
                && member.ValueKind == JsonValueKind.String ? member.GetString() : null;
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            return null;
        }
        if (cdnRoot is null) return null;
        var served = baseUrl.TrimEnd('/');
        if (Uri.TryCreate(cdnRoot.TrimEnd('/'), UriKind.Absolute, out var named) && Uri.TryCreate(served, UriKind.Absolute, out var own)
            && Uri.Compare(named, own, UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0)
            return null;
        return $"{ConfigurationFile} names cdnRoot {cdnRoot}, but this server answers at {served}: launchers fetch the package from {cdnRoot} "
            + "(right when a CDN or proxy there passes requests here; otherwise publish the configuration for this address)";
    }
}
