namespace ThirdParty.Packages;

/// <summary>
/// Tells how protected bundles are read. Asked on the main thread. This package manager reads
/// protected bundles by skipping <see cref="LoadFromFileOffset"/> leading bytes.
/// </summary>
public interface IBundleDecryption
{
    ulong LoadFromFileOffset(BundleFileInfo fileInfo);
    uint GetManagedReadBufferSize();
}
