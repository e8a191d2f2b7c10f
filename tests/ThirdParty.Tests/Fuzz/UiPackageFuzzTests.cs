/*
 * Mutates a UI package's JSON and builds components from whatever still parses. The seeds are the
 * sample below and, if the repository has it, the launcher's package. For each input the delegate
 * parses the data, wraps it in a UiPackage with placeholder textures, then creates and disposes
 * each named component. The headless host lives for the whole test.
 */
using System.Text;
using Engine;
using TestSupport.Fuzz;
using ThirdParty.Ui;
using Xunit.Abstractions;

namespace ThirdParty.Tests.Fuzz;

/// <summary>
/// The UI package file: a package that does not parse or does not fit together is a
/// FormatException naming the fault; one that is taken builds every component without failing.
/// </summary>
public sealed class UiPackageFuzzTests(ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.CreateForTests(Path.Combine(Path.GetTempPath(), "tamsel-fuzz-ui-res"));

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Covers references that must be resolved: Dialog uses Button, which is declared after it, the
    /// image children name their pictures, and the loader's address joins the package id ln7k2q
    /// with the image id i1.
    /// </summary>
    private const string Sample = """
        {"format":"ui-package","version":1,"name":"Launcher","id":"ln7k2q",
         "images":[{"id":"i0","name":"panel","file":"panel.png","grid":[24,24,24,24]},{"id":"i1","name":"bar","file":"bar.png"}],
         "components":[
          {"id":"c0","name":"Dialog","kind":"component","width":460,"height":300,"overflow":"hidden","mask":"bg",
           "children":[
            {"kind":"image","name":"bg","image":"panel","width":460,"height":300,"relations":[{"to":"parent","types":["size"]}]},
            {"kind":"group","name":"g"},
            {"kind":"text","name":"title","text":"提示","fontSize":30,"align":"center","valign":"middle","autoSize":"height","color":"#FFFFFF","shadow":"#00000080","group":"g"},
            {"kind":"richtext","name":"body","text":"a\nb","x":10,"y":50,"width":440,"height":160,"lineSpacing":4,"bold":true},
            {"kind":"graph","name":"line","shape":"roundrect","radius":4,"color":"#336699"},
            {"kind":"loader","name":"icon","url":"ui://ln7k2qi1","fill":"scaleFree"},
            {"kind":"component","name":"btnRight","component":"Button","x":250,"y":230,"title":"确定"}]},
          {"id":"c1","name":"Button","kind":"button","width":180,"height":60,"title":"OK","opaque":false,
           "children":[{"kind":"image","name":"bg","image":"bar","relations":[{"to":"parent","types":["width","height"]}]}]},
          {"id":"c2","name":"Progress","kind":"progressbar","width":400,"height":20,"overflow":"scroll","children":[]}]}
        """;

    [Fact]
    public void Ui_package()
    {
        UiToolkit.SetUp();
        // InRepository may give null, in which case the sample is the only seed.
        var seeds = new List<byte[]> { Encoding.UTF8.GetBytes(Sample) };
        // The launcher's own package, once it is among the built-in resources.
        if (ParserFuzz.InRepository("src/App/Resources/UI/Launcher/Launcher" + UiPackages.FileSuffix) is { } file) seeds.Add(File.ReadAllBytes(file));
        var fuzz = new ParserFuzz("UI package", b =>
        {
            var data = UiPackageData.Parse(b, "Launcher");
            // The callback returns a texture asset with an empty second argument, so no picture
            // files are needed for names that mutation has changed.
            var package = new UiPackage("UI/Launcher/Launcher", data, name => new TextureAsset(name, []));
            // Disposing at once keeps the objects of thousands of inputs from piling up in the
            // host.
            foreach (var name in package.ComponentNames) package.CreateObject(name)?.Dispose();
        }, ex => ex is FormatException);
        fuzz.AcceptsAll(seeds).JsonTestSuite().Sample(FuzzInputs.ForJson(seeds), 2000);
        output.WriteLine(fuzz.Summary().ToString());
    }
}
