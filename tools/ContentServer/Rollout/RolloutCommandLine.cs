/*
 * Turns command-line arguments into the RolloutWatchOptions that steer the rollout watch. All
 * hands the options out together, and after parsing, Read lays the given values over the caller's
 * defaults. The custom parsers enforce the ranges and report parse errors, so Read checks nothing
 * again.
 */
using System.CommandLine;
using System.Globalization;

namespace ContentServer.Rollout;

/// <summary>The content server's options for the rollout watch.</summary>
internal static class RolloutCommandLine
{
    /// <summary>
    /// Must stay above the options: static initialisers run in textual order, and the descriptions
    /// below read this field.
    /// </summary>
    private static readonly RolloutWatchOptions Defaults = new();

    public static readonly Option<double?> HaltFactorOption = new("--rollout-halt-factor")
    {
        Description = "Halt a rollout when the low end of its version's crash rate (95 % interval) is above this many times the high end of the previous version's " +
            $"(default {Defaults.HaltFactor.ToString(CultureInfo.InvariantCulture)})",
        HelpName = "X",
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            // The finite check refuses infinity, which is otherwise above 1; "1" and "1.5" pass,
            // "0.9" gets the error.
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= 1) return v;
            r.AddError("--rollout-halt-factor needs a number of at least 1");
            return null;
        },
    };

    public static readonly Option<long?> MinDevicesOption = new("--rollout-min-devices")
    {
        Description = $"Devices that must have started a rollout version before it is judged (default {Defaults.MinDevices})",
        HelpName = "N",
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            // NumberStyles.None takes digits only, so "+5" and "1,000" are refused; "0" fails the
            // lower bound.
            if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= 1) return v;
            r.AddError("--rollout-min-devices needs a whole number of at least 1");
            return null;
        },
    };

    public static readonly Option<bool> NoHaltOption = new("--rollout-no-halt") { Description = "Show rollouts and their crash rates, never halt one" };

    public static IEnumerable<Option> All => [HaltFactorOption, MinDevicesOption, NoHaltOption];

    /// <summary>
    /// An option left out yields null and keeps the caller's value. The flag can only switch
    /// halting off: AutoHalt stays false where the defaults have it false.
    /// </summary>
    public static RolloutWatchOptions Read(ParseResult result, RolloutWatchOptions defaults) => defaults with
    {
        HaltFactor = result.GetValue(HaltFactorOption) ?? defaults.HaltFactor,
        MinDevices = result.GetValue(MinDevicesOption) ?? defaults.MinDevices,
        AutoHalt = !result.GetValue(NoHaltOption) && defaults.AutoHalt,
    };
}
