using Engine;

namespace ThirdParty.Packages;

/// <summary>How a package finds its bundles. Only host play is built: server, built-in files and cache.</summary>
public enum PackagePlayMode
{
    EditorSimulation = 0,
    Offline = 1,
    HostPlay = 2,
}

/// <summary>Turns a file name of the package into its address on the server. Asked from download threads too, so keep it a plain function of its input.</summary>
public interface IRemoteAddressService
{
    string GetRemoteMainURL(string fileName);
    string GetRemoteFallbackURL(string fileName);
}

/// <summary>Tells whether a bundle file ships inside the application. Asked on the main thread.</summary>
public interface IBuiltinFileQuery
{
    bool QueryStreamingAssets(string packageName, string fileName);
}

/// <summary>The bundle a read service is asked about.</summary>
public readonly record struct BundleFileInfo(string BundleName, string FileLoadPath);

/// <summary>
/// Tells how protected bundles are read. Asked on the main thread. This package manager reads
/// protected bundles by skipping <see cref="LoadFromFileOffset"/> leading bytes; the memory and
/// stream forms are part of the interface but not used.
/// </summary>
public interface IBundleDecryption
{
    ulong LoadFromFileOffset(BundleFileInfo fileInfo);
    byte[] LoadFromMemory(BundleFileInfo fileInfo);
    Stream LoadFromStream(BundleFileInfo fileInfo);
    uint GetManagedReadBufferSize();
}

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

    /// <summary>The wall clock that manifest expiry is measured against; default: the system's.</summary>
    public TimeProvider? Clock { get; set; }

    internal string ResolveCacheRoot() => CacheRoot ?? Path.Combine(App.DataPath, "cache");

    internal string ResolveBuiltinRoot() => BuiltinRoot ?? Path.Combine(BuiltinResources.Root, AssetPackages.BuiltinFolderName);
}
