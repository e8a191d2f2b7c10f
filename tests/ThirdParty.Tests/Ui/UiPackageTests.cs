/*
 * Checks how a JSON UI package is parsed and how its components are built. The rejection cases
 * hand bytes straight to UiPackageData.Parse and need no engine. The other test writes a package
 * file, starts a headless host on its folder and follows the package through UiToolkit.Packages
 * from adding to removal.
 */
using System.Text;
using Engine;
using ThirdParty.Ui;

namespace ThirdParty.Tests.Ui;

public sealed class UiPackageTests
{
    /// <summary>
    /// Outer's mask names the last child in its list, so it can be resolved only once the children
    /// exist.
    /// </summary>
    private const string Valid = """
        {"format":"ui-package","version":1,"name":"P","id":"p1",
         "images":[],
         "components":[
           {"id":"c1","name":"Inner","width":10,"height":10,"children":[{"kind":"text","name":"t","text":"x"}]},
           {"id":"c2","name":"Outer","width":100,"height":50,"mask":"m","children":[
             {"kind":"group","name":"g"},
             {"kind":"component","name":"in","component":"Inner","group":"g","relations":[{"to":"parent","types":["width"]}]},
             {"kind":"graph","name":"m","width":20,"height":50}]}]}
        """;

    /// <summary>
    /// Each case has one fault, so the reason can be matched to it. A component that contains
    /// itself has to be caught here, since building it would never end.
    /// </summary>
    [Theory]
    [InlineData("not json", "not a valid UI package")]
    [InlineData("""{"format":"ui-package","version":2,"name":"P","id":"p"}""", "version 2 is not supported")]
    [InlineData("""{"format":"scene","version":1,"name":"P","id":"p"}""", "format is 'scene'")]
    [InlineData("""{"format":"ui-package","version":1,"name":"P","id":"p","extra":1}""", "not a valid UI package")]
    [InlineData("""{"format":"ui-package","version":1,"name":"P","id":"p","components":[{"id":"a","name":"A","children":[{"kind":"widget","name":"w"}]}]}""", "unknown kind 'widget'")]
    [InlineData("""{"format":"ui-package","version":1,"name":"P","id":"p","components":[{"id":"a","name":"A","children":[{"kind":"component","name":"w","component":"B"}]}]}""", "component 'B' is not in the package")]
    [InlineData("""{"format":"ui-package","version":1,"name":"P","id":"p","components":[{"id":"a","name":"A","children":[{"kind":"component","name":"w","component":"A"}]}]}""", "contains itself")]
    [InlineData("""{"format":"ui-package","version":1,"name":"P","id":"p","images":[{"id":"i","name":"x","file":"../x.png"}]}""", "plain file name")]
    [InlineData("""{"format":"ui-package","version":1,"name":"P","id":"p","components":[{"id":"a","name":"A","children":[{"kind":"text","name":"t","color":"red"}]}]}""", "is not a colour")]
    public void A_package_that_does_not_parse_or_fit_together_is_rejected_with_the_reason(string json, string reason)
    {
        // The bytes are passed in, so the path serves to name the package at the start of the
        // message.
        var ex = Assert.Throws<FormatException>(() => UiPackageData.Parse(Encoding.UTF8.GetBytes(json), "UI/P/P"));
        Assert.StartsWith("UI/P/P: ", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Packages_are_added_once_per_path_removed_by_path_and_make_their_components()
    {
        using var stage = new UiTestStage();
        // The stage comes first because its data folder holds the resources that the second host
        // is started on.
        var dir = Path.Combine(stage.Host.Context.Options.DataDir, "res");
        Directory.CreateDirectory(Path.Combine(dir, "UI", "P"));
        File.WriteAllText(Path.Combine(dir, "UI", "P", "P.uipackage.json"), Valid);
        var host = HeadlessHost.CreateForTests(dir);
        try
        {
            var packages = UiToolkit.Packages;
            var p = packages.Add("UI/P/P");
            Assert.NotNull(p);
            Assert.Same(p, packages.Add("UI/P/P"));
            // The address joins the package id "p1" and the component id "c2", not their names.
            Assert.Equal("ui://p1c2", p.GetItemUrl("Outer"));

            var outer = Assert.IsType<UiComponent>(packages.CreateObject("P", "Outer"));
            var inner = Assert.IsType<UiComponent>(outer.GetChild("in"));
            Assert.Same(outer.GetChild("m"), outer.Mask);
            Assert.Same(outer.GetChild("g"), inner.Group);
            outer.Width = 160;
            // The width relation passes on the parent's growth: Outer goes from 100 to 160, so
            // Inner goes from 10 to 10 + 60 = 70.
            Assert.Equal(70, inner.Width);
            Assert.NotSame(outer, packages.CreateObject("P", "Outer"));
            // An unknown component name gives null, not an exception.
            Assert.Null(packages.CreateObject("P", "Missing"));

            Assert.True(packages.Remove("UI/P/P"));
            Assert.Null(packages.CreateObject("P", "Outer"));
            // Removing the package stops new objects from being made, but those already built keep
            // their content.
            Assert.Equal("x", ((UiTextField)inner.GetChild("t")!).Text);
            Assert.Null(packages.Add("UI/Nope/Nope"));
        }
        finally
        {
            // The inner host is disposed here, before the using declaration disposes the stage it
            // was started after.
            host.Dispose();
        }
    }
}
