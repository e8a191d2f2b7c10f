namespace TamselGame.Platform;

/// <summary>
/// Java parameter list of an activity method ('S' a string, 'I' a 32-bit integer), the object
/// its answers go to by default, and, for the payment calls, which arguments name the receiver.
/// </summary>
internal sealed record MethodShape(string Parameters, string? DefaultObject, int ObjectArg = -1, int MessageArg = -1)
{
    public bool NamesItsReceiver => ObjectArg >= 0;

    public bool Accepts(IReadOnlyList<object?> args)
    {
        if (args.Count != Parameters.Length) return false;
        for (int i = 0; i < args.Count; i++)
        {
            bool ok = Parameters[i] == 'I' ? args[i] is int : args[i] is null or string;
            if (!ok) return false;
        }
        return true;
    }

    public string Describe(string name) =>
        $"{name}({string.Join(", ", Parameters.Select(p => p == 'I' ? "int" : "String"))})";
}

/// <summary>The methods the device's activity carries and the callbacks its SDKs send.</summary>
internal static class DeviceCatalogue
{
    public const string PeloraObject = "PeloraSDKGameObject";
    public const string PayObject = "AliPayGameObject";

    public static readonly IReadOnlyDictionary<string, MethodShape> Methods = new Dictionary<string, MethodShape>(StringComparer.Ordinal)
    {
        ["initPelora"] = new("S", PeloraObject),
        ["extShowLogin"] = new("", PeloraObject),
        ["extReportRoleLogin"] = new("SSSSS", PeloraObject),
        ["extReportRole"] = new("ISSSSS", PeloraObject),
        ["extShowLogout"] = new("", PeloraObject),
        ["extExitApp"] = new("", PeloraObject),
        ["extShowSwitchPayment"] = new("SSSSSSSSSSS", PeloraObject),
        ["extOpenGroMoreAD"] = new("", PeloraObject),
        ["WechatInit"] = new("S", null),
        ["AliPay"] = new("SSS", null, ObjectArg: 1, MessageArg: 2),
        ["WeChatPayReq"] = new("SSSSSSSSS", null, ObjectArg: 7, MessageArg: 8),
    };

    /// <summary>Messages the known receiver objects take; a scenario may not invent others for them.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Callbacks = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        [PeloraObject] =
        [
            "ReceiveMessage", "InitSuccess", "LoginSuccess", "OutLoginSuccess", "PayFail", "PaySuccess",
            "SdkOnStart", "SdkOnPause", "SdkOnResume", "SdkOnStop", "SdkOnDestroy", "SdkOnRestart",
            "SdkOnBackPressed", "SdkOnNewIntent", "SdkOnConfigurationChanged", "SdkOnSaveInstanceState",
            "SdkOnActivityResult", "SdkOnRequestPermissionResult", "SdkOnWindowFocusChanged",
        ],
        [PayObject] = ["AliPayReceive", "VxPayReceive"],
    };
}
