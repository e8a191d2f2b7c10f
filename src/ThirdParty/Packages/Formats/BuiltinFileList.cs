using System.Text.Json;
using System.Text.Json.Serialization;

namespace ThirdParty.Packages;

/// <summary>
/// The list of bundle files that ship inside the application, written by the asset build as
/// the built-in data asset "BuildinFileManifest" (file BuildinFileManifest.asset.json):
/// <code>{"FormatVersion":1,"BuildinFiles":["a_0123.bundle"]}</code>
/// The launcher's data asset reads "BuildinFiles"; the names are the bundle file names exactly
/// as the package manager asks about them. The bundles themselves lie in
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
        if (dto?.BuildinFiles is null) throw new FormatException($"{origin}: no BuildinFiles list");
        if (dto.FormatVersion != CurrentVersion) throw new FormatException($"{origin}: built-in file list format {dto.FormatVersion} is not supported (expected {CurrentVersion})");
        return dto.BuildinFiles;
    }

    internal sealed class Dto
    {
        public int FormatVersion { get; set; }
        public List<string>? BuildinFiles { get; set; }
    }
}

[JsonSerializable(typeof(BuiltinFileList.Dto))]
internal sealed partial class BuiltinListJson : JsonSerializerContext;
