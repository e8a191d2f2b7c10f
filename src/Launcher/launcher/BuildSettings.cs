using Engine;
using ThirdParty.Packages;

namespace TamselGame;

/// <summary>
/// Values fixed per build, kept in the built-in data asset "BuildSettings"
/// (Resources/BuildSettings.asset.json).
/// </summary>
public sealed class BuildSettings : DataAsset
{
    /// <summary>Built-in resource path of the asset.</summary>
    public const string ResourcePath = "BuildSettings";

    /// <summary>The game's name as players know it: the window title.</summary>
    public string DisplayName = "";

    /// <summary>Root of the content server (HTTPS, ending in "/").</summary>
    public string DefaultCdnRoot = "";

    /// <summary>WeChat open-platform application identifier ("wx" and 16 hexadecimal digits).</summary>
    public string VxSdkAppId = "";

    /// <summary>Crash-reporter application identifier of the LOCAL network environment.</summary>
    public string CrashReporterAppIdLocal = "";

    /// <summary>Crash-reporter application identifier of the PUBLIC network environment.</summary>
    public string CrashReporterAppIdPublic = "";

    /// <summary>
    /// Base64 SubjectPublicKeyInfo of the studio's release key, the only key whose manifests this
    /// build trusts. Empty: no manifest is trusted (the resource update stops at its dialog).
    /// </summary>
    public string ManifestPublicKey = "";

    /// <summary>Leading bytes of a protected bundle file, shared with the asset build.</summary>
    public ulong BundleFileOffset = BundleArchive.DefaultProtectedOffset;

    /// <summary>Distribution channel of the build (a <see cref="ChannelID"/> value).</summary>
    public int ChannelId = (int)ChannelID.Pelora;

    /// <summary>Network environment of the build (PUBLIC when shipped).</summary>
    [System.Text.Json.Serialization.JsonConverter(typeof(System.Text.Json.Serialization.JsonStringEnumConverter<LauncherConfig.EnumNetType>))]
    public LauncherConfig.EnumNetType NetType = LauncherConfig.EnumNetType.PUBLIC;

    /// <summary>Set before the boot runs (tests, special builds); replaces <see cref="NetType"/>.</summary>
    public static LauncherConfig.EnumNetType? NetTypeOverride;

    /// <summary>Set by the app (--cdn-root) before the boot runs; replaces <see cref="DefaultCdnRoot"/>.</summary>
    public static string? CdnRootOverride;

    /// <summary>Set by the app before the boot runs (--manifest-key, or the embedded server's own key); replaces <see cref="ManifestPublicKey"/> for this run.</summary>
    public static string? ManifestPublicKeyOverride;

    /// <summary>Set by the app (--channel) before the boot runs; replaces <see cref="ChannelId"/>.</summary>
    public static int? ChannelOverride;

    // Loaded once per engine, from that engine's resources.
    private static readonly EngineLocal<BuildSettings?> Loaded = new();

    private static BuildSettings? _loaded
    {
        get => Loaded.Value;
        set => Loaded.Value = value;
    }

    /// <summary>
    /// The build settings of the running engine's resources, loaded once per resources folder.
    /// Without the asset (or without an engine) the defaults above apply and an error is logged.
    /// </summary>
    public static BuildSettings Current
    {
        get
        {
            if (_loaded is { } loaded) return loaded;
            var root = EngineContext.CurrentOrNull?.Options.ResourcesDir;
            BuildSettings? settings = null;
            if (root is not null)
            {
                try { settings = BuiltinResources.Load<BuildSettings>(ResourcePath); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error($"Build settings could not be read: {ex.Message}"); }
            }
            if (settings is null) Log.Error($"Built-in resource '{ResourcePath}' is missing; using empty build settings");
            return _loaded = settings ?? new BuildSettings();
        }
    }

    /// <summary>The CDN root the configuration fetch starts from.</summary>
    public static string CdnRoot => string.IsNullOrEmpty(CdnRootOverride) ? Current.DefaultCdnRoot : CdnRootOverride;

    /// <summary>The network environment the build's configuration starts from.</summary>
    public static LauncherConfig.EnumNetType Net => NetTypeOverride ?? Current.NetType;

    /// <summary>The key manifests must be signed with in this run.</summary>
    public static string TrustedManifestKey => string.IsNullOrEmpty(ManifestPublicKeyOverride) ? Current.ManifestPublicKey : ManifestPublicKeyOverride;

    /// <summary>The channel the build's configuration starts from.</summary>
    public static int Channel => ChannelOverride ?? Current.ChannelId;
}
