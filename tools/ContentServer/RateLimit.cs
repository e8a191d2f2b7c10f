namespace ContentServer;

/// <summary>A token bucket per client: <paramref name="PerMinute"/> tokens a minute, at most <paramref name="Burst"/> at once.</summary>
public sealed record RateLimit(int PerMinute, int Burst);
