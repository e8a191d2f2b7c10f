namespace ThirdParty.Packages;

/// <summary>Called on the main thread whenever the counts of a download change.</summary>
public delegate void DownloadProgressHandler(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes);
