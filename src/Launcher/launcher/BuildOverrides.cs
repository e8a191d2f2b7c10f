namespace TamselGame;

/// <summary>
/// Values of one run that replace the build settings, carried by the engine's options
/// (<c>EngineOptions.Layer&lt;BuildOverrides&gt;()</c>) and set before the boot runs.
/// </summary>
public sealed class BuildOverrides
{
    /// <summary>--cdn-root, or the embedded server's address; replaces <see cref="BuildSettings.DefaultCdnRoot"/>.</summary>
    public string? CdnRoot { get; set; }

    /// <summary>--manifest-key, or the embedded server's own key; replaces <see cref="BuildSettings.ManifestPublicKey"/>.</summary>
    public string? ManifestPublicKey { get; set; }

    /// <summary>--channel; replaces <see cref="BuildSettings.ChannelId"/>.</summary>
    public int? Channel { get; set; }

    /// <summary>Tests and special builds; replaces <see cref="BuildSettings.NetType"/>.</summary>
    public LauncherConfig.EnumNetType? NetType { get; set; }
}
