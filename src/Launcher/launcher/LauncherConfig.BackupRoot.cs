using System.Text.Json;
using Engine;

namespace TamselGame;

public static partial class LauncherConfig
{
    /// <summary>The document member that names a second CDN root; beside the 17 members, read only when present.</summary>
    public const string BackupRootMember = "cdnRootBackup";

    /// <summary>
    /// A second resource server root, from the document's "cdnRootBackup": the package's fallback
    /// address (a request that fails on one root goes to the other). Null without one: the fallback
    /// address is then the main one, as always.
    /// </summary>
    public static string? CDN_ROOT_BACKUP;

    // The document was read whole already; this looks at the one optional member. A value that is not an
    // absolute http(s) address is left out with a warning: a second root is a help, never a reason to stop.
    private static string? ReadBackupRoot(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (!doc.RootElement.TryGetProperty(BackupRootMember, out var value) || value.ValueKind != JsonValueKind.String) return null;
        var text = value.GetString();
        if (string.IsNullOrEmpty(text)) return null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)) return text;
        Log.Warning($"Configuration member {BackupRootMember} is not an http(s) address and is left out: {LauncherConfigException.Shorten(text)}");
        return null;
    }
}
