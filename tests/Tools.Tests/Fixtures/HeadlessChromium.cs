using System.Diagnostics;

namespace Tools.Tests.Fixtures;

/// <summary>
/// Screenshots of pages with the system's Chromium (Debian package "chromium") in headless mode, with a
/// throw-away profile and nothing that phones home. Use in [SkippableFact] tests.
/// </summary>
public static class HeadlessChromium
{
    public static string? Binary { get; } = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    public static bool IsAvailable => Binary is not null;

    /// <summary>Saves a PNG of <paramref name="url"/>; skips the calling test when Chromium is missing.</summary>
    public static async Task ScreenshotAsync(string url, string pngPath, int width = 1200, int height = 900)
    {
        Skip.IfNot(IsAvailable, "chromium is not installed (Debian package chromium)");
        using var profile = new TempDir();
        var start = new ProcessStartInfo(Binary!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[]
                 {
                     "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", $"--user-data-dir={profile.Path}",
                 })
            start.ArgumentList.Add(arg);
        // Chromium refuses to run as root inside its sandbox; only then is the sandbox turned off.
        if (Environment.IsPrivilegedProcess) start.ArgumentList.Add("--no-sandbox");
        start.ArgumentList.Add($"--screenshot={Path.GetFullPath(pngPath)}");
        start.ArgumentList.Add($"--window-size={width},{height}");
        start.ArgumentList.Add(url);

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(pngPath))!);
        File.Delete(pngPath);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"chromium did not finish the screenshot of {url}");
        }
        if (!File.Exists(pngPath))
            throw new InvalidOperationException($"chromium wrote no screenshot (exit {process.ExitCode}):\n{await output}\n{await errors}");
    }
}
