using System.Text.Json;
using Engine;

namespace Engine.Tests;

public class StoredSettingsTests
{
    /// <summary>
    /// Only builds a path. A test that plants files must create the folder itself before the host
    /// starts.
    /// </summary>
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "tamsel-set-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Typed_values_survive_a_save_and_a_new_start()
    {
        var dir = NewDir();
        // The block form of using disposes the first host before the second opens, so the values
        // below have to come from disk.
        using (HeadlessHost.CreateForTests(dataDir: dir))
        {
            Assert.Equal(5, StoredSettings.GetInt("missing", 5));
            StoredSettings.SetInt("i", 3);
            StoredSettings.SetFloat("f", 1.5f);
            StoredSettings.SetString("s", "文本");
            Assert.Equal(9, StoredSettings.GetInt("s", 9)); // another type reads as the default
            StoredSettings.Save();
        }
        using (HeadlessHost.CreateForTests(dataDir: dir))
        {
            Assert.Equal((3, 1.5f, "文本"), (StoredSettings.GetInt("i"), StoredSettings.GetFloat("f"), StoredSettings.GetString("s")));
            Assert.True(StoredSettings.HasKey("i"));
            StoredSettings.DeleteKey("i");
            Assert.False(StoredSettings.HasKey("i"));
        }
        // GetFiles throws when the folder is missing, so this also proves that the folder was
        // created, as the test never does so itself.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_save_is_cleaned_up_at_the_next_start()
    {
        var dir = NewDir();
        Directory.CreateDirectory(dir);
        // Both names have the same shape, and the write time tells the files apart: this one is
        // set back an hour, the other is new. The cleanup runs while the host is being created.
        var stale = Path.Combine(dir, ".settings.json.4242.0123456789abcdef.tmp");
        var fresh = Path.Combine(dir, ".settings.json.4243.fedcba9876543210.tmp");
        File.WriteAllText(stale, "{\"half");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        File.WriteAllText(fresh, "{\"half");
        using var host = HeadlessHost.CreateForTests(dataDir: dir);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh)); // it may belong to a save running right now
    }

    [Fact]
    public void A_save_that_could_not_be_written_is_written_by_the_next_one()
    {
        var dir = NewDir();
        using var host = HeadlessHost.CreateForTests(dataDir: dir);
        var store = host.Context.Settings;
        // A directory where the file goes: the write fails as on a full disk.
        Directory.CreateDirectory(store.FilePath);
        StoredSettings.SetInt("best", 2048);
        Assert.ThrowsAny<IOException>(StoredSettings.Save);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

        Directory.Delete(store.FilePath);
        store.SaveIfChanged();
        Assert.Equal(2048, new SettingsStore(store.FilePath).GetInt("best"));
    }

    /// <summary>
    /// Three ways to be unreadable: text that is not JSON, valid JSON whose root is an array, and
    /// the right layout with a value that does not fit its stated type.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"version\":1,\"values\":{\"k\":{\"type\":\"int\",\"value\":\"x\"}}}")]
    public void An_unreadable_settings_file_is_moved_aside_and_logged(string content)
    {
        var dir = NewDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), content);
        var sink = new ListLogSink();
        // The sink goes in before the host is created, because the warning is logged during that
        // start.
        Log.AddSink(sink);
        try
        {
            using var host = HeadlessHost.CreateForTests(dataDir: dir);
            Assert.False(StoredSettings.HasKey("k"));
            var aside = Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
            Assert.Equal(content, File.ReadAllText(aside));
            Assert.Contains(sink.Texts(LogLevel.Warning), t => t.Contains("moved aside"));
        }
        finally { Log.RemoveSink(sink); }
    }
}

public class LogTests
{
    [Fact]
    public void Json_lines_file_has_one_object_per_entry_with_the_contract_keys()
    {
        var path = Path.Combine(Path.GetTempPath(), "tamsel-log-" + Guid.NewGuid().ToString("N") + ".jsonl");
        using var host = HeadlessHost.CreateForTests();
        var sink = new JsonLinesLogSink(path);
        Log.AddSink(sink, host.Context);
        host.Step(2);
        Log.Info("加载\n\"quoted\"");
        Log.Warning("w");
        Log.Error("e");
        Log.RemoveSink(sink);

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("加载\n\"quoted\"", first.GetProperty("text").GetString());
        Assert.Equal(2, first.GetProperty("frame").GetInt64());
        Assert.True(first.GetProperty("t").GetDouble() >= 0);
        Assert.Equal(["info", "warning", "error"], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("level").GetString()));
    }

    [Fact]
    public void Ring_keeps_the_newest_entries()
    {
        // Five entries go into three places, so "0" and "1" drop out.
        var ring = new LogRing(3);
        for (int i = 0; i < 5; i++) ring.Add(new LogEntry(0, 0, LogLevel.Info, i.ToString()));
        Assert.Equal(["2", "3", "4"], ring.Snapshot().Select(e => e.Text));
        // Entries are numbered in the order they came, the dropped ones too.
        Assert.Equal(5, ring.Added);
        // The from argument is an entry number, not an index into what is kept: 3 gives "3" and
        // "4", 1 was dropped so reading starts at the oldest kept, and 5, equal to Added, gives
        // nothing. A reader can therefore pass the last Added to get just the newer entries.
        Assert.Equal(["3", "4"], ring.Snapshot(from: 3).Select(e => e.Text));
        Assert.Equal(["2", "3", "4"], ring.Snapshot(from: 1).Select(e => e.Text));
        Assert.Empty(ring.Snapshot(from: 5));
    }
}

public class PlatformTests
{
    [Fact]
    public void Background_work_reports_back_on_the_main_thread_at_the_next_frame()
    {
        using var host = HeadlessHost.CreateForTests();
        int? thread = null;
        var worker = new Thread(() => MainThread.Post(() => thread = Environment.CurrentManagedThreadId));
        worker.Start();
        // Join makes sure the action has been posted, so the null below means it is waiting, not
        // that the worker was slow.
        worker.Join();
        Assert.Null(thread);
        host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Device_identifier_is_stable_and_not_the_raw_machine_id()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tamsel-id-" + Guid.NewGuid().ToString("N"));
        var first = DeviceInfo.ComputeId(dir);
        Assert.Equal(first, DeviceInfo.ComputeId(dir));
        Assert.Equal(40, first.Length);
        // Where the system has no such file, this check is skipped.
        if (File.Exists("/etc/machine-id"))
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), first);
    }

    [Fact]
    public void Keys_pressed_by_injection_are_down_for_exactly_one_frame()
    {
        using var host = HeadlessHost.CreateForTests();
        Input.InjectKey(Key.Escape);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Escape));
        host.Step();
        Assert.False(Input.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void Quit_and_screen_switches_are_recorded()
    {
        using var host = HeadlessHost.CreateForTests(width: 1536, height: 2048);
        Assert.Equal((1536, 2048), (Screen.Width, Screen.Height));
        Screen.SleepTimeout = Screen.NeverSleep;
        App.RunInBackground = true;
        Assert.Equal(RuntimePlatform.PC, App.Platform);
        App.Quit();
        // Quit sets a flag and returns, so the test can go on and read it.
        Assert.True(App.QuitRequested);
        Assert.Equal(-1, Screen.SleepTimeout);
    }
}
