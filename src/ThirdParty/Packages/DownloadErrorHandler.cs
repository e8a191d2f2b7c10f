namespace ThirdParty.Packages;

/// <summary>Called once when a download ends in failure: the first file that still failed after its attempts.</summary>
public delegate void DownloadErrorHandler(string fileName, string error);
