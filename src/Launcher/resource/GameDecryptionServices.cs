using ThirdParty.Packages;

namespace TamselGame;

/// <summary>How protected bundles are read: by skipping the build's fixed number of leading bytes.</summary>
public class GameDecryptionServices : IBundleDecryption
{
    public ulong LoadFromFileOffset(BundleFileInfo fileInfo)
    {
        return BuildSettings.Current.BundleFileOffset;
    }

    public byte[] LoadFromMemory(BundleFileInfo fileInfo)
    {
        throw new NotSupportedException("Protected bundles are read from a file offset only");
    }

    public Stream LoadFromStream(BundleFileInfo fileInfo)
    {
        throw new NotSupportedException("Protected bundles are read from a file offset only");
    }

    public uint GetManagedReadBufferSize()
    {
        return 1024;
    }
}
