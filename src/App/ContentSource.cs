using System.Reflection;
using System.Text.Json;
using TamselGame;

namespace TamselApp;

/// <summary>
/// Which content server a start talks to and which manifest key it trusts: the command line's
/// --cdn-root, else the build settings' DefaultCdnRoot with their ManifestPublicKey, else (a
/// development build that names neither) the embedded sample server with its own key.
/// </summary>
public sealed record ContentSource(string? CdnRoot, string? TrustedKey)
{
    /// <summary>True when the embedded server is to be started (nothing names a server).</summary>
    public bool Embedded => CdnRoot is null;

    /// <summary>The assembly of the embedded default; a development build carries it, a published one does not.</summary>
    public const string EmbeddedAssembly = "EmbeddedServer";

    /// <summary>Decides from the command line and the build settings; a combination that cannot work is a <see cref="ArgumentException"/> with one line.</summary>
    public static ContentSource Choose(AppOptions options, BuildSettings settings)
    {
        var settingsRoot = string.IsNullOrWhiteSpace(settings.DefaultCdnRoot) ? null : settings.DefaultCdnRoot.Trim();
        var settingsKey = string.IsNullOrWhiteSpace(settings.ManifestPublicKey) ? null : settings.ManifestPublicKey.Trim();
        if (options.CdnRoot is { } root)
            // A key given for this run, else the build's release key (an empty one trusts nothing, and the launcher says so).
            return new ContentSource(root, options.ManifestKey ?? settingsKey);

        if (settingsRoot is null && settingsKey is not null)
            throw new ArgumentException("the build settings name a ManifestPublicKey but no DefaultCdnRoot: set the content server's root as well, or pass --cdn-root");
        if (settingsRoot is not null)
        {
            var normalized = AppOptions.NormalizeCdnRoot(settingsRoot)
                ?? throw new ArgumentException($"the build settings' DefaultCdnRoot is not an http(s) address: {settingsRoot}");
            var key = options.ManifestKey ?? settingsKey
                ?? throw new ArgumentException("the build settings name a DefaultCdnRoot but no ManifestPublicKey: no manifest of that server would be trusted (set the key printed by AssetBuild --new-key)");
            if (options.ConfigOverrides.Count > 0)
                throw new ArgumentException($"--config changes the embedded server's configuration document; this build goes to {normalized}, whose own document counts");
            return new ContentSource(normalized, key);
        }
        if (options.ManifestKey is not null)
            throw new ArgumentException("--manifest-key is for a server of one's own (--cdn-root); the embedded server trusts its own key");
        return new ContentSource(null, null);
    }

    /// <summary>The build settings as shipped in the resources folder, read before any engine exists.</summary>
    public static BuildSettings ReadBuildSettings(string resourcesDir)
    {
        var path = Path.Combine(resourcesDir, BuildSettings.ResourcePath + ".asset.json");
        try
        {
            return JsonSerializer.Deserialize<BuildSettings>(File.ReadAllBytes(path), new JsonSerializerOptions { IncludeFields = true })
                ?? throw new ArgumentException($"the build settings {path} are empty");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"the build settings {path} cannot be read: {ex.Message}");
        }
        catch (JsonException ex)
        {
            throw new ArgumentException($"the build settings {path} are not valid JSON: {ex.Message}");
        }
    }

    /// <summary>Starts the embedded server: its root, the key it signs with, and what stops it.</summary>
    public delegate Task<(string BaseUrl, string PublicKey, IAsyncDisposable Server)> EmbeddedStart(
        string dataDir, IReadOnlyDictionary<string, string?> configOverrides, Action<string> log);

    /// <summary>
    /// The embedded default's entry, found by name so that the app compiles and publishes without
    /// it; null in a build that does not carry it (a player's build).
    /// </summary>
    public static EmbeddedStart? FindEmbeddedServer()
    {
        Assembly assembly;
        try
        {
            assembly = Assembly.Load(new AssemblyName(EmbeddedAssembly));
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        var method = assembly.GetType("TamselDev.EmbeddedServer", throwOnError: true)!.GetMethod("StartForApp", BindingFlags.Public | BindingFlags.Static)
            ?? throw new MissingMethodException("TamselDev.EmbeddedServer", "StartForApp");
        return method.CreateDelegate<EmbeddedStart>();
    }
}
