using System.Text.RegularExpressions;
using Microsoft.AspNetCore.StaticFiles;

namespace ContentServer.Files;

/// <summary>Content types and cache rules of the served files.</summary>
public static partial class ContentHeaders
{
    /// <summary>Files named by their content never change: caches may keep them for a year without asking.</summary>
    public const string Immutable = "public, max-age=31536000, immutable";

    /// <summary>Files whose content changes under the same name: caches must ask (ETag / Last-Modified) every time.</summary>
    public const string Revalidate = "no-cache";

    public static FileExtensionContentTypeProvider CreateContentTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".json"] = "application/json; charset=utf-8";
        types.Mappings[".txt"] = "text/plain; charset=utf-8";
        types.Mappings[".html"] = "text/html; charset=utf-8";
        types.Mappings[".htm"] = "text/html; charset=utf-8";
        types.Mappings[".version"] = "application/json; charset=utf-8";
        types.Mappings[".sig"] = "application/octet-stream";
        types.Mappings[".hash"] = "text/plain; charset=utf-8";
        types.Mappings[".bytes"] = "application/octet-stream";
        types.Mappings[".bundle"] = "application/octet-stream";
        types.Mappings[".manifest"] = "application/octet-stream";
        return types;
    }

    /// <summary>
    /// Cache-Control for a file name. Only a name that carries a content hash is immutable, and never a
    /// version file, manifest or configuration document (those name the current state, not one content).
    /// </summary>
    public static string CacheControlFor(string fileName)
    {
        var lower = fileName.ToLowerInvariant();
        if (lower.EndsWith(".json") || lower.EndsWith(".version") || lower.EndsWith(".txt") || lower.EndsWith(".html")
            || lower.Contains("manifest") || lower.Contains("version"))
            return Revalidate;
        return ContentHash().IsMatch(fileName) ? Immutable : Revalidate;
    }

    // A run of 16 or more hex digits standing alone between separators: "core_3fa4...c2.bundle".
    [GeneratedRegex("(?:^|[_.-])[0-9a-fA-F]{16,}(?:[_.-]|$)")]
    private static partial Regex ContentHash();
}
