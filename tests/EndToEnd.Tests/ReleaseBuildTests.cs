/*
 * Publishes the player's program once for linux-x64 and checks the result from outside: the files
 * in the folder, the exit code and error text, and the log of the started program. The tests share
 * that folder through the class fixture and otherwise work in a temporary folder of their own. The
 * studio test goes further and drives AssetBuild as a separate process against a site folder that
 * a running content server serves, so what it releases or rolls back reaches the launcher on its
 * next start. A test has to pass the platform check before it touches the published folder,
 * because the first read of that folder starts the publish.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentServer;
using SampleGame;

namespace EndToEnd.Tests;

/// <summary>
/// The release build: a self-contained folder with only the player's program, which runs into
/// a game from its build settings' content server, away from the repository. And the studio's
/// whole way there: a game project of its own, AssetBuild, the content server, a rollback.
/// </summary>
public sealed class ReleaseBuildTests(PublishedPlayer published) : IDisposable, IClassFixture<PublishedPlayer>
{
    /// <summary>
    /// xUnit creates a new instance of this class per test, so the sites, keys and player data kept
    /// here are not shared between tests; only the fixture is.
    /// </summary>
    private readonly string _work = Directory.CreateTempSubdirectory("tamsel-release-").FullName;

    public void Dispose()
    {
        // Cleanup is best effort: a file still held or not deletable leaves a temporary folder
        // behind instead of failing a test that has passed.
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The first read runs a whole dotnet publish and blocks until it is done; later reads return
    /// the same path. Treat the folder as read-only, since the other tests look at it too.
    /// </summary>
    private string Published => published.Folder;

    internal static string Repo
    {
        get
        {
            // Walks up from the test output until a folder holds Launcher.sln. Parent is null
            // above the file system root, which ends the loop and leads to the exception.
            var repo = new DirectoryInfo(AppContext.BaseDirectory);
            while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Launcher.sln"))) repo = repo.Parent;
            return repo?.FullName ?? throw new DirectoryNotFoundException("the repository is not above the test output");
        }
    }

    /// <summary>
    /// Skips by throwing, which only SkippableFact reports as a skip; under a plain Fact the test
    /// would fail.
    /// </summary>
    private static void SkipUnlessLinuxX64() =>
        Skip.IfNot(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64, "publishes for linux-x64");

    [SkippableFact]
    public void The_player_build_carries_the_launcher_engine_libraries_and_runtime_only()
    {
        SkipUnlessLinuxX64();
        // Relative paths make the StartsWith checks below apply to the top of the published
        // folder, and keep the temporary folder's own name out of the matching.
        var files = Directory.EnumerateFiles(Published, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Published, f)).ToArray();

        Assert.Contains("TamselLauncher", files);
        Assert.Contains("Game.Launcher.dll", files);
        Assert.Contains("MonoGame.Framework.dll", files);
        Assert.Contains("System.Private.CoreLib.dll", files);
        // These are matched as parts of a path, so "ContentServer" catches ContentServer.dll as
        // well as a file in a folder of that name. The names required above must match a whole
        // relative path.
        string[] forbidden = ["ContentServer", "AssetBuild", "SamplePackage", "EmbeddedServer", "Microsoft.AspNetCore", "Kestrel",
            "Microsoft.Data.Sqlite", "SQLitePCLRaw", "e_sqlite3", "Npgsql", "OpenTelemetry", "Game.HotUpdate"];
        Assert.Empty(files.Where(f => forbidden.Any(f.Contains) || f.EndsWith(".pdb") || f.StartsWith("content") || f.StartsWith("SampleGame")));
        // A dependency on the ASP.NET shared framework would be named in the runtime config even
        // with none of its files in the folder, so the file list alone does not rule it out.
        var runtime = JsonNode.Parse(File.ReadAllText(Path.Combine(Published, "TamselLauncher.runtimeconfig.json")))!.ToJsonString();
        Assert.DoesNotContain("AspNetCore", runtime);
    }

    [SkippableFact]
    public void A_player_build_that_names_no_server_says_so_in_one_line()
    {
        SkipUnlessLinuxX64();
        var start = new ProcessStartInfo(Path.Combine(Published, "TamselLauncher")) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--data-dir", Path.Combine(_work, "data"), "--exit-after", "30" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Reading starts before the wait, so a long error text cannot fill the pipe and keep the
        // process from exiting.
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000));
        Assert.Equal(2, process.ExitCode);
        // Assert.Single fails on a second non-empty line, so a stack trace after the message would
        // break the test too.
        Assert.Equal("error: this build names no content server and carries no embedded one: set DefaultCdnRoot and ManifestPublicKey in its build settings, or pass --cdn-root",
            Assert.Single(error.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [SkippableFact]
    public async Task A_self_contained_linux_publish_starts_into_the_game_from_a_content_server_of_its_own()
    {
        SkipUnlessLinuxX64();
        var root = Path.Combine(_work, "site");
        var keyFile = Path.Combine(_work, "keys", "release.pem");
        var build = SamplePackage.Build(root, keyFile);
        await using var server = await StartServer(root);

        var data = Directory.CreateDirectory(Path.Combine(_work, "data")).FullName;
        // The published build names no server, so this run gets the server and the key on the
        // command line; the studio test puts them into the build settings instead.
        using var app = AppProcess.StartExecutable(Path.Combine(Published, "TamselLauncher"), data, "--exit-after", "90",
            "--cdn-root", server.BaseUrl, "--manifest-key", AssetBuild.SigningKeys.PublicKeyPemPath(keyFile));
        Assert.True(app.WaitForLog(t => t.StartsWith("Game.HotUpdate: module with"), TimeSpan.FromSeconds(90)),
            "log tail:\n" + string.Join("\n", app.Texts().TakeLast(30)));
        Assert.Contains($"远端最新版本为: {build.PackageVersion}", app.Texts());
        Assert.DoesNotContain(app.Entries(), e => e.Level == "error");
    }

    /// <summary>
    /// A studio from an empty folder: a game project of its own, a key, AssetBuild --game, the
    /// content server, a launcher whose build settings name that server and key, started with no
    /// arguments, into that game's first scene; a second release; then a rollback to the first,
    /// which the same installation (that has accepted the second) takes.
    /// </summary>
    [SkippableFact]
    public async Task A_studio_ships_its_own_game_releases_again_and_rolls_back()
    {
        SkipUnlessLinuxX64();
        // The steps build on each other: the key must exist before the first release uses it, and
        // both releases must be in the site before the rollback can name the older one.
        var studio = Directory.CreateDirectory(Path.Combine(_work, "studio")).FullName;
        WriteGame(studio);
        var key = Path.Combine(studio, "keys", "release.pem");
        var site = Path.Combine(studio, "site");
        AssetBuildOk("--new-key", key);
        WriteScene(studio, "one");
        AssetBuildOk("--game", Path.Combine(studio, "MyGame", "MyGame.csproj"), "--content", Path.Combine(studio, "content"), "--out", site, "--key", key, "--package-version", "1.0");

        await using var server = await StartServer(site);
        // The studio's launcher: the published folder with its build settings naming that server (as typed, without "/") and key.
        var launcher = Path.Combine(_work, "launcher");
        // Works on a copy because the settings are rewritten below; changing the shared folder
        // would break the test that expects a build without a server.
        CopyFolder(Published, launcher);
        var settingsFile = Path.Combine(launcher, "Resources", "BuildSettings.asset.json");
        var settings = JsonNode.Parse(File.ReadAllText(settingsFile))!.AsObject();
        settings["DefaultCdnRoot"] = server.BaseUrl.TrimEnd('/');
        settings["ManifestPublicKey"] = File.ReadAllText(AssetBuild.SigningKeys.PublicKeyPath(key)).Trim();
        File.WriteAllText(settingsFile, settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        // The three runs use this one data folder, so the later starts meet what the earlier ones
        // stored. A fresh folder per run would no longer test an update or a rollback on an
        // existing installation.
        var data = Directory.CreateDirectory(Path.Combine(_work, "player")).FullName;

        RunInto(launcher, data, "MyGame: first scene of release one");

        WriteScene(studio, "two");
        // The game's folder names its one project as well.
        AssetBuildOk("--game", Path.Combine(studio, "MyGame"), "--content", Path.Combine(studio, "content"), "--out", site, "--key", key, "--package-version", "2.0");
        RunInto(launcher, data, "MyGame: first scene of release two");

        var rollback = AssetBuildOk("rollback", "--to", "1.0", "--out", site, "--key", key);
        // The rollback does not bring back the name 1.0: the version file names 1.0-r3, while the
        // scene that runs below is again that of release one.
        Assert.Contains("the version file now names 1.0-r3", rollback);
        Assert.Contains("1.0-r3 *", AssetBuildOk("status", "--out", site));
        RunInto(launcher, data, "MyGame: first scene of release one");
    }

    private static void RunInto(string launcher, string data, string expected)
    {
        using var app = AppProcess.StartExecutable(Path.Combine(launcher, "TamselLauncher"), data, "--exit-after", "90");
        // The whole log line must match, so a launcher still running release one cannot satisfy
        // the wait for "release two".
        Assert.True(app.WaitForLog(t => t == expected, TimeSpan.FromSeconds(90)), "log tail:\n" + string.Join("\n", app.Texts().TakeLast(30)));
        Assert.DoesNotContain(app.Entries(), e => e.Level == "error");
        app.Kill();
    }

    private static void WriteGame(string studio)
    {
        var project = Directory.CreateDirectory(Path.Combine(studio, "MyGame")).FullName;
        // The project lies in a temporary folder, so its references need absolute paths into the
        // repository. Private="false" keeps the referenced assemblies from being copied into the
        // game's output.
        var src = Path.Combine(Repo, "src");
        File.WriteAllText(Path.Combine(project, "MyGame.csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <TargetFramework>net10.0</TargetFramework>
                <Nullable>enable</Nullable>
                <ImplicitUsings>enable</ImplicitUsings>
              </PropertyGroup>
              <ItemGroup>
                <ProjectReference Include="{src}/Engine/Engine.csproj" Private="false" />
                <ProjectReference Include="{src}/ThirdParty/ThirdParty.csproj" Private="false" />
                <ProjectReference Include="{src}/Launcher/Launcher.csproj" Private="false" />
              </ItemGroup>
            </Project>
            """);
        // This raw string is not interpolated: {Release} reaches Hello.cs as written and is filled
        // in when the game runs, from the field the scene sets.
        File.WriteAllText(Path.Combine(project, "Hello.cs"), """
            using Engine;

            namespace MyGame;

            public sealed class Hello : Component
            {
                public string Release = "";

                protected override void OnFirstFrame() => Log.Info($"MyGame: first scene of release {Release}");
            }
            """);
    }

    private static void WriteScene(string studio, string release)
    {
        var scene = Path.Combine(studio, "content", "Assets", "ResIn", "Scene", "HotUpdate.scene.json");
        Directory.CreateDirectory(Path.GetDirectoryName(scene)!);
        // The JSON contains "}}", so interpolation takes three braces here. With release "two" the
        // field becomes "Release":"two", and Hello logs "MyGame: first scene of release two". The
        // type and field names must match the class written by WriteGame. A second call overwrites
        // the scene, so the releases differ in this value while the game's code stays the same.
        File.WriteAllText(scene, $$$"""
            {"format":"scene","version":1,"name":"HotUpdate","objects":[
              {"name":"Hello","components":[{"type":"MyGame.Hello","fields":{"Release":"{{{release}}}"}}]}]}
            """);
    }

    private static async Task<ContentServerHost> StartServer(string root)
    {
        // The database goes into a folder beside the root, for example site-reports next to site,
        // and so stays out of the served files.
        var reports = Directory.CreateDirectory(root + "-reports").FullName;
        var host = await ContentServerHost.StartAsync(new ContentServerOptions { RootDir = root, DatabasePath = Path.Combine(reports, "contentserver.db") });
        // Publishing needs the server's base address, which is known only once the host has
        // started. The caller owns the returned host and disposes it.
        SampleContent.Publish(SampleContent.FindContentDir(AppContext.BaseDirectory)!, root, host.BaseUrl);
        return host;
    }

    private static string AssetBuildOk(params string[] args)
    {
        // Runs the AssetBuild.dll in the test output as its own process, so arguments and exit
        // code are tested as a studio would use them. The tool's output becomes the failure
        // message.
        var (code, output) = Dotnet(Repo, [Path.Combine(AppContext.BaseDirectory, "AssetBuild.dll"), .. args]);
        Assert.True(code == 0, output);
        return output;
    }

    internal static (int Code, string Output) Dotnet(string workingDir, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDir };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are read while the process runs; reading them one after the other could
        // block for good once the unread pipe is full. The result holds the standard output first
        // and the errors after it, not in the order they were written.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(600_000), "dotnet " + string.Join(" ", args) + " did not finish");
        return (p.ExitCode, output.Result + errors.Result);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Covers a source without subfolders, where the loop above creates nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // Throws if the target exists, so the copy has to go into a new folder.
            File.Copy(file, target);
            // The launcher is started from the copy, so its execute permission has to come along.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
    }
}

/// <summary>One publish of the player's build for the release tests (it takes a minute), removed after them.</summary>
public sealed class PublishedPlayer : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tamsel-published-" + Guid.NewGuid().ToString("N"));
    private readonly Lazy<string> _folder;

    /// <summary>
    /// With this mode one thread publishes while others wait. A failed publish is remembered as
    /// well: later reads throw the same exception instead of publishing again.
    /// </summary>
    public PublishedPlayer() => _folder = new(Publish, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The published folder; published on first use, so skipped tests publish nothing.</summary>
    public string Folder => _folder.Value;

    private string Publish()
    {
        var folder = Path.Combine(_root, "TamselLauncher");
        // The project path src/App is relative, so the command has to run in the repository's
        // root.
        var (code, output) = ReleaseBuildTests.Dotnet(ReleaseBuildTests.Repo, "publish", "src/App", "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", folder, "-nologo");
        Assert.True(code == 0, output);
        return folder;
    }

    public void Dispose()
    {
        // The folder does not exist when every test was skipped, because only the publish creates
        // it.
        try { if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
