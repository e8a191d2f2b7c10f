using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// The list of bundle files that ship inside the application, written by the asset build as
/// the built-in data asset "BuildinFileManifest" (file BuildinFileManifest.asset.json):
/// <code>{"FormatVersion":1,"BuildinFiles":["a_0123.bundle"]}</code>
/// The launcher reads it through <see cref="Parse"/>; the names are the bundle file names exactly
/// as the package manager asks about them. A list without "FormatVersion" is version 1 (the
/// launcher's data asset form). The bundles themselves lie in
/// &lt;built-in folder&gt;/<see cref="AssetPackages.BuiltinFolderName"/>/&lt;package&gt;/.
/// </summary>
public static class BuiltinFileList
{
    public const string AssetName = "BuildinFileManifest";
    public const string FileName = AssetName + ".asset.json";
    public const int CurrentVersion = 1;

    public static byte[] ToBytes(IEnumerable<string> fileNames) => JsonSerializer.SerializeToUtf8Bytes(
        new Dto { FormatVersion = CurrentVersion, BuildinFiles = fileNames.Select(n => PackageFileNames.Checked(n, "bundle file name")).Distinct().Order(StringComparer.Ordinal).ToList() },
        BuiltinListJson.Default.Dto);

    public static IReadOnlyList<string> Parse(ReadOnlySpan<byte> utf8, string origin)
    {
        Dto? dto;
        try
        {
            dto = JsonSerializer.Deserialize(utf8, BuiltinListJson.Default.Dto);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{origin}: not a valid built-in file list ({ex.Message})", ex);
        }
        if (dto is null) throw new FormatException($"{origin}: not a built-in file list (null)");
        var version = dto.FormatVersion ?? CurrentVersion;
        if (version != CurrentVersion) throw new FormatException($"{origin}: built-in file list format {version} is not supported (expected {CurrentVersion})");
        // A list that names nothing means no bundle ships with the application; say so rather than fail the package's start.
        if (dto.BuildinFiles is null)
        {
            Log.Warning($"{origin}: BuildinFiles is missing or null; no bundle is treated as built in");
            return [];
        }
        if (dto.BuildinFiles.Contains(null!))
        {
            Log.Warning($"{origin}: BuildinFiles holds null entries; they are left out");
            return dto.BuildinFiles.Where(n => n is not null).ToList();
        }
        return dto.BuildinFiles;
    }

    internal sealed class Dto
    {
        public int? FormatVersion { get; set; }
        public List<string>? BuildinFiles { get; set; }
    }
}

[JsonSerializable(typeof(BuiltinFileList.Dto))]
internal sealed partial class BuiltinListJson : JsonSerializerContext;
