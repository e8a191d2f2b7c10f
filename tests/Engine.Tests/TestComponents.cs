using System.Collections;
using Engine;

namespace Engine.Tests;

/// <summary>Records its hooks into its engine's journal so tests can assert their order.</summary>
public sealed class Recorder : Component
{
    private static readonly EngineLocal<List<string>> Journals = new(() => new());
    public static List<string> Journal => Journals.Value;
    public string Tag = "r";

    protected override void OnCreated() => Journal.Add($"{Tag}:created");
    protected override void OnFirstFrame() => Journal.Add($"{Tag}:first@{GameTime.Frame}");
    protected override void OnFrame() => Journal.Add($"{Tag}:frame@{GameTime.Frame}");
    protected override void OnDestroyed() => Journal.Add($"{Tag}:destroyed");
}

public sealed class Plain : Component
{
    public int Number;
    public string? Label { get; set; }
}

/// <summary>An operation a test completes by hand.</summary>
public sealed class ManualOperation : IOperation
{
    public bool IsDone { get; set; }
}

/// <summary>A step object that runs a fixed number of frames.</summary>
public sealed class CountingSteps : IEnumerator
{
    private readonly int _frames;
    private int _done;
    public CountingSteps(int frames) => _frames = frames;
    public object? Current => null;
    public bool MoveNext() => _done++ < _frames;
    public void Reset() => _done = 0;
}
