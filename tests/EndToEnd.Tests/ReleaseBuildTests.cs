/*
 * Publishes the launcher for linux-x64 into a temporary folder and runs the resulting executable
 * on an empty data folder. The test waits for the log line that marks entry into the game, then
 * requires that no error entry was logged up to then. Publishing must finish with exit code 0
 * before the executable is started.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The release build: a self-contained folder that runs into the game on its own, away from the repository.</summary>
public sealed class ReleaseBuildTests
{
    [SkippableFact]
    public void A_self_contained_linux_publish_starts_into_the_game_on_the_embedded_default()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeIsX64(), "publishes for linux-x64");
        // Walks up from the test's output folder to the one holding Launcher.sln. Past the file
        // system root Parent is null, which ends the loop and fails the assertion below.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Launcher.sln"))) repo = repo.Parent;
        Assert.NotNull(repo);
        var work = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tamsel-publish-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            var folder = Path.Combine(work, "TamselLauncher");
            var publish = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = repo.FullName };
            foreach (var a in new[] { "publish", "src/App", "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", folder, "-nologo" })
                publish.ArgumentList.Add(a);
            using (var p = Process.Start(publish)!)
            {
                // Both pipes are drained while the process runs. If they were read only after the
                // wait, a full pipe would block dotnet and the wait would run out.
                var output = p.StandardOutput.ReadToEndAsync();
                var errors = p.StandardError.ReadToEndAsync();
                Assert.True(p.WaitForExit(600_000), "dotnet publish did not finish");
                Assert.True(p.ExitCode == 0, output.Result + errors.Result);
            }

            var data = Directory.CreateDirectory(Path.Combine(work, "data")).FullName;
            using var app = AppProcess.StartExecutable(Path.Combine(folder, "TamselLauncher"), data, "--exit-after", "90");
            Assert.True(app.WaitForLog(t => t.StartsWith("Game.HotUpdate: module with"), TimeSpan.FromSeconds(90)),
                "log tail:\n" + string.Join("\n", app.Texts().TakeLast(30)));
            Assert.DoesNotContain(app.Entries(), e => e.Level == "error");
        }
        finally
        {
            // The app is disposed on leaving the try block, so it comes before this delete. A
            // folder that cannot be removed does not fail the test.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool RuntimeIsX64() => System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64;
}
