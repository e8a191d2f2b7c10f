using System.Text.RegularExpressions;

namespace Launcher.Tests;

/// <summary>
/// Test classes run in parallel, so a class that touches what the process shares must say so
/// ([Collection(ProcessWide.Name)]) or it races the others; a new window test that forgot it
/// failed only now and then. The compiler cannot see this, the sources can.
/// </summary>
public sealed partial class ParallelRules
{
    // What the whole process shares: windows, the launcher's configuration (written, or set up
    // by its Init methods), the loaded code, the log's ring, the boot's component, the one
    // stage-report sender.
    [GeneratedRegex(@"WindowShot\.|TestWindow\.|LauncherConfig\.\w+\s*=[^=]|LauncherConfig\.(Init|ResetToDefaults)|CodeRuntime\.|Log\.Ring|GameLauncher\.Instance|StageReportSender|SendNodeLog")]
    private static partial Regex ProcessWideUse();

    [GeneratedRegex(@"^(?:public |internal )?(?:sealed |abstract )*(?:partial )?class (\w+(?:Tests|Rules))\b", RegexOptions.Multiline)]
    private static partial Regex TestClass();

    [GeneratedRegex(@"\[Collection\((?:TestSupport\.)?ProcessWide\.Name\)\]\s*\n(?:public |internal )?(?:sealed |abstract )*(?:partial )?class (\w+)")]
    private static partial Regex MarkedClass();

    [Fact]
    public void Classes_that_touch_what_the_process_shares_run_alone()
    {
        var root = Path.Combine(RepositoryRoot(), "tests", "Launcher.Tests");
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")
                        && Path.GetFileName(f) != "ParallelRules.cs")
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllText);
        // A partial class is marked once for all its files.
        var marked = files.Values.SelectMany(s => MarkedClass().Matches(s).Select(m => m.Groups[1].Value)).ToHashSet();
        var unmarked = files
            .Where(f => ProcessWideUse().IsMatch(f.Value))
            .SelectMany(f => TestClass().Matches(f.Value).Select(m => m.Groups[1].Value).Where(c => !marked.Contains(c)).Select(c => $"{f.Key}: {c}"))
            .ToArray();
        Assert.Empty(unmarked);
        Assert.Contains("ScreenshotTests", marked);
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Launcher.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Launcher.sln above the tests");
    }
}
