namespace TestSupport;

/// <summary>
/// What a test needs from the machine (a display, GL, nginx, Varnish, PostgreSQL, xdotool). On a
/// developer's machine that lacks it the test is skipped; under CI (CI=true), which installs all of
/// them, it fails instead: a skip there would pass a run in which the test never ran.
/// </summary>
public static class Needs
{
    /// <summary>Whether this run is CI's (the environment variable CI is "true" or "1").</summary>
    public static bool OnCi => Environment.GetEnvironmentVariable("CI") is { } ci &&
                               (ci.Equals("true", StringComparison.OrdinalIgnoreCase) || ci == "1");

    /// <summary>Skips the calling test (fails it under CI) unless <paramref name="present"/>.</summary>
    public static void That(bool present, string missing) => That(present, missing, OnCi);

    internal static void That(bool present, string missing, bool onCi)
    {
        if (present) return;
        if (onCi) throw new Xunit.Sdk.XunitException($"CI=true and the test cannot run: {missing}");
        Skip.If(true, missing);
    }

    /// <summary>Skips the calling test (fails it under CI) because of <paramref name="missing"/>.</summary>
    public static void Missing(string missing) => That(false, missing);
}
