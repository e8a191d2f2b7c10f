/*
 * Turns the command-line arguments into the settings that the rest of the harness reads. Parse
 * starts from the defaults and applies the arguments from left to right, so order matters where
 * two options set the same value. Bad input surfaces as ArgumentException and a help request as
 * HelpRequested, which lets the caller choose the output stream and exit code for each. Paths are
 * only recorded here; the run itself checks, empties or creates them.
 */
using System.Globalization;

namespace FaultHarness;

/// <summary>The harness's command line.</summary>
public sealed class HarnessOptions
{
    public string AppDll { get; set; } = Path.Combine(AppContext.BaseDirectory, "TamselLauncher.dll");
    /// <summary>Emptied at the start of a run; one per process by default, so runs side by side keep apart.</summary>
    public string WorkDir { get; set; } = Path.Combine(Path.GetTempPath(), $"tamsel-fault-harness-{Environment.ProcessId}");
    public int Runs { get; set; } = 50;
    /// <summary>
    /// Kill number k aims by k % 3: 0 at the download, 1 at the game, 2 anywhere in the run, so
    /// fewer than three kills leave some aim untried.
    /// </summary>
    public int KillsPerRun { get; set; } = 4;
    public int Parallel { get; set; } = 2;
    /// <summary>Pace of bundle downloads; the sample package (~15 MB) then takes a few seconds.</summary>
    public long BundleBytesPerSecond { get; set; } = 4L * 1024 * 1024;
    /// <summary>
    /// Kill run n seeds its own Random with Seed + n, so its draws don't depend on which worker
    /// takes it.
    /// </summary>
    public int Seed { get; set; } = Environment.TickCount;
    public bool KillLoop { get; set; } = true;
    public bool ServerFaults { get; set; } = true;
    public bool FullDisk { get; set; } = true;
    /// <summary>Server faults to run; null: all.</summary>
    public List<ServerFault>? Faults { get; set; }
    public string? JsonOut { get; set; }
    public bool KeepWork { get; set; }

    public const string Usage = """
        usage: FaultHarness [options]
          --quick              a few runs (CI): 1 run with 3 kills, 3 server faults, the full disk
          --runs N             kill-loop runs, each from an empty data folder (default 50)
          --kills N            kills per run before the run is let through to the game (default 4)
          --parallel N         kill-loop runs side by side, each with its own server (default 2)
          --rate BYTES         bundle download rate per server in bytes/s (default 4 MiB/s)
          --seed N             seed of the kill moments (default: random, printed)
          --only LIST          kill,faults,disk (comma-separated)
          --fault LIST         server faults by name (Refused,ResetMidBody,...,Slow)
          --app PATH           TamselLauncher.dll (default: next to the harness)
          --work DIR           working folder, emptied first (default: $TMPDIR/tamsel-fault-harness-<pid>)
          --json PATH          also write the counts as JSON
          --keep               keep the working folder
        """;

    public static HarnessOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HarnessOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Moves the loop's own index onto the value, so the next pass starts after it: for
            // "--runs 5" i goes from 0 to 1 here and then to 2.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value");
            int Int() => int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : throw new ArgumentException($"{arg} needs a number");
            switch (arg)
            {
                case "--quick": o.ApplyQuick(); break;
                case "--runs": o.Runs = Int(); break;
                case "--kills": o.KillsPerRun = Int(); break;
                // Zero becomes 1 because the kill loop starts at most this many workers, and with
                // none it would finish without a run.
                case "--parallel": o.Parallel = Math.Max(1, Int()); break;
                case "--rate": o.BundleBytesPerSecond = Int(); break;
                case "--seed": o.Seed = Int(); break;
                // Sets all three switches at once: "kill,disk" turns the server faults off, and a
                // second --only replaces the first.
                case "--only":
                    var parts = Value().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                    o.KillLoop = parts.Contains("kill");
                    o.ServerFaults = parts.Contains("faults");
                    o.FullDisk = parts.Contains("disk");
                    break;
                case "--fault":
                    o.Faults = Value().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                        .Select(f => Enum.TryParse<ServerFault>(f, true, out var k) && k != ServerFault.None ? k : throw new ArgumentException($"unknown fault {f}"))
                        .ToList();
                    break;
                case "--app": o.AppDll = Path.GetFullPath(Value()); break;
                case "--work": o.WorkDir = Path.GetFullPath(Value()); break;
                // Made absolute so that a bare name such as out.json has a parent folder, which
                // WriteJson creates before writing.
                case "--json": o.JsonOut = Path.GetFullPath(Value()); break;
                case "--keep": o.KeepWork = true; break;
                case "-h" or "--help": throw new HelpRequested();
                default: throw new ArgumentException($"unknown option {arg}");
            }
        }
        return o;
    }

    /// <summary>A short run that still meets every kind of fault once: what CI runs.</summary>
    public HarnessOptions ApplyQuick()
    {
        Runs = 1;
        KillsPerRun = 3;
        Parallel = 1;
        BundleBytesPerSecond = 8L * 1024 * 1024;
        // Keeps a list from an earlier --fault, while the values above overwrite earlier options;
        // options after --quick override both.
        Faults ??= [ServerFault.WrongHash, ServerFault.ManifestOtherKey, ServerFault.ConfigHtml];
        return this;
    }

    public sealed class HelpRequested : Exception;
}
