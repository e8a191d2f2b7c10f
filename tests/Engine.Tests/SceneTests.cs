/*
 * Tests scene loading, prefabs, object lifetime, run-time components and resource lookup on a
 * headless engine. The constructor writes two scenes and a prefab to a temporary folder, starts
 * the host on it and empties the journal that Recorder components write to. Tests ask for a load
 * or a destroy and then call Step, since such requests wait for a frame to run. Dispose stops the
 * host first and deletes its folder after that.
 */
using Engine;

namespace Engine.Tests;

public class SceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the fresh GUID gives each
    /// its own folder.
    /// </summary>
    private readonly string _resources = Path.Combine(Path.GetTempPath(), "tamsel-res-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public SceneTests()
    {
        Directory.CreateDirectory(Path.Combine(_resources, "Scenes"));
        // Recorder is named with its namespace and Plain without, so both ways of naming a
        // component type are covered. Child starts inactive, which the Find test relies on.
        File.WriteAllText(Path.Combine(_resources, "Scenes", "First.scene.json"), """
            {"format":"scene","version":1,"name":"First","objects":[
              {"name":"Keeper","components":[{"type":"Engine.Tests.Recorder","fields":{"Tag":"keeper"}}]},
              {"name":"Local","position":[1,2,3],"components":[{"type":"Plain","fields":{"Number":7,"Label":"seven"}}],
               "children":[{"name":"Child","active":false}]}
            ]}
            """);
        File.WriteAllText(Path.Combine(_resources, "Scenes", "Second.scene.json"), """
            {"format":"scene","version":1,"name":"Second","objects":[{"name":"Other"},{"name":"Local"}]}
            """);
        Directory.CreateDirectory(Path.Combine(_resources, "Prefabs"));
        File.WriteAllText(Path.Combine(_resources, "Prefabs", "Thing.prefab.json"), """
            {"format":"prefab","version":1,"objects":[{"name":"Thing","scale":[2,2,2],"children":[{"name":"Part"}]}]}
            """);
        _host = HeadlessHost.CreateForTests(_resources);
        // The journal is static and outlives a test, so entries left by an earlier one would break
        // the exact comparisons below.
        Recorder.Journal.Clear();
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_resources, recursive: true);
    }

    [Fact]
    public void Scene_file_builds_objects_in_order_with_fields_and_hooks()
    {
        var op = SceneManager.LoadScene("First");
        Assert.False(op.IsDone); // takes effect on a later frame
        _host.Step();
        Assert.True(op.IsDone);
        var scene = SceneManager.ActiveScene!;
        Assert.Equal("First", scene.Name);
        Assert.Equal(["Keeper", "Local"], scene.GetRootObjects().Select(o => o.Name));
        var local = scene.RootObjects[1];
        Assert.Equal(new Vector3(1, 2, 3), local.LocalPosition);
        var plain = local.GetComponent<Plain>()!;
        Assert.Equal((7, "seven"), (plain.Number, plain.Label));
        // The first entry reads "keeper", not the default "r", so the fields from the file must be
        // set before OnCreated runs. OnFirstFrame and OnFrame then both run in frame 1.
        Assert.Equal(["keeper:created", "keeper:first@1", "keeper:frame@1"], Recorder.Journal);
    }

    [Fact]
    public void Single_load_replaces_scenes_but_kept_objects_stay()
    {
        SceneManager.LoadScene("First");
        _host.Step();
        var keeper = SceneObject.Find("Keeper")!;
        keeper.KeepAcrossLoads();
        var oldLocal = SceneObject.Find("Local")!;

        SceneManager.LoadScene("Second");
        _host.Step();

        Assert.Equal(["Second"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.True(EngineObject.IsAlive(keeper));
        Assert.False(EngineObject.IsAlive(oldLocal));
        // Second has its own Local, so the name is found again, but it must be a new object.
        Assert.NotSame(oldLocal, SceneObject.Find("Local"));
        Assert.Same(keeper, SceneObject.Find("Keeper"));
        Assert.DoesNotContain("keeper:destroyed", Recorder.Journal);
    }

    [Fact]
    public void Find_skips_inactive_objects_and_sees_children()
    {
        SceneManager.LoadScene("First");
        _host.Step();
        // Find passes over Child because the file makes it inactive, while FindChild on its parent
        // still reaches it.
        Assert.Null(SceneObject.Find("Child"));
        var child = SceneObject.Find("Local")!.FindChild("Child")!;
        child.SetActive(true);
        Assert.Same(child, SceneObject.Find("Child"));
        // Child itself stays active here; an inactive parent is enough to hide it from Find.
        SceneObject.Find("Local")!.SetActive(false);
        Assert.Null(SceneObject.Find("Child"));
    }

    [Fact]
    public void Missing_or_broken_scene_is_a_logged_failure_not_a_crash()
    {
        // The JSON stops inside the objects array, so parsing has to fail.
        File.WriteAllText(Path.Combine(_resources, "Scenes", "Broken.scene.json"), "{\"format\":\"scene\",\"objects\":[");
        var missing = SceneManager.LoadScene("Nope");
        var broken = SceneManager.LoadScene("Broken");
        _host.Step();
        Assert.True(missing.IsDone && broken.IsDone);
        Assert.NotNull(missing.Error);
        Assert.Contains("not a valid scene file", broken.Error);
    }

    [Fact]
    public void Prefab_copies_are_independent_and_destroy_happens_at_frame_end_or_at_once()
    {
        SceneManager.LoadScene("Second");
        _host.Step();
        var prefab = BuiltinResources.Load<Prefab>("Prefabs/Thing")!;
        var a = prefab.Instantiate();
        var b = prefab.Instantiate();
        Assert.NotSame(a, b);
        Assert.Equal(new Vector3(2, 2, 2), a.LocalScale);
        Assert.Equal("Part", a.Children[0].Name);

        EngineObject.Destroy(a);
        Assert.True(EngineObject.IsAlive(a)); // until the frame ends
        _host.Step();
        Assert.False(EngineObject.IsAlive(a));
        // Children may be empty by now, in which case FirstOrDefault passes null, and IsAlive must
        // answer false for that too.
        Assert.False(EngineObject.IsAlive(a.Children.FirstOrDefault()));

        EngineObject.DestroyImmediate(b);
        Assert.False(EngineObject.IsAlive(b));
        Assert.DoesNotContain(b, SceneManager.ActiveScene!.RootObjects);
    }

    [Fact]
    public void Components_attach_by_type_at_run_time_and_get_hooks_from_the_next_frame()
    {
        // This step uses up frame 1, so the hooks of the component added below are expected in
        // frame 2.
        _host.Step();
        var obj = new SceneObject("dyn");
        var rec = (Recorder)obj.AddComponent(typeof(Recorder));
        rec.Tag = "dyn";
        // OnCreated runs inside AddComponent, before Tag is set, so this entry carries the default
        // "r" and the later ones "dyn".
        Assert.Equal(["r:created"], Recorder.Journal);
        _host.Step();
        Assert.Equal(["r:created", "dyn:first@2", "dyn:frame@2"], Recorder.Journal);
        Assert.Throws<ArgumentException>(() => obj.AddComponent(typeof(string)));
    }

    /// <summary>
    /// One path climbs out with "..", the other is absolute; both must give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void Resource_paths_never_leave_the_builtin_folder(string path)
    {
        Assert.Null(BuiltinResources.Load<TextAsset>(path));
    }
}
