/*
 * Hands a leading startup word's remaining arguments to its timing command; otherwise parses
 * options, runs the harness and prints the report.
 */
using FaultHarness;

if (args.Length > 0 && args[0] == "startup") return await StartupTiming.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "startup-next") return await NextReleaseStartup.RunAsync(args[1..]);

HarnessOptions options;
try
{
    options = HarnessOptions.Parse(args);
}
catch (HarnessOptions.HelpRequested)
{
    Console.WriteLine(HarnessOptions.Usage);
    return 0;
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine($"error: {ex.Message}");
    Console.Error.WriteLine(HarnessOptions.Usage);
    // Bad arguments give 2, distinct from 1 for a run that did not pass.
    return 2;
}

var result = await Harness.RunAsync(options, Console.Out);
Console.WriteLine();
Console.Write(Report.Format(result));
// Comes before the pass check, so failing results are written too.
if (options.JsonOut is not null) Harness.WriteJson(result, options.JsonOut);
return result.Passed ? 0 : 1;
