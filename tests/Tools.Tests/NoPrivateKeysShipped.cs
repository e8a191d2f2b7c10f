using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Tools.Tests;

/// <summary>
/// No private key is committed, and none lands in what the build puts out: whoever holds the key that
/// signs manifests decides what code every installation runs. Keys that tests make at run time are fine.
/// </summary>
public sealed partial class NoPrivateKeysShipped
{
    // A whole PEM block with a body, not the bare markers (the log masker names those).
    [GeneratedRegex(@"-----BEGIN ([A-Z]+ )*PRIVATE KEY-----\s*(?:[A-Za-z0-9+/=]+\s*){3,}-----END ([A-Z]+ )*PRIVATE KEY-----")]
    private static partial Regex PemPrivateKey();

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Launcher.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Launcher.sln above the tests");
    }

    /// <summary>Whether the file holds a PEM private key, as UTF-8/ASCII or as UTF-16 (string literals in assemblies).</summary>
    internal static bool HoldsPrivateKey(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.AsSpan().IndexOf("PRIVATE KEY"u8) >= 0 && PemPrivateKey().IsMatch(Encoding.Latin1.GetString(bytes))) return true;
        if (bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes("PRIVATE KEY")) < 0) return false;
        return PemPrivateKey().IsMatch(Encoding.Unicode.GetString(bytes)) || (bytes.Length > 1 && PemPrivateKey().IsMatch(Encoding.Unicode.GetString(bytes, 1, bytes.Length - 1)));
    }

    [SkippableFact]
    public void No_tracked_file_holds_a_private_key()
    {
        var root = RepositoryRoot();
        Skip.IfNot(Directory.Exists(Path.Combine(root, ".git")) || File.Exists(Path.Combine(root, ".git")), "not a git checkout");
        var git = new ProcessStartInfo("git", ["-C", root, "ls-files", "-z"]) { RedirectStandardOutput = true, UseShellExecute = false };
        Process process;
        try { process = Process.Start(git)!; }
        catch (System.ComponentModel.Win32Exception) { throw new SkipException("git is not installed"); }
        var files = process.StandardOutput.ReadToEnd().Split('\0', StringSplitOptions.RemoveEmptyEntries);
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        Assert.Contains("Launcher.sln", files);
        var holding = files.Select(f => Path.Combine(root, f)).Where(f => File.Exists(f) && HoldsPrivateKey(f)).ToArray();
        Assert.True(holding.Length == 0, "private keys in the repository:\n" + string.Join("\n", holding));
    }

    [Fact]
    public void No_build_output_holds_a_private_key()
    {
        var root = RepositoryRoot();
        // What ships (the app and the tools) and what these tests run from, which carries the same copies.
        var folders = new[] { "src", "tools" }
            .SelectMany(top => Directory.EnumerateDirectories(Path.Combine(root, top)))
            .Select(project => Path.Combine(project, "bin"))
            .Append(AppContext.BaseDirectory)
            .Where(Directory.Exists)
            .ToArray();
        Assert.Contains(folders, f => f.StartsWith(Path.Combine(root, "src", "App"), StringComparison.Ordinal));
        var holding = folders.SelectMany(f => Directory.EnumerateFiles(f, "*", SearchOption.AllDirectories)).Where(HoldsPrivateKey).ToArray();
        Assert.True(holding.Length == 0, "private keys in the build output:\n" + string.Join("\n", holding));
    }

    [Fact]
    public void The_scan_finds_a_key_in_text_and_in_an_assembly_string_but_not_the_bare_markers()
    {
        using var dir = new Fixtures.TempDir();
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var pem = key.ExportPkcs8PrivateKeyPem();
        File.WriteAllText(dir.Combine("key.pem"), pem);
        File.WriteAllBytes(dir.Combine("lib.dll"), [0x4d, 0x5a, .. Encoding.Unicode.GetBytes("\0x" + pem), 0]);
        File.WriteAllText(dir.Combine("masker.cs"), "\"-----BEGIN PRIVATE KEY-----\" + Mask + \"-----END PRIVATE KEY-----\"");
        File.WriteAllText(dir.Combine("public.pem"), key.ExportSubjectPublicKeyInfoPem());

        Assert.True(HoldsPrivateKey(dir.Combine("key.pem")));
        Assert.True(HoldsPrivateKey(dir.Combine("lib.dll")));
        Assert.False(HoldsPrivateKey(dir.Combine("masker.cs")));
        Assert.False(HoldsPrivateKey(dir.Combine("public.pem")));
    }
}
