using BenchmarkDotNet.Attributes;
using Engine;
using TamselGame;
using TamselGame.Launcher;

namespace Benchmarks.Ui;

/// <summary>
/// The engine's share of a window frame on the launcher screen while the bar animates: timers,
/// tweens, pointer, the windows' hooks and filling the draw list (everything but the GPU work).
/// With the alert on top as well. Goal: far below the 16.7 ms of a 60 fps frame.
/// </summary>
[MemoryDiagnoser]
public class LauncherFrameBenchmark
{
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool WithAlert;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.CreateForTests(Path.Combine(AppContext.BaseDirectory, "Resources"));
        _host.Context.Scenes.CreateEmpty("Bench");
        var view = LauncherView.Instance;
        view.Open();
        view.SetDesc("正在下载资源", "12.5MB/25.0MB", true);
        void Loop() { view.SetProgress(0); view.SetProgress(100, Loop); }
        Loop();
        if (WithAlert) Alert.Show("下载失败！请检查网络状态后重试。").SetLeftButton(true, "重试");
        for (int i = 0; i < 120; i++) _host.RunOneFrame(draw: true);
    }

    [Benchmark]
    public int Frame()
    {
        _host.ManualClock!.Advance(1.0 / 60);
        _host.RunOneFrame(draw: true);
        return _host.Context.DrawList.Commands.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
