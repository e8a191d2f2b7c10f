using Engine;

namespace ThirdParty.Packages;

/// <summary>Parameters of a host-play initialisation. Unset values take the defaults named below.</summary>
public sealed class HostPlayOptions
{
    public IBundleDecryption? DecryptionService { get; set; }

    public IBuiltinFileQuery? BuiltinQueryService { get; set; }

    public IRemoteAddressService? RemoteService { get; set; }

    /// <summary>Folder of the local cache; default: "cache" in the application's data folder.</summary>
    public string? CacheRoot { get; set; }

    /// <summary>Folder of the built-in bundles; default: <see cref="AssetPackages.BuiltinFolderName"/> in the built-in resources.</summary>
    public string? BuiltinRoot { get; set; }

    /// <summary>Base64 SubjectPublicKeyInfo that manifests must be signed with. Without one no manifest is trusted.</summary>
    public string? ManifestPublicKey { get; set; }

    /// <summary>
    /// The device's stored identifier. With one, a rollout record beside the version file may offer
    /// this device a newer version (<see cref="RolloutRecord.Bucket"/>); without one no record is asked for.
    /// </summary>
    public string? DeviceIdentifier { get; set; }

    internal string ResolveCacheRoot() => CacheRoot ?? Path.Combine(App.DataPath, "cache");

    internal string ResolveBuiltinRoot() => BuiltinRoot ?? Path.Combine(BuiltinResources.Root, AssetPackages.BuiltinFolderName);
}
