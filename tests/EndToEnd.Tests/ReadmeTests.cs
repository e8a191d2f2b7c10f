/*
 * Compares README.md with the app in two ways: the option table against the command definition,
 * and the data folder table against what a real first run leaves on disk. Both tests cut out one
 * section first, so a mention elsewhere in the README does not count. The comparison goes one way
 * only: the README may list more than the app has or leaves.
 */
using System.Text.RegularExpressions;
using TamselApp;

namespace EndToEnd.Tests;

/// <summary>The README a new user starts from stays true to the app: its options and its data folder.</summary>
public sealed partial class ReadmeTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("tamsel-e2e-readme-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Readme()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Launcher.sln"))) dir = dir.Parent;
        return File.ReadAllText(Path.Combine(dir?.FullName ?? throw new FileNotFoundException("no Launcher.sln above the tests"), "README.md"));
    }

    private static string Section(string readme, string heading)
    {
        int start = readme.IndexOf("## " + heading, StringComparison.Ordinal);
        Assert.True(start >= 0, $"README has no section \"{heading}\"");
        // The search starts past this heading's own marker. The space after "##" keeps "###"
        // subsections inside the section, and the last section runs to the end of the text.
        int end = readme.IndexOf("\n## ", start + 3, StringComparison.Ordinal);
        return end < 0 ? readme[start..] : readme[start..end];
    }

    [Fact]
    public void Every_option_of_the_app_is_in_the_readme_table()
    {
        var run = Section(Readme(), "Run");
        // The closing backtick is left out of the expected text so that a table cell can go on
        // with the option's value.
        foreach (var option in AppOptions.CreateCommand().Options.Where(o => o.Name is not ("--help" or "--version")))
            Assert.Contains($"| `{option.Name}", run);
    }

    [Fact]
    public void The_readme_names_everything_a_first_run_leaves_in_the_data_folder()
    {
        // The app is disposed at the end of this block, before the folder is listed. Waiting for
        // the module's log line makes sure the run got as far as loading the game.
        using (var app = AppProcess.Start(_dataDir, "--exit-after", "60"))
        {
            Assert.True(app.WaitForLog(t => t.StartsWith("Game.HotUpdate: module with"), TimeSpan.FromSeconds(60)), string.Join("\n", app.Texts()));
        }
        var listed = TableEntry().Matches(Section(Readme(), "Data the app keeps")).Select(m => m.Groups["name"].Value.TrimEnd('/')).ToHashSet();
        // Only top-level entries are compared, because the table pattern keeps just the first part
        // of each path.
        var left = Directory.EnumerateFileSystemEntries(_dataDir).Select(Path.GetFileName).Where(n => !n!.StartsWith("test-log-")).ToArray();

        // With an empty folder the loop below would check nothing and pass.
        Assert.NotEmpty(left);
        // SQLite's "-wal" and "-shm" companions go with their database.
        foreach (var name in left) Assert.Contains(Regex.Replace(name!, "-(wal|shm)$", ""), listed);
    }

    // "| `cache/GameLogic/` | ..." gives "cache"
    [GeneratedRegex(@"^\| `(?<name>[^`/]+)/?[^`]*` \|", RegexOptions.Multiline)]
    private static partial Regex TableEntry();
}
