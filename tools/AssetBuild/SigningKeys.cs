using System.Security.Cryptography;

namespace AssetBuild;

/// <summary>The manifest signing key: an ECDSA P-256 private key in a PEM file (PKCS#8).</summary>
public static class SigningKeys
{
    public static ECDsa LoadOrCreate(string path, bool create, Action<string>? progress = null)
    {
        if (!File.Exists(path))
        {
            if (!create) throw new BuildRefusedException($"the signing key {path} does not exist (make one with --new-key FILE)");
            var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            WritePrivate(path, key.ExportPkcs8PrivateKeyPem() + "\n");
            File.WriteAllText(PublicKeyPath(path), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()) + "\n");
            File.WriteAllText(PublicKeyPemPath(path), key.ExportSubjectPublicKeyInfoPem() + "\n");
            progress?.Invoke($"Created signing key {path}; public key in {PublicKeyPath(path)} (and as PEM, for the app's --manifest-key, in {PublicKeyPemPath(path)})");
            return key;
        }
        var pem = File.ReadAllText(path);
        // A public key imports without complaint and fails only when signing, with the crypto library's error code.
        if (!pem.Contains("PRIVATE KEY", StringComparison.Ordinal))
            throw new BuildRefusedException(pem.Contains("PUBLIC KEY", StringComparison.Ordinal)
                ? $"{path} holds a public key; --key needs the private key file (the one --new-key wrote, not its .pub.pem)"
                : $"{path} holds no PEM private key");
        var loaded = ECDsa.Create();
        try
        {
            loaded.ImportFromPem(pem);
        }
        catch (ArgumentException)
        {
            loaded.Dispose();
            throw new BuildRefusedException($"{path} holds no usable ECDSA private key");
        }
        if (loaded.KeySize != 256)
        {
            loaded.Dispose();
            throw new BuildRefusedException($"{path}: manifest keys must be ECDSA P-256");
        }
        return loaded;
    }

    /// <summary>
    /// A new file readable by its owner only from the moment it exists: created with that mode, not
    /// narrowed after the key is already in it. Refuses to replace an existing file.
    /// </summary>
    private static void WritePrivate(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var writer = new StreamWriter(path, new System.Text.UTF8Encoding(false), options);
        writer.Write(text);
    }

    /// <summary>Beside the key: the base64 SubjectPublicKeyInfo, the value of the ManifestPublicKey build setting.</summary>
    public static string PublicKeyPath(string keyPath) => Path.ChangeExtension(keyPath, ".pub.txt");

    /// <summary>Beside the key: the public key as PEM, what the app's --manifest-key takes.</summary>
    public static string PublicKeyPemPath(string keyPath) => Path.ChangeExtension(keyPath, ".pub.pem");
}
