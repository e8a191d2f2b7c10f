using ThirdParty.Packages;

namespace ThirdParty.Tests.Packages;

/// <summary>Which of two CDN roots a package asks first, after a run of outcomes.</summary>
public sealed class RootPreferenceTests
{
    private const string A = "http://a.example/PC/GameLogic/HostPlay/";
    private const string B = "http://b.example/PC/GameLogic/HostPlay/";

    [Theory]
    // outcomes in order ("a-" a failure on A, "b+" a success on B, "a~" a small file's success on A), then which root goes first
    [InlineData("", "a")]
    [InlineData("a-", "a")]
    [InlineData("a- a-", "b")]
    [InlineData("a- a+ a-", "a")]
    [InlineData("a- a- b- b-", "a")]
    [InlineData("a- a- b-", "b")]
    [InlineData("a- a- a- b- b-", "b")]
    [InlineData("a- a- b+ b+", "b")]
    [InlineData("a- a- a+", "a")]
    [InlineData("a- a~ a-", "b")]
    [InlineData("a- a- a~", "b")]
    public void A_root_gives_way_after_two_failures_in_a_row_while_the_other_failed_less(string outcomes, string first)
    {
        var roots = new RootPreference();
        foreach (var o in outcomes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            // Outcomes of other files of the same root, queries included, count alike.
            roots.Report((o[0] == 'a' ? A : B) + "GameLogic.version?t=1", worked: o[1] != '-', smallFile: o[1] == '~');
        var order = roots.Order(A + "x.bundle", B + "x.bundle");
        Assert.Equal(first == "a" ? [A + "x.bundle", B + "x.bundle"] : [B + "x.bundle", A + "x.bundle"], order);
    }

    [Fact]
    public void One_root_is_one_address()
    {
        var roots = new RootPreference();
        roots.Report(A + "x.bundle", worked: false);
        roots.Report(A + "x.bundle", worked: false);
        Assert.Equal([A + "x.bundle"], roots.Order(A + "x.bundle", A + "x.bundle"));
        Assert.Equal([A + "x.bundle"], roots.Order(A + "x.bundle", ""));
    }
}
