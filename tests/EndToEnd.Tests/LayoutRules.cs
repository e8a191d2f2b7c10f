/*
 * Checks source text rather than compiled types, since an assembly does not show which file a type
 * came from. The test finds the repository root, reads the C# files under src/ThirdParty and lists
 * those where the pattern matches more than once. Nested types are indented, so they do not count.
 */
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>Placement rules the compiler does not check.</summary>
public sealed partial class LayoutRules
{
    // Namespaces are file-scoped (the build checks that), so a top-level type starts in column 0.
    [GeneratedRegex(@"^public (?:(?:sealed|static|abstract|partial|readonly|unsafe|record|ref)\s+)*(?:class|struct|interface|enum|record|delegate)\s", RegexOptions.Multiline)]
    private static partial Regex PublicTopLevelType();

    [Fact]
    public void Every_file_of_the_platform_layers_holds_at_most_one_public_type()
    {
        var root = Path.Combine(RepositoryRoot(), "src", "ThirdParty");
        // The separators on both sides match whole folder names, so build output is skipped but a
        // folder called "objects" would still be read.
        var crowded = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Where(f => PublicTopLevelType().Count(File.ReadAllText(f)) > 1)
            .Select(f => Path.GetRelativePath(root, f));
        Assert.Empty(crowded);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test output folder to the one holding Launcher.sln; Parent is null above
        // the file system root, which ends the loop.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Launcher.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Launcher.sln above the tests");
    }
}
