namespace ThirdParty.Packages;

/// <summary>Turns a file name of the package into its address on the server. Asked from download threads too, so keep it a plain function of its input.</summary>
public interface IRemoteAddressService
{
    string GetRemoteMainURL(string fileName);
    string GetRemoteFallbackURL(string fileName);
}
