using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentServer;

/// <summary>Turns the repository's sample content (content/) into a served root for a running server.</summary>
public static class SampleContent
{
    /// <summary>
    /// The placeholder for the server's address without a trailing "/" (the launcher puts "/" between
    /// `cdnRoot` and the package path); the only one replaced here.
    /// </summary>
    public const string ServerPlaceholder = "{server}";

    public const string ConfigTemplate = "platform/cfg_tamsel.template.json";
    public const string ConfigDocument = "platform/cfg_tamsel.json";

    private static readonly JsonSerializerOptions Output = new()
    {
        WriteIndented = true,
        // A file for people and the launcher, not for embedding in HTML: keep Chinese readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Writes a configuration document from the template: members of <paramref name="overrides"/> are set
    /// (a null value removes the member), then every "{server}" in a string value becomes
    /// <paramref name="serverBaseUrl"/>. Other placeholders such as "{0}" stay. Written atomically.
    /// </summary>
    public static void WriteConfig(string templatePath, string outputPath, string serverBaseUrl,
        IReadOnlyDictionary<string, string?>? overrides = null)
    {
        var baseUrl = serverBaseUrl.TrimEnd('/');
        var doc = JsonNode.Parse(File.ReadAllText(templatePath)) as JsonObject
            ?? throw new InvalidDataException($"{templatePath}: the configuration template is not a JSON object");
        foreach (var (name, value) in overrides ?? new Dictionary<string, string?>())
        {
            if (value is null) doc.Remove(name);
            else doc[name] = value;
        }
        foreach (var name in doc.Select(m => m.Key).ToList())
        {
            if (doc[name] is JsonValue v && v.TryGetValue<string>(out var text))
                doc[name] = text.Replace(ServerPlaceholder, baseUrl, StringComparison.Ordinal);
        }
        WriteAtomically(outputPath, doc.ToJsonString(Output) + "\n");
    }

    /// <summary>
    /// Copies the sample content into a served root: docs/ as they are, and the configuration document
    /// written from its template for <paramref name="serverBaseUrl"/>.
    /// </summary>
    public static void Publish(string contentDir, string rootDir, string serverBaseUrl,
        IReadOnlyDictionary<string, string?>? overrides = null)
    {
        var docs = Path.Combine(contentDir, "docs");
        if (Directory.Exists(docs))
        {
            var target = Directory.CreateDirectory(Path.Combine(rootDir, "docs")).FullName;
            foreach (var file in Directory.EnumerateFiles(docs, "*.txt"))
                File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
        }
        WriteConfig(Path.Combine(contentDir, ConfigTemplate), Path.Combine(rootDir, ConfigDocument), serverBaseUrl, overrides);
    }

    /// <summary>
    /// The members of a configuration document already at <paramref name="documentPath"/> that a
    /// new one from the template would lose: every string member the studio changed or added, except
    /// those the template derives from the server's address. Empty when there is no document yet.
    /// </summary>
    public static Dictionary<string, string?> EditedMembers(string templatePath, string documentPath)
    {
        var edited = new Dictionary<string, string?>();
        if (!File.Exists(documentPath)) return edited;
        JsonObject? existing;
        try
        {
            existing = JsonNode.Parse(File.ReadAllText(documentPath)) as JsonObject;
        }
        catch (JsonException)
        {
            existing = null;
        }
        if (existing is null)
            throw new InvalidDataException($"{documentPath} is not a JSON object; mend it or delete it, it is not replaced");
        var template = JsonNode.Parse(File.ReadAllText(templatePath)) as JsonObject
            ?? throw new InvalidDataException($"{templatePath}: the configuration template is not a JSON object");
        foreach (var (name, node) in existing)
        {
            if (node is not JsonValue v || !v.TryGetValue<string>(out var value)) continue;
            var fromTemplate = template[name] is JsonValue t && t.TryGetValue<string>(out var text) ? text : null;
            if (fromTemplate is not null && (fromTemplate.Contains(ServerPlaceholder, StringComparison.Ordinal) || fromTemplate == value)) continue;
            edited[name] = value;
        }
        return edited;
    }

    /// <summary>The nearest "content" folder holding the configuration template, from <paramref name="startDir"/> upwards.</summary>
    public static string? FindContentDir(string startDir)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(startDir)); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ConfigTemplate))) return candidate;
        }
        return null;
    }

    private static void WriteAtomically(string path, string text)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // A dot name: the server never serves hidden files, so no client sees the half-written document.
        var temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
            {
                writer.Write(text);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
