using System.Globalization;
using System.Net;

namespace TamselApp;

/// <summary>The command line of the launcher app.</summary>
public sealed class AppOptions
{
    public bool Headless { get; private set; }
    public string DataDir { get; private set; } = DefaultDataDir();
    public string? CdnRoot { get; private set; }
    public int ScreenWidth { get; private set; } = 540;
    public int ScreenHeight { get; private set; } = 960;
    public string? LogFile { get; private set; }
    public double? ExitAfter { get; private set; }
    public IPEndPoint? Automation { get; private set; }
    public int? Channel { get; private set; }
    public string? DeviceSdkFile { get; private set; }
    /// <summary>Replaces members of the embedded server's configuration document (testing maintenance etc.).</summary>
    public Dictionary<string, string> ConfigOverrides { get; } = new(StringComparer.Ordinal);

    public const string Usage = """
        usage: TamselLauncher [options]
          --headless               run without a window
          --data-dir DIR           settings, cache, logs and crash reports (default: local app data)
          --cdn-root URL           content server root ending in "/" (default: embedded server)
          --screen WxH             simulated device size in pixels (default 540x960)
          --log-file PATH          engine log as JSON lines
          --exit-after SECONDS     quit after that many seconds
          --automation HOST:PORT   loopback automation port (line-delimited JSON)
          --channel N              distribution channel (default: the build's)
          --device-sdk FILE        scenario of the simulated device SDK
          --config KEY=VALUE       override a member of the embedded server's configuration
        """;

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "TamselLauncher");

    /// <summary>Parses the arguments; a bad one throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value");
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--data-dir": o.DataDir = Path.GetFullPath(Value()); break;
                case "--cdn-root":
                    var root = Value();
                    if (!Uri.TryCreate(root, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || !root.EndsWith('/'))
                        throw new ArgumentException($"--cdn-root must be an http(s) URL ending in '/': {root}");
                    o.CdnRoot = root;
                    break;
                case "--screen":
                    var size = Value().Split('x', 'X');
                    if (size.Length != 2 || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                        throw new ArgumentException("--screen needs WIDTHxHEIGHT, each 64 to 8192");
                    (o.ScreenWidth, o.ScreenHeight) = (w, h);
                    break;
                case "--log-file": o.LogFile = Path.GetFullPath(Value()); break;
                case "--exit-after":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0)
                        throw new ArgumentException("--exit-after needs a positive number of seconds");
                    o.ExitAfter = s;
                    break;
                case "--automation":
                    var ep = Value();
                    if (!IPEndPoint.TryParse(ep, out var endPoint) || !IPAddress.IsLoopback(endPoint.Address))
                        throw new ArgumentException($"--automation must be a loopback HOST:PORT (such as 127.0.0.1:4800): {ep}");
                    o.Automation = endPoint;
                    break;
                case "--channel":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c))
                        throw new ArgumentException("--channel needs a channel number");
                    o.Channel = c;
                    break;
                case "--device-sdk": o.DeviceSdkFile = Path.GetFullPath(Value()); break;
                case "--config":
                    var kv = Value();
                    int eq = kv.IndexOf('=');
                    if (eq <= 0) throw new ArgumentException("--config needs KEY=VALUE");
                    o.ConfigOverrides[kv[..eq]] = kv[(eq + 1)..];
                    break;
                case "-h" or "--help": throw new HelpRequested();
                default: throw new ArgumentException($"unknown option {arg}");
            }
        }
        return o;
    }

    public sealed class HelpRequested : Exception;
}
