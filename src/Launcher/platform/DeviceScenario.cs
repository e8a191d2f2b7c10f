using System.Text.Json;

namespace TamselGame.Platform;

/// <summary>A scenario file that does not parse or names something the simulated device does not know.</summary>
public sealed class DeviceScenarioException : FormatException
{
    public DeviceScenarioException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// One answer of the simulated device to a call: a message with one string argument, sent to
/// a named scene object after a delay on the engine clock. Object and message may be null for
/// the payment calls, which name their own result receiver.
/// </summary>
public sealed record DeviceAnswer(string? Object, string? Message, string Argument, double Delay);

/// <summary>
/// What the simulated device answers to each activity method. The file format:
/// <code>
/// {
///   "format": "device-sdk-scenario", "version": 1,
///   "description": "free text",                 (optional)
///   "extends": "default",                       (optional: start from the built-in answers)
///   "answers": {                                (methods not listed get no answer)
///     "initPelora": [ { "message": "InitSuccess", "argument": "{}", "delay": 0.5 } ],
///     "AliPay":     [ { "argument": "9000" } ]  (object and message default to the call's callback names)
///   }
/// }
/// </code>
/// An answer's "object" defaults to "PeloraSDKGameObject" for the Pelora methods; "argument"
/// defaults to "" and "delay" (seconds, not negative) to 0. An empty list means "never answer".
/// </summary>
public sealed class DeviceScenario
{
    public const string FormatName = "device-sdk-scenario";
    public const int FormatVersion = 1;

    private static readonly string[] TopLevelKeys = ["format", "version", "description", "extends", "answers"];
    private static readonly string[] AnswerKeys = ["object", "message", "argument", "delay"];

    private DeviceScenario(string description, IReadOnlyDictionary<string, IReadOnlyList<DeviceAnswer>> answers)
    {
        Description = description;
        Answers = answers;
    }

    public string Description { get; }

    /// <summary>Answers by activity method name; a method that is missing gets no answer.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<DeviceAnswer>> Answers { get; }

    public IReadOnlyList<DeviceAnswer> AnswersTo(string method) =>
        Answers.TryGetValue(method, out var list) ? list : [];

    /// <summary>The built-in behaviour: a device whose SDKs succeed at everything.</summary>
    public static DeviceScenario Default { get; } = Parse(DefaultJson, "built-in device scenario");

    public static DeviceScenario Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DeviceScenarioException($"Device scenario '{path}' cannot be read: {ex.Message}", ex);
        }
        return Parse(text, path);
    }

    public static DeviceScenario Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new DeviceScenarioException($"Device scenario '{source}' is not valid JSON: {ex.Message}", ex);
        }
        using (doc)
        {
            try
            {
                return Read(doc.RootElement, source);
            }
            catch (InvalidOperationException ex)
            {
                // An escaped lone surrogate ("\udc00") is valid JSON but cannot become a name or text.
                throw new DeviceScenarioException($"Device scenario '{source}' holds text that is not valid Unicode: {ex.Message}", ex);
            }
        }
    }

    private static DeviceScenario Read(JsonElement root, string source)
    {
        DeviceScenarioException Fail(string where, string problem) => new($"Device scenario '{source}': {where}: {problem}");

        if (root.ValueKind != JsonValueKind.Object) throw Fail("document", "must be a JSON object");
        CheckKeys(root, TopLevelKeys, "document", Fail);

        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
            throw Fail("format", $"must be \"{FormatName}\"");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v))
            throw Fail("version", "must be a whole number");
        if (v != FormatVersion) throw Fail("version", $"{v} is not supported (this build reads version {FormatVersion})");

        var description = OptionalString(root, "description", "description", Fail) ?? "";
        var answers = new Dictionary<string, IReadOnlyList<DeviceAnswer>>(StringComparer.Ordinal);
        if (OptionalString(root, "extends", "extends", Fail) is { } baseName)
        {
            if (baseName != "default") throw Fail("extends", $"\"{baseName}\" is unknown (only \"default\")");
            foreach (var (method, list) in Default.Answers) answers[method] = list;
        }

        if (root.TryGetProperty("answers", out var map))
        {
            if (map.ValueKind != JsonValueKind.Object) throw Fail("answers", "must be an object of method names");
            foreach (var entry in map.EnumerateObject())
            {
                var where = $"answers.{entry.Name}";
                if (!DeviceCatalogue.Methods.TryGetValue(entry.Name, out var shape))
                    throw Fail(where, $"the activity has no method \"{entry.Name}\" (known: {string.Join(", ", DeviceCatalogue.Methods.Keys)})");
                if (entry.Value.ValueKind != JsonValueKind.Array) throw Fail(where, "must be a list of answers");
                var list = new List<DeviceAnswer>();
                int i = 0;
                foreach (var item in entry.Value.EnumerateArray())
                    list.Add(ReadAnswer(item, shape, $"{where}[{i++}]", Fail));
                answers[entry.Name] = list;
            }
        }
        return new DeviceScenario(description, answers);
    }

    private static DeviceAnswer ReadAnswer(JsonElement item, MethodShape shape, string where, Func<string, string, DeviceScenarioException> fail)
    {
        if (item.ValueKind != JsonValueKind.Object) throw fail(where, "must be an object");
        CheckKeys(item, AnswerKeys, where, fail);

        var obj = OptionalString(item, "object", where + ".object", fail);
        var message = OptionalString(item, "message", where + ".message", fail);
        if (obj is "") throw fail(where + ".object", "must not be empty");
        if (message is "") throw fail(where + ".message", "must not be empty");
        obj ??= shape.DefaultObject;
        if (obj is null && !shape.NamesItsReceiver) throw fail(where + ".object", "is required for this method");
        if (message is null && !shape.NamesItsReceiver) throw fail(where + ".message", "is required for this method");
        if (obj is not null && message is not null && DeviceCatalogue.Callbacks.TryGetValue(obj, out var known) && !known.Contains(message))
            throw fail(where + ".message", $"\"{message}\" is not a callback of {obj} (known: {string.Join(", ", known)})");

        var argument = OptionalString(item, "argument", where + ".argument", fail) ?? "";
        double delay = 0;
        if (item.TryGetProperty("delay", out var d))
        {
            if (d.ValueKind != JsonValueKind.Number || !d.TryGetDouble(out delay) || !double.IsFinite(delay) || delay < 0)
                throw fail(where + ".delay", "must be a number of seconds, not negative");
        }
        return new DeviceAnswer(obj, message, argument, delay);
    }

    private static string? OptionalString(JsonElement obj, string key, string where, Func<string, string, DeviceScenarioException> fail)
    {
        if (!obj.TryGetProperty(key, out var value)) return null;
        if (value.ValueKind != JsonValueKind.String) throw fail(where, "must be a string");
        return value.GetString();
    }

    private static void CheckKeys(JsonElement obj, string[] allowed, string where, Func<string, string, DeviceScenarioException> fail)
    {
        foreach (var p in obj.EnumerateObject())
            if (!allowed.Contains(p.Name))
                throw fail(where, $"unknown member \"{p.Name}\" (allowed: {string.Join(", ", allowed)})");
    }

    // Argument texts follow no real SDK's format; the launcher passes them on unread.
    private const string DefaultJson = """
        {
          "format": "device-sdk-scenario",
          "version": 1,
          "description": "Every SDK call succeeds",
          "answers": {
            "initPelora": [ { "message": "InitSuccess", "argument": "{\"code\":0,\"msg\":\"init ok\"}", "delay": 0.5 } ],
            "extShowLogin": [ { "message": "LoginSuccess", "argument": "{\"uid\":\"sim-10001\",\"token\":\"sim-token\"}", "delay": 0.5 } ],
            "extShowLogout": [ { "message": "OutLoginSuccess", "argument": "{\"code\":0}", "delay": 0.2 } ],
            "extShowSwitchPayment": [ { "message": "PaySuccess", "argument": "{\"code\":0}", "delay": 1.0 } ],
            "AliPay": [ { "argument": "{\"resultStatus\":\"9000\"}", "delay": 1.0 } ],
            "WeChatPayReq": [ { "argument": "{\"errCode\":0}", "delay": 1.0 } ]
          }
        }
        """;
}
