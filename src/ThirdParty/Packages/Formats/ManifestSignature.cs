using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ThirdParty.Packages;

/// <summary>
/// The signature file beside a manifest (JSON, format version 1): ECDSA P-256 with SHA-256 over
/// the manifest's exact bytes, the signature in IEEE P1363 form (r|s, 64 bytes), base64.
/// <code>{"format":"tamsel-manifest-signature","version":1,"algorithm":"ECDSA-P256-SHA256","keyId":"..","signature":".."}</code>
/// The key id (first 16 hex digits of SHA-256 over the public key) only helps to tell keys apart
/// in error texts; trust comes from the verification alone.
/// </summary>
public static class ManifestSignature
{
    public const string FormatName = "tamsel-manifest-signature";
    public const int CurrentVersion = 1;
    public const string Algorithm = "ECDSA-P256-SHA256";

    /// <summary>Signs manifest bytes with a P-256 private key and returns the signature file's bytes.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> manifest, ECDsa privateKey)
    {
        CheckCurve(privateKey);
        var signature = privateKey.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var dto = new Dto { Format = FormatName, Version = CurrentVersion, Algorithm = Algorithm, KeyId = KeyId(privateKey), Signature = Convert.ToBase64String(signature) };
        return JsonSerializer.SerializeToUtf8Bytes(dto, SignatureJson.Default.Dto);
    }

    /// <summary>
    /// Checks a signature file against manifest bytes and the trusted public key (base64
    /// SubjectPublicKeyInfo). Throws <see cref="ManifestSignatureException"/> when it does not hold.
    /// </summary>
    public static void Verify(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signatureFile, string? trustedPublicKey, string origin) =>
        VerifyHash(SHA256.HashData(manifest), signatureFile, trustedPublicKey, origin);

    /// <summary>The same check over the manifest's SHA-256, for bytes that were hashed as they arrived.</summary>
    public static void VerifyHash(ReadOnlySpan<byte> manifestSha256, ReadOnlySpan<byte> signatureFile, string? trustedPublicKey, string origin)
    {
        if (string.IsNullOrWhiteSpace(trustedPublicKey))
            throw new ManifestSignatureException($"{origin}: no manifest public key is configured, so no manifest can be trusted");
        Dto? dto;
        try
        {
            dto = JsonSerializer.Deserialize(signatureFile, SignatureJson.Default.Dto);
        }
        catch (JsonException ex)
        {
            throw new ManifestSignatureException($"{origin}: the signature file does not parse ({ex.Message})");
        }
        if (dto is null || dto.Format != FormatName) throw new ManifestSignatureException($"{origin}: not a manifest signature file");
        if (dto.Version != CurrentVersion) throw new ManifestSignatureException($"{origin}: signature format {dto.Version} is not supported (expected {CurrentVersion})");
        if (dto.Algorithm != Algorithm) throw new ManifestSignatureException($"{origin}: signature algorithm '{dto.Algorithm}' is not supported");
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(dto.Signature ?? "");
        }
        catch (FormatException)
        {
            throw new ManifestSignatureException($"{origin}: the signature is not base64");
        }
        using var key = ImportPublicKey(trustedPublicKey);
        if (signature.Length != 64 || manifestSha256.Length != SHA256.HashSizeInBytes
            || !key.VerifyHash(manifestSha256, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            throw new ManifestSignatureException($"{origin}: the manifest signature does not match (signed with key {dto.KeyId}, trusted key {KeyId(key)})");
    }

    /// <summary>The trusted key from its base64 SubjectPublicKeyInfo.</summary>
    public static ECDsa ImportPublicKey(string base64Spki)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(base64Spki.Trim()), out _);
            CheckCurve(key);
            return key;
        }
        // A curve this platform does not know is as unusable as a malformed key.
        catch (Exception ex) when (ex is FormatException or CryptographicException or PlatformNotSupportedException)
        {
            key.Dispose();
            throw new ManifestSignatureException($"the configured manifest public key is not an ECDSA P-256 public key ({ex.Message})");
        }
    }

    /// <summary>The base64 SubjectPublicKeyInfo of a key (what the build settings carry).</summary>
    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    public static string KeyId(ECDsa key) => Convert.ToHexStringLower(SHA256.HashData(key.ExportSubjectPublicKeyInfo()))[..16];

    private static void CheckCurve(ECDsa key)
    {
        if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            throw new CryptographicException("manifest keys must be ECDSA on the P-256 curve");
    }

    internal sealed class Dto
    {
        [JsonPropertyName("format")] public string? Format { get; set; }
        [JsonPropertyName("version")] public int Version { get; set; }
        [JsonPropertyName("algorithm")] public string? Algorithm { get; set; }
        [JsonPropertyName("keyId")] public string? KeyId { get; set; }
        [JsonPropertyName("signature")] public string? Signature { get; set; }
    }
}

[JsonSerializable(typeof(ManifestSignature.Dto))]
internal sealed partial class SignatureJson : JsonSerializerContext;
