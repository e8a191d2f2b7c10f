using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace TamselGame;

/// <summary>
/// The launcher's configuration: development defaults, then the build's values
/// (<see cref="InitScriptCompilation"/>), then the remote document (<see cref="InitPlatform"/>).
/// </summary>
public static partial class LauncherConfig
{
    /// <summary>Network environment of the build.</summary>
    public enum EnumNetType
    {
        /// <summary>
        /// BuildSettings reads this type from its asset by member name, so renaming a member breaks
        /// assets that use the old name.
        /// </summary>
        DEV = 0,
        LOCAL = 1,
        TEMP = 2,
        TISHEN = 3,
        PUBLIC = 4,
    }

    /// <summary>The configuration document; every member is a string.</summary>
    public sealed class Result
    {
        /// <summary>
        /// The field names are the JSON keys, matched by reflection and case. Renaming one changes
        /// the document format, and a field of another type would fail when ReadDocument stores a
        /// string in it.
        /// </summary>
        public string? cdnRoot;
        public string? logApiUrl;
        public string? apkVersion;
        public string? serverStatus;
        public string? onDebug;
        public string? manifest_v;
        public string? privacy_v;
        public string? statusPrompt;
        public string? updateAppPrompt;
        public string? updateResPrompt;
        public string? promptSizeMB;
        public string? updateUrl;
        public string? peloraAdId;
        public string? gameId;
        public string? showLog;
        public string? updateEndTime;
        public string? isUsePeloraIos;
    }

    public const string DllDirHotfix = ThirdParty.Packages.PackageLayout.GameModuleFolder;
    public const string DllDirAOT = ThirdParty.Packages.PackageLayout.AotMetadataFolder;
    public const int HTTP_GET_TIME_OUT = 3;
    public const int HTTP_POST_TIME_OUT = 15;
    public const string SQL_FILE_NAME = "excelConfig.sqlite.bytes";
    public const string LAST_LOGIN_IS_AGREE_KEY = "LAST_LOGIN_IS_AGREE_KEY_6";

    public static EnumNetType netType;
    public static string? cfgName;
    /// <summary>
    /// Comes from the remote document, whereas launcherRootUrl comes from the build and is where
    /// the document itself is fetched.
    /// </summary>
    public static string? CDN_ROOT;
    public static string? launcherRootUrl;
    /// <summary>
    /// Still holds the placeholder {cfgName}; LauncherController fills it in just before the
    /// request.
    /// </summary>
    public static string? cfgUrl;
    public static int platformId;
    public static int ChannelId;
    public static string? logApiRootUrl;
    public static string? logApiReportLauncherUrl;
    public static string? apkVersion;
    /// <summary>
    /// The value 1 stops start-up at the maintenance dialog; any other value lets it go on.
    /// </summary>
    public static int serverStatus;
    public static string? statusPrompt;
    /// <summary>
    /// Above 0, the gesture that opens the in-game log viewer is enabled.
    /// </summary>
    public static int onDebug;
    public static string? manifest_v;
    public static string? privacy_v;
    public static string? updateAppPrompt;
    public static string? updateResPrompt;
    public static int promptSizeMB;
    public static string? updateUrl;
    public static long updateEndTime;
    public static string? showLog;
    public static string? gameId;
    public static string? peloraAdId;
    public static string? vxSdkAppId;
    public static string? isUsePeloraIos;

    /// <summary>
    /// Runs before the first use of any static field or method here, but reading a constant does
    /// not trigger it.
    /// </summary>
    static LauncherConfig() => ResetToDefaults();

    /// <summary>The development defaults (the static initialiser; tests call it between runs).</summary>
    internal static void ResetToDefaults()
    {
        netType = EnumNetType.LOCAL;
        cfgName = null;
        CDN_ROOT = null;
        CDN_ROOT_BACKUP = null;
        launcherRootUrl = null;
        cfgUrl = null;
        platformId = 1;
        ChannelId = (int)ChannelID.Test;
        logApiRootUrl = null;
        logApiReportLauncherUrl = null;
        apkVersion = null;
        serverStatus = 0;
        statusPrompt = null;
        onDebug = 0;
        manifest_v = null;
        privacy_v = null;
        updateAppPrompt = null;
        updateResPrompt = null;
        promptSizeMB = 0;
        updateUrl = null;
        updateEndTime = 0;
        showLog = null;
        gameId = null;
        peloraAdId = null;
        vxSdkAppId = BuildSettings.Current.VxSdkAppId;
        isUsePeloraIos = null;
    }

    /// <summary>Writes the values of the shipped build.</summary>
    public static void InitScriptCompilation()
    {
        launcherRootUrl = BuildSettings.CdnRoot;
        netType = BuildSettings.Net;
        cfgName = "cfg_tamsel";
        ChannelId = BuildSettings.Channel;
        // Not an interpolated string: the braces stay in the text until the request is made, when
        // cfgName turns the end into "platform/cfg_tamsel.json". The root is joined as it is and
        // must end in "/".
        cfgUrl = launcherRootUrl + "platform/{cfgName}.json";
    }

    /// <summary>
    /// Takes the remote configuration document. The whole document is read and checked first:
    /// when anything in it is unusable a <see cref="LauncherConfigException"/> names the member and
    /// its value, and no field has been changed.
    /// </summary>
    public static void InitPlatform(string json)
    {
        var r = ReadDocument(json);

        // Check every value before the first write, so a bad document leaves the configuration whole.
        int? newServerStatus = ParseInt(nameof(Result.serverStatus), r.serverStatus);
        int? newOnDebug = ParseInt(nameof(Result.onDebug), r.onDebug);
        int? newPromptSize = ParseInt(nameof(Result.promptSizeMB), r.promptSizeMB);
        long? newEndTime = null;
        if (!string.IsNullOrEmpty(r.updateEndTime))
        {
            if (!LauncherTimeUtil.TryGetTimestamp(r.updateEndTime, out var stamp))
                throw new LauncherConfigException(ConfigProblem.NotADate, nameof(Result.updateEndTime), LauncherConfigException.Shorten(r.updateEndTime));
            newEndTime = stamp;
        }
        if (r.apkVersion is not null && !VersionUtil.IsDottedDecimal(r.apkVersion))
            throw new LauncherConfigException(ConfigProblem.NotAVersion, nameof(Result.apkVersion), LauncherConfigException.Shorten(r.apkVersion));

        CDN_ROOT = r.cdnRoot;
        CDN_ROOT_BACKUP = ReadBackupRoot(json);
        logApiRootUrl = r.logApiUrl;
        logApiReportLauncherUrl = logApiRootUrl + "ReportNode";
        apkVersion = r.apkVersion;
        if (newServerStatus is { } status) serverStatus = status;
        if (newOnDebug is { } debug) onDebug = debug;
        if (!string.IsNullOrEmpty(r.showLog)) showLog = r.showLog;
        if (!string.IsNullOrEmpty(r.gameId)) gameId = r.gameId;
        if (!string.IsNullOrEmpty(r.peloraAdId)) peloraAdId = r.peloraAdId;
        if (!string.IsNullOrEmpty(r.isUsePeloraIos))
        {
            isUsePeloraIos = r.isUsePeloraIos;
            if (isUsePeloraIos == "1") ChannelId = (int)ChannelID.Pelora;
        }
        manifest_v = r.manifest_v;
        privacy_v = r.privacy_v;
        statusPrompt = r.statusPrompt;
        updateAppPrompt = r.updateAppPrompt;
        updateResPrompt = r.updateResPrompt;
        updateUrl = r.updateUrl;
        if (newEndTime is { } end) updateEndTime = end;
        if (newPromptSize is { } size) promptSizeMB = size;
    }

    /// <summary>
    /// Built once, before the static constructor's body runs. Ordinal comparison means "GameId"
    /// does not match gameId.
    /// </summary>
    private static readonly Dictionary<string, FieldInfo> ResultFields =
        typeof(Result).GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>
    /// Maps the document onto a fresh <see cref="Result"/> by exact member names: absent and null
    /// members stay null, unknown members are skipped, a later duplicate wins.
    /// </summary>
    internal static Result ReadDocument(string? json)
    {
        // JsonDocument.Parse would answer null with an ArgumentNullException, which the
        // controller's handler does not catch.
        if (json is null) throw new LauncherConfigException(ConfigProblem.NotJson, null, "no text");
        var result = new Result();
        // Kept outside the try so that the handler below can name the member being read.
        string? member = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            // This exception is a FormatException, so neither handler below catches it and it
            // reaches the caller unchanged.
            if (root.ValueKind != JsonValueKind.Object)
                throw new LauncherConfigException(ConfigProblem.NotAnObject, null, KindName(root.ValueKind));
            foreach (var property in root.EnumerateObject())
            {
                member = property.Name;
                // Skipped before the value's kind is checked: {"extra": 5} is accepted, while
                // {"gameId": 5} is refused as "a number".
                if (!ResultFields.TryGetValue(member, out var field)) continue;
                var value = property.Value;
                string? text = value.ValueKind switch
                {
                    JsonValueKind.String => value.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw new LauncherConfigException(ConfigProblem.NotAString, member,
                        LauncherConfigException.Shorten(value.GetRawText()), kind: KindName(value.ValueKind)),
                };
                field.SetValue(result, text);
            }
        }
        catch (JsonException ex)
        {
            throw new LauncherConfigException(ConfigProblem.NotJson, null, ex.Message, ex);
        }
        catch (InvalidOperationException ex)
        {
            // A string with an escaped lone surrogate cannot become text.
            throw new LauncherConfigException(ConfigProblem.NotJson, member, ex.Message, ex);
        }
        return result;
    }

    private static int? ParseInt(string member, string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        // Surrounding spaces and a leading sign are accepted, so " 12 " gives 12. "1.5", a lone
        // space and "2147483648", one above the int range, all throw.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var value))
            throw new LauncherConfigException(ConfigProblem.NotAnInteger, member, LauncherConfigException.Shorten(text));
        return value;
    }

    /// <summary>
    /// The phrases carry their article because they are set into the exception's sentence, as in
    /// "is not a JSON object but an array".
    /// </summary>
    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.String => "a string",
        _ => kind.ToString(),
    };
}
