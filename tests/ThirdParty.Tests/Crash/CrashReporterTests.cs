/*
 * Drives the static crash reporter through a headless engine host and checks the report files it
 * leaves on disk and the uploads it makes of them. Faults reach it in three ways: a component that
 * throws in its frame, a direct Log.Exception, and CrashReporter.Report. The tests then read
 * PendingReports, the captured log texts or the requests a loopback server recorded. A test that
 * expects a report calls EnableExceptionCapture first.
 */
using System.Text.Json;
using Engine;
using Microsoft.AspNetCore.Http;
using TestSupport;
using ThirdParty.Crash;

namespace ThirdParty.Tests.Crash;

public sealed class CrashReporterTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.CreateForTests();
    private readonly ListLogSink _logs = new();

    public CrashReporterTests()
    {
        // The sink is registered with the static Log, so it would go on collecting after the test
        // if Dispose did not remove it.
        Log.AddSink(_logs);
        _host.Context.Scenes.CreateEmpty("Test");
    }

    public void Dispose()
    {
        Log.RemoveSink(_logs);
        _host.Dispose();
    }

    private sealed class Faulty : Component
    {
        /// <summary>
        /// Throws whenever it is called, with the same type and message, so stepping several frames
        /// can raise the same fault again.
        /// </summary>
        protected override void OnFrame() => throw new InvalidOperationException("broken every frame");
    }

    [Fact]
    public void An_exception_in_a_component_is_written_once_as_a_report_and_logged()
    {
        CrashReporter.SetDebugMode(true);
        CrashReporter.EnableExceptionCapture();
        new SceneObject("f").AddComponent<Faulty>();
        // Five frames give the fault five chances to be raised; the single report asserted next
        // holds only if repeats add no file.
        _host.Step(5);

        var file = Assert.Single(CrashReporter.PendingReports());
        Assert.Equal(Path.Combine(_host.Context.Options.DataDir, "crashes"), Path.GetDirectoryName(file));
        var report = JsonSerializer.Deserialize<CrashReport>(File.ReadAllBytes(file))!;
        Assert.Contains("broken every frame", report.Text);
        Assert.StartsWith("[engine] System.InvalidOperationException", report.Text);
        Assert.Equal("PC", report.Platform);
        Assert.Equal("1.0.0", report.Version);
        Assert.Equal("", report.AppId);
        Assert.Contains($"Crash report written: {file}", _logs.Texts(LogLevel.Error));
        // No .tmp file may stay in the crashes folder beside the finished report.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));
    }

    [Fact]
    public void Reports_name_the_package_version_and_device_once_they_are_known_and_leave_them_out_before()
    {
        CrashReporter.EnableExceptionCapture();
        Log.Exception(new InvalidOperationException("before the package"));
        CrashReporter.SetRelease("v2", "dev-1");
        Log.Exception(new InvalidOperationException("in the game"));

        var files = CrashReporter.PendingReports();
        Assert.Equal(2, files.Length);
        var texts = files.Select(File.ReadAllText).ToArray();
        // The two reports are told apart by their message, so the order of PendingReports does not
        // matter. This one stays raw text, because once deserialized a missing member and a null
        // one look the same.
        var before = texts.Single(t => t.Contains("before the package"));
        var after = JsonSerializer.Deserialize<CrashReport>(texts.Single(t => t.Contains("in the game")))!;
        // Left out, not null: a server that reads the old five members sees the old shape.
        Assert.DoesNotContain("packageVersion", before);
        Assert.DoesNotContain("deviceId", before);
        Assert.Equal(("v2", "dev-1"), (after.PackageVersion, after.DeviceId));
    }

    [Fact]
    public void Without_capture_nothing_is_written()
    {
        new SceneObject("f").AddComponent<Faulty>();
        _host.Step(2);
        Assert.Empty(CrashReporter.PendingReports());
    }

    [Fact]
    public void Distinct_faults_are_capped_per_run()
    {
        CrashReporter.EnableExceptionCapture();
        // Each message differs, so none of these is a repeat of another, and the loop goes five
        // past the limit.
        for (int i = 0; i < CrashReporter.MaxReportsPerRun + 5; i++)
            Log.Exception(new InvalidOperationException($"fault {i}"));
        Assert.Equal(CrashReporter.MaxReportsPerRun, CrashReporter.PendingReports().Length);
    }

    [Fact]
    public async Task Reports_of_earlier_runs_upload_on_start_and_are_deleted_only_after_2xx()
    {
        CrashReporter.EnableExceptionCapture();
        CrashReporter.Report(new InvalidOperationException("one"), "test");
        CrashReporter.Report(new InvalidOperationException("two"), "test");
        int calls = 0;
        // The counter is raised with Interlocked because requests may be handled on different
        // threads; exactly one of them sees 1 and gets the 500.
        await using var server = await LoopbackServer.StartAsync(c =>
        {
            // The first upload is refused; the report must stay for the next start.
            c.Response.StatusCode = Interlocked.Increment(ref calls) == 1 ? 500 : 200;
            return Task.CompletedTask;
        });

        // The start's upload runs in the background; this one goes after it and tries again what it left.
        CrashReporter.Start("9d24c6b05a", server.BaseUrl + "log/CrashReport");
        await CrashReporter.UploadPending(server.BaseUrl + "log/CrashReport");

        Assert.Empty(CrashReporter.PendingReports());
        var seen = server.Requests;
        // The refused report twice, the other once: never sent again once it was taken.
        Assert.Equal(3, seen.Length);
        Assert.All(seen, r => Assert.Equal("/log/CrashReport", r.PathAndQuery));
        Assert.All(seen, r => Assert.Equal("application/json", r.Headers["Content-Type"]));
        var first = JsonDocument.Parse(seen[0].Body).RootElement;
        // The exact names in their exact order; packageVersion and deviceId are absent because
        // this test sets no release.
        Assert.Equal(["appId", "time", "text", "platform", "version"], first.EnumerateObject().Select(p => p.Name));
        Assert.Contains(_logs.Texts(LogLevel.Warning), t => t.Contains("not taken (HTTP 500); kept for the next start"));
    }

    [Fact]
    public async Task An_unreachable_server_keeps_the_reports()
    {
        CrashReporter.EnableExceptionCapture();
        CrashReporter.Report(new InvalidOperationException("kept"), "test");
        // The refused connection must not surface as an exception from this await, and the report
        // must still be pending afterwards.
        await CrashReporter.UploadPending(LoopbackServer.RefusingUrl() + "log/CrashReport");
        Assert.Single(CrashReporter.PendingReports());
    }
}
