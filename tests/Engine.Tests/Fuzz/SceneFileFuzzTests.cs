/*
 * Feeds valid, standard and mutated JSON to the scene parser and builds whatever parses into one
 * live scene. The seeds must all be accepted; for other input a FormatException is the only
 * exception allowed. Parsing and building run in the same callback, so a crash in either is
 * caught.
 */
using System.Text;
using TestSupport.Fuzz;
using Xunit.Abstractions;

namespace Engine.Tests.Fuzz;

/// <summary>
/// Scene and prefab files: a file that does not parse is a FormatException; one that parses builds
/// into live objects without throwing (unknown types and unusable fields are logged, as in an editor).
/// </summary>
public sealed class SceneFileFuzzTests(ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.CreateForTests();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Mixes ordinary content with a comment, trailing commas, an unresolvable type and non-ASCII
    /// text, so mutations start near these cases.
    /// </summary>
    private const string Scene = """
        {"format":"scene","version":1,"name":"Fuzz",
         // comments and trailing commas are allowed in hand-written scenes
         "objects":[
          {"name":"A","active":false,"position":[1,2,3],"scale":[1,1,1],
           "components":[{"type":"Engine.Tests.Plain","fields":{"Number":7,"Label":"x"}},{"type":"Plain","fields":{"Missing":1}}],
           "children":[{"name":"B","components":[{"type":"No.Such.Type"}],"children":[{"name":"C"}]}]},
          {"name":"中文","components":[],},
         ]}
        """;

    private const string Prefab = """{"format":"prefab","version":1,"name":"P","objects":[{"name":"Root","components":[{"type":"Engine.Tests.Plain","fields":{"Number":-1}}]}]}""";

    [Fact]
    public void Scene_and_prefab_files()
    {
        var scene = _host.Context.Scenes.CreateEmpty("Fuzz");
        // A real scene from the repository joins the handwritten seeds, which ties the test to
        // that file's path and to its staying valid.
        byte[][] seeds = [Encoding.UTF8.GetBytes(Scene), Encoding.UTF8.GetBytes(Prefab), File.ReadAllBytes(ParserFuzz.InRepository("game/Content/Assets/ResIn/Scene/HotUpdate.scene.json")!)];
        var fuzz = new ParserFuzz("scene file", b =>
        {
            var data = SceneData.Parse(b, "fuzz.scene.json");
            // Built objects are destroyed at once, so they do not pile up in the shared scene over
            // thousands of inputs.
            foreach (var obj in SceneBuilder.Build(data.Objects, scene, "fuzz.scene.json")) EngineObject.DestroyImmediate(obj);
        }, ex => ex is FormatException);
        fuzz.AcceptsAll(seeds).JsonTestSuite(allowsCommentsAndTrailingCommas: true).Sample(FuzzInputs.ForJson(seeds), 2000);
        output.WriteLine(fuzz.Summary().ToString());
    }
}
