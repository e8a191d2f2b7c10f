namespace ContentServer.Rollout;

/// <summary>When the content server halts a rollout by itself.</summary>
public sealed record RolloutWatchOptions
{
    /// <summary>
    /// The rollout version is halted when the low end of its crash rate's interval is above this many
    /// times the high end of the previous version's: clearly worse, not a bad day of a few devices.
    /// </summary>
    public double HaltFactor { get; init; } = 2;

    /// <summary>Started devices on the rollout version before it is judged at all.</summary>
    public long MinDevices { get; init; } = 200;

    /// <summary>How often the rollouts are checked (well within one refresh of the operations page).</summary>
    public TimeSpan CheckInterval { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>False: rollouts are shown, never halted by the server.</summary>
    public bool AutoHalt { get; init; } = true;
}
