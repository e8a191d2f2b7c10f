using Microsoft.Win32.SafeHandles;

namespace ThirdParty.Packages;

/// <summary>
/// The writes and deletions of a package's cache that a failing device shows first: the file a
/// download writes, and the files the clean-up removes. A package is made with the disk; a store
/// that fails the way a full or read-only device does stands in for it where no such device can be had.
/// </summary>
internal interface IPackageStorage
{
    /// <summary>Opens (or creates) a download's file for reading and writing.</summary>
    SafeFileHandle OpenDownload(string path, FileShare share);

    /// <summary>Deletes a cache file; a file already gone is no fault.</summary>
    void Delete(string path);
}

/// <summary>The device's own file system.</summary>
internal sealed class DiskStorage : IPackageStorage
{
    public static readonly DiskStorage Instance = new();

    public SafeFileHandle OpenDownload(string path, FileShare share) => File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, share);

    public void Delete(string path) => PackageCache.TryDelete(path);
}
