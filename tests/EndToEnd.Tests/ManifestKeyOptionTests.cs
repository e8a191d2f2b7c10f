using System.Security.Cryptography;
using TamselApp;

namespace EndToEnd.Tests;

/// <summary>--manifest-key: a public key PEM trusted for one run; anything else is a bad command line.</summary>
public sealed class ManifestKeyOptionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tamsel-e2e-key-").FullName;
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        _key.Dispose();
        // A folder that cannot be removed should not fail a test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_public_key_pem_is_taken_as_the_trusted_key_of_the_run()
    {
        var options = AppOptions.Parse(["--manifest-key", Write("release.pub.pem", _key.ExportSubjectPublicKeyInfoPem())]);
        // The option holds the key as Base64 of its DER bytes, without the PEM header, footer and
        // line breaks.
        Assert.Equal(Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo()), options.ManifestKey);
        Assert.Null(AppOptions.Parse([]).ManifestKey);
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "private", "holds a private key" },
        { "missing", "is not a usable" },
        { "not a key", "is not a usable" },
        { "rsa", "is not a usable" },
        // The value for the build settings, given where the PEM belongs: say which file to use.
        { "pub.txt", "give the .pub.pem file" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_but_a_p256_public_key_pem_gives_exit_code_2(string what, string message)
    {
        using var rsa = RSA.Create(2048);
        var path = what switch
        {
            // The app needs only the public half; being handed the private one is a mistake worth stopping at.
            "private" => Write("k.pem", _key.ExportPkcs8PrivateKeyPem()),
            "missing" => Path.Combine(_dir, "none.pem"),
            "rsa" => Write("rsa.pem", rsa.ExportSubjectPublicKeyInfoPem()),
            "pub.txt" => Write("release.pub.txt", Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo())),
            _ => Write("k.pem", "hello"),
        };
        var error = new StringWriter();
        int code = TamselApp.Program.Run(["--manifest-key", path], new StringWriter(), error, _ => 0);
        Assert.Equal(2, code);
        Assert.Contains("--manifest-key", error.ToString());
        Assert.Contains(message, error.ToString());
        Assert.DoesNotContain("BEGIN", error.ToString());
        Assert.DoesNotContain("(Parameter", error.ToString());
    }
}
