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

    /// <summary>
    /// Share of the link's best measured rate that fetching a release ahead of its day may take
    /// while the game runs (above 0, at most 1).
    /// </summary>
    public double PreDownloadLinkShare = 0.25;

    /// <summary>A fixed cap in bytes per second for fetching a release ahead instead of the share; 0: the share.</summary>
    public long PreDownloadMaxBytesPerSecond;

    /// <summary>Network environment of the build (PUBLIC when shipped).</summary>
    [System.Text.Json.Serialization.JsonConverter(typeof(System.Text.Json.Serialization.JsonStringEnumConverter<LauncherConfig.EnumNetType>))]
    public LauncherConfig.EnumNetType NetType = LauncherConfig.EnumNetType.PUBLIC;

    // Loaded once per engine, from that engine's resources.
    private static readonly EngineLocal<BuildSettings?> Loaded = new();

    private static BuildSettings? _loaded
    {
        get => Loaded.Value;
        set => Loaded.Value = value;
    }

    /// <summary>
    /// The build settings of the running engine's resources, loaded once per engine. Without the
    /// asset the defaults above apply and an error is logged; without an engine (the static
    /// configuration's defaults set before any engine runs) they apply as well.
    /// </summary>
    public static BuildSettings Current
    {
        get
        {
            if (EngineContext.CurrentOrNull is null) return new BuildSettings();
            if (_loaded is { } loaded) return loaded;
            BuildSettings? settings = null;
            try { settings = BuiltinResources.Load<BuildSettings>(ResourcePath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error($"Build settings could not be read: {ex.Message}"); }
            if (settings is null) Log.Error($"Built-in resource '{ResourcePath}' is missing; using empty build settings");
            return _loaded = settings ?? new BuildSettings();
        }
    }

    /// <summary>
    /// How this build fetches a release ahead of its day. A value out of range is logged and its
    /// default taken: a share of 0 would hold the fetch still for ever.
    /// </summary>
    public PreDownloadOptions PreDownloadOptions()
    {
        var options = new PreDownloadOptions();
        if (PreDownloadLinkShare is > 0 and <= 1) options.LinkShare = PreDownloadLinkShare;
        else Log.Error($"Build setting PreDownloadLinkShare {PreDownloadLinkShare} is not above 0 and at most 1; using {options.LinkShare}");
        if (PreDownloadMaxBytesPerSecond >= 0) options.MaxBytesPerSecond = PreDownloadMaxBytesPerSecond;
        else Log.Error($"Build setting PreDownloadMaxBytesPerSecond {PreDownloadMaxBytesPerSecond} is negative; using the share");
        return options;
    }

    // What this run's engine was made with over the build's values (command line, tests).
    private static BuildOverrides Overrides => EngineContext.Current.Options.Layer<BuildOverrides>();

    /// <summary>The CDN root the configuration fetch starts from.</summary>
    public static string CdnRoot => Overrides.CdnRoot is { Length: > 0 } root ? root : Current.DefaultCdnRoot;

    /// <summary>The network environment the build's configuration starts from.</summary>
    public static LauncherConfig.EnumNetType Net => Overrides.NetType ?? Current.NetType;

    /// <summary>The key manifests must be signed with in this run.</summary>
    public static string TrustedManifestKey => Overrides.ManifestPublicKey is { Length: > 0 } key ? key : Current.ManifestPublicKey;

    /// <summary>The channel the build's configuration starts from.</summary>
    public static int Channel => Overrides.Channel ?? Current.ChannelId;
}
