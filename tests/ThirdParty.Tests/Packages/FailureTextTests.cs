using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>The failure texts that reach the log name the real cause.</summary>
public sealed class FailureTextTests
{
    [SkippableFact]
    public void A_write_to_a_full_disk_is_described_as_a_full_disk_not_a_lost_connection()
    {
        // /dev/full answers every write with ENOSPC: the runtime's own exception for a full disk.
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full");
        var error = Assert.ThrowsAny<IOException>(() =>
        {
            using var stream = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            stream.Write(new byte[64 * 1024]);
            stream.Flush();
        });
        Assert.StartsWith("disk full: ", PackageHttp.Describe(error));
        // What HttpClient throws for a body cut short, and for any other failed read or write of a file.
        Assert.StartsWith("connection lost: ", PackageHttp.Describe(new HttpIOException(HttpRequestError.ResponseEnded, "The response ended prematurely.")));
        Assert.StartsWith("file error: ", PackageHttp.Describe(new IOException("Permission denied")));
    }
}
