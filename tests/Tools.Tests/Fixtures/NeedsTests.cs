/*
 * Calls Needs.That with the dependency present or missing, on and off CI, and checks which
 * exception, if any, comes out.
 */
using TestSupport;

namespace Tools.Tests.Fixtures;

public sealed class NeedsTests
{
    [Theory]
    [InlineData(true, false, null)]
    [InlineData(true, true, null)]
    [InlineData(false, false, typeof(SkipException))]
    [InlineData(false, true, typeof(Xunit.Sdk.XunitException))]
    public void A_missing_dependency_skips_on_a_developer_s_machine_and_fails_under_CI(bool present, bool onCi, Type? thrown)
    {
        var ex = Record.Exception(() => Needs.That(present, "nginx is not installed", onCi));
        // Exact type match: a subclass of the expected exception fails, and null means nothing was
        // thrown.
        Assert.Equal(thrown, ex?.GetType());
        if (ex is not null) Assert.Contains("nginx is not installed", ex.Message);
    }
}
