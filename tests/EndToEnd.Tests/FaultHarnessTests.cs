using FaultHarness;

namespace EndToEnd.Tests;

/// <summary>
/// The fault harness's quick mode: one run with a kill in the download, one in the game and one
/// anywhere, three server faults and the full disk (skipped without root), each ending in the game
/// with a cache that verifies and settings that kept what was saved. The long run is bench/FaultHarness/run.sh.
/// </summary>
public sealed class FaultHarnessTests
{
    [Fact]
    public async Task A_quick_harness_run_loses_nothing_and_every_run_ends_in_the_game()
    {
        var options = new HarnessOptions
        {
            AppDll = AppProcess.AppDll,
            WorkDir = Path.Combine(Path.GetTempPath(), "tamsel-fault-harness-test-" + Guid.NewGuid().ToString("N")[..8]),
            Seed = 20_240_520,
        }.ApplyQuick();
        var output = new StringWriter();
        var result = await Harness.RunAsync(options, output);
        var report = output + Report.Format(result);
        Assert.True(result.Passed, report);
        Assert.Equal(options.KillsPerRun, result.KillLoop!.Kills);
        Assert.Equal(options.Faults!.Count, result.Faults.Count);
    }
}
