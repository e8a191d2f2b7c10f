/*
 * Checks which assembly images the code runtime accepts, both as metadata to register and as
 * modules to load. The runtime keeps its registrations and modules in static state, so both
 * classes reset it before and after each test and join the collection that does not run in
 * parallel. Valid images are read from carried files or compiled on the spot; bad ones are made by
 * cutting or overwriting bytes. Refusals of metadata come back as result values, while refusals of
 * modules are exceptions, checked through Refused.
 */
using System.Runtime.Loader;
using Engine;
using ThirdParty.CodeRuntime;
using TestSupport;

namespace ThirdParty.Tests.CodeRuntime;

/// <summary>
/// xUnit creates a new instance for each test case, so the constructor and Dispose bracket every
/// case, including each InlineData row.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class MetadataLoadTests : IDisposable
{
    public MetadataLoadTests() => ThirdParty.CodeRuntime.CodeRuntime.ResetForTests();

    public void Dispose() => ThirdParty.CodeRuntime.CodeRuntime.ResetForTests();

    /// <summary>
    /// Superset is the default here, so a test that needs the carried build itself must pass Exact.
    /// </summary>
    private static MetadataLoadResult Add(byte[] image, MetadataMatch match = MetadataMatch.Superset) =>
        ThirdParty.CodeRuntime.CodeRuntime.AddAotMetadata(image, match);

    /// <summary>
    /// The second Add of the same bytes must report AlreadyLoaded, and the single entry shows that
    /// it added nothing. The registered name is the file name without its extension, such as
    /// System.Runtime.
    /// </summary>
    [Theory]
    [InlineData("System.Private.CoreLib.dll")]
    [InlineData("System.Runtime.dll")]
    [InlineData("System.Core.dll")]
    public void Core_library_images_from_the_shared_framework_register_once(string file)
    {
        var image = TestModules.CarriedFile(file);
        Assert.Equal(MetadataLoadResult.Ok, Add(image));
        Assert.Equal(MetadataLoadResult.AlreadyLoaded, Add(image));
        var info = Assert.Single(ThirdParty.CodeRuntime.CodeRuntime.RegisteredMetadata);
        Assert.Equal(Path.GetFileNameWithoutExtension(file), info.Name);
        Assert.NotEqual("", info.PublicKeyToken);
    }

    [Theory]
    [InlineData("System.Private.CoreLib.dll")]
    [InlineData("System.Runtime.dll")]
    [InlineData("System.Core.dll")]
    public void The_image_of_the_running_build_is_read_to_the_same_types_without_its_signatures(string file)
    {
        var image = TestModules.CarriedFile(file);
        var full = AssemblyImage.Read(image, checkBodies: false);
        // The callback answers with the image's own Mvid, so the reader takes the image for the
        // running build. The counts and type sets must then match those of the full read.
        var running = AssemblyImage.Read(image, checkBodies: false, _ => full.Mvid);
        Assert.Equal(full.TypeCount, running.TypeCount);
        Assert.Equal(full.MethodCount, running.MethodCount);
        Assert.True(full.OfferedTypes.SetEquals(running.OfferedTypes));
        Assert.Equal(full.NeededTypes, running.NeededTypes);
    }

    /// <summary>
    /// Four kinds of damage: no bytes, plain text, the first third of a real image, and a
    /// full-length image with a zeroed range.
    /// </summary>
    [Fact]
    public void Damaged_images_are_invalid_and_register_nothing()
    {
        var good = File.ReadAllBytes(TestModules.EngineAssembly.Location);
        var noMetadata = (byte[])good.Clone();
        // Cut the image in the middle of its metadata.
        var truncated = good[..(good.Length / 3)];
        // Zeroes offsets 0x80 to 0x17F in the clone only; the length stays that of the good image.
        Array.Clear(noMetadata, 0x80, 0x100);
        foreach (var bad in new[] { Array.Empty<byte>(), "not an image"u8.ToArray(), truncated, noMetadata })
            Assert.Equal(MetadataLoadResult.InvalidImage, Add(bad));
        Assert.Empty(ThirdParty.CodeRuntime.CodeRuntime.RegisteredMetadata);
    }

    /// <summary>
    /// The image itself is well formed, so only its unknown name can cause the refusal.
    /// </summary>
    [Fact]
    public void An_assembly_the_app_does_not_carry_is_refused()
    {
        var image = TestModules.Compile("Nowhere.Carried", "public class A {}");
        Assert.Equal(MetadataLoadResult.NotCarried, Add(image));
    }

    [Fact]
    public void Same_name_without_the_carried_public_key_token_is_an_identity_mismatch()
    {
        // The real System.Runtime is signed; a look-alike of that name without the key is not it.
        var image = TestModules.Compile("System.Runtime", "namespace System.Fake { public class A {} }", "10.0.0.0");
        // The name is carried, so the answer differs from NotCarried: the missing key token
        // decides.
        Assert.Equal(MetadataLoadResult.IdentityMismatch, Add(image));
    }

    [Fact]
    public void Superset_accepts_another_build_with_more_types_while_exact_wants_the_carried_build()
    {
        // Engine is unsigned, so the name alone decides in superset mode.
        var otherBuild = TestModules.Compile("Engine", "namespace Engine { public class Component {} public class Extra {} }");
        // This refusal must leave nothing registered, or the next Add of Engine would not return
        // Ok.
        Assert.Equal(MetadataLoadResult.NotIdentical, Add(otherBuild, MetadataMatch.Exact));
        Assert.Equal(MetadataLoadResult.Ok, Add(File.ReadAllBytes(TestModules.EngineAssembly.Location), MetadataMatch.Exact));
        // Engine is registered by now; the reset lets the superset case start from an empty
        // registry.
        ThirdParty.CodeRuntime.CodeRuntime.ResetForTests();
        Assert.Equal(MetadataLoadResult.Ok, Add(otherBuild, MetadataMatch.Superset));
    }
}

[Collection(ProcessWide.Name)]
public sealed class ModuleLoadTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists when the runtime is
    /// reset. Dispose goes the other way round and resets the runtime first.
    /// </summary>
    private readonly HeadlessHost _host = HeadlessHost.CreateForTests();

    public ModuleLoadTests() => ThirdParty.CodeRuntime.CodeRuntime.ResetForTests();

    public void Dispose()
    {
        ThirdParty.CodeRuntime.CodeRuntime.ResetForTests();
        _host.Dispose();
    }

    /// <summary>
    /// Tests rely on these names and bodies: IlOffset looks up Twice and OnCreated, the scene sets
    /// Turns, and the unload test replaces the word Spinner.
    /// </summary>
    private const string SpinnerSource = """
        namespace Sample
        {
            public class Spinner : Engine.Component
            {
                public int Turns;
                public static int Created;
                protected override void OnCreated() { Created++; Turns += 1; }
                public int Twice(int x) { return x * 2; }
            }
        }
        """;

    /// <summary>
    /// Callers pass a unique name because a module that is not collectible stays in the process
    /// after its test, and a second build under a loaded name is refused.
    /// </summary>
    private static byte[] Spinner(string name) => TestModules.Compile(name, SpinnerSource, "1.0.0.0", TestModules.EngineRef);

    /// <summary>
    /// Checks that a refusal leaves the module list at its former length, then returns the
    /// exception so the caller can check its message. Assert.Throws accepts exactly
    /// CodeModuleException, not a derived type.
    /// </summary>
    private static Exception Refused(byte[] image)
    {
        var before = ThirdParty.CodeRuntime.CodeRuntime.Modules.Count;
        var ex = Assert.Throws<CodeModuleException>(() => ThirdParty.CodeRuntime.CodeRuntime.LoadModule(image));
        Assert.Equal(before, ThirdParty.CodeRuntime.CodeRuntime.Modules.Count);
        return ex;
    }

    [Fact]
    public void References_bind_to_the_apps_own_assemblies_and_scene_files_find_the_module_types()
    {
        var name = TestModules.UniqueName("Sample");
        var module = ThirdParty.CodeRuntime.CodeRuntime.LoadModule(Spinner(name));

        var spinner = module.Assembly.GetType("Sample.Spinner")!;
        // Type identity matters: a second copy of Engine in the module's context would give a
        // different Component, and the module's types would not count as the app's components.
        Assert.Same(typeof(Component), spinner.BaseType);
        Assert.NotSame(AssemblyLoadContext.Default, module.Context);
        Assert.Same(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(spinner.BaseType!.Assembly));
        Assert.Same(module.Context, AssemblyLoadContext.GetLoadContext(module.Assembly));

        var scene = SceneData.Parse("""
            {"format":"scene","version":1,"name":"Game","objects":[
              {"name":"Wheel","components":[{"type":"Sample.Spinner","fields":{"Turns":41}}]}]}
            """u8, "Game.scene.json");
        SceneManager.LoadScene(scene, "Game.scene.json");
        _host.Step();
        var wheel = SceneObject.Find("Wheel")!;
        var component = wheel.GetComponent(spinner)!;
        // The scene sets Turns to 41 and OnCreated adds 1, giving 42. Were the fields applied
        // after OnCreated, they would overwrite its work and leave 41. Reflection is needed
        // because the test has no compile-time reference to Spinner.
        Assert.Equal(42, (int)spinner.GetField("Turns")!.GetValue(component)!);
    }

    [Fact]
    public void The_same_image_twice_gives_the_loaded_module_and_another_build_is_refused()
    {
        var name = TestModules.UniqueName("Sample");
        var image = Spinner(name);
        var first = ThirdParty.CodeRuntime.CodeRuntime.LoadModule(image);
        // The clone has equal bytes in another array, so the match must come from the content and
        // not from the reference.
        Assert.Same(first, ThirdParty.CodeRuntime.CodeRuntime.LoadModule((byte[])image.Clone()));

        // Same name and version with one more type: a different image under a loaded name.
        var other = TestModules.Compile(name, SpinnerSource + "namespace Sample { public class More {} }", "1.0.0.0", TestModules.EngineRef);
        Assert.Contains("already loaded", Refused(other).Message);
    }

    [Fact]
    public void A_tampered_method_body_is_refused_before_anything_loads()
    {
        var name = TestModules.UniqueName("Sample");
        var image = Spinner(name);
        var unknownOpcode = (byte[])image.Clone();
        // Overwrites the first instruction byte of Twice; the rest of the image stays valid, so
        // only a check of method bodies can notice it.
        unknownOpcode[TestModules.IlOffset(image, "Twice")] = 0xEE;
        Assert.Contains("unknown opcode", Refused(unknownOpcode).Message);

        // "return x * 2": ldarg.1 ldc.i4.2 mul ret. Turn ldarg.1 into a call (0x28) whose token
        // swallows the rest: it must name a real method row.
        var badToken = (byte[])image.Clone();
        var at = TestModules.IlOffset(image, "OnCreated");
        // The call is written at the start of OnCreated. The four bytes after it now read as its
        // token, though they were compiled for other instructions, and they name no method.
        badToken[at] = 0x28;
        Assert.Contains("token", Refused(badToken).Message);
        // GetAssemblies covers every load context, so this shows that neither tampered image was
        // loaded, not even into a context of its own.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == name);
    }

    [Fact]
    public void Garbage_is_refused_with_a_clear_error()
    {
        Assert.StartsWith("The code module image is invalid", Refused("MZ definitely not a module"u8.ToArray()).Message);
    }

    [Fact]
    public void A_module_must_not_reference_what_the_app_lacks_or_replace_what_it_has()
    {
        // The helper only serves as a compile-time reference and is never given to the runtime, so
        // the module that uses it has a reference nothing can satisfy.
        var helperImage = TestModules.Compile("Helper.NotCarried", "namespace Helper { public class H { public static int V() { return 1; } } }");
        var needsHelper = TestModules.Compile(TestModules.UniqueName("Sample"),
            "public class User { public int Get() { return Helper.H.V(); } }", "1.0.0.0", TestModules.AsReference(helperImage));
        Assert.Contains("Helper.NotCarried", Refused(needsHelper).Message);

        var newerEngine = TestModules.Compile("Engine", "namespace Engine { public class Component {} }", "99.0.0.0");
        var needsNewer = TestModules.Compile(TestModules.UniqueName("Sample"),
            "public class User : Engine.Component {}", "1.0.0.0", TestModules.AsReference(newerEngine));
        Assert.Contains("99.0.0.0", Refused(needsNewer).Message);

        // Here the module itself bears the name of an assembly the app has, so it is refused for
        // its own identity and not for a reference.
        var impostor = TestModules.Compile("Engine", "namespace Engine { public class Component {} }");
        Assert.Contains("cannot replace", Refused(impostor).Message);
    }

    [Fact]
    public void A_module_needing_a_type_missing_from_registered_metadata_is_refused()
    {
        // Metadata of an Engine build without Component: a module built against Component does not fit.
        var engineWithout = TestModules.Compile("Engine", "namespace Engine { public class Other {} }");
        // Registration succeeds although Component is missing, because Engine is unsigned and
        // superset mode goes by the name alone.
        Assert.Equal(MetadataLoadResult.Ok, ThirdParty.CodeRuntime.CodeRuntime.AddAotMetadata(engineWithout));
        // The running Engine does have Component, so the refusal comes from comparing the module
        // with the registered metadata.
        var message = Refused(Spinner(TestModules.UniqueName("Sample"))).Message;
        Assert.Contains("Engine.Component", message);
    }

    [Fact]
    public void A_collectible_module_unloads_and_scene_files_stop_finding_its_types()
    {
        var name = TestModules.UniqueName("Sample");
        // Renames the class, so the lookups below cannot be answered by a Sample.Spinner from
        // another test.
        var source = SpinnerSource.Replace("Spinner", "Unloadable");
        var module = ThirdParty.CodeRuntime.CodeRuntime.LoadModule(TestModules.Compile(name, source, "1.0.0.0", TestModules.EngineRef), collectible: true);
        Assert.True(module.IsCollectible);
        // The type must resolve before the unload, or the null result afterwards would prove
        // nothing.
        Assert.NotNull(TypeRegistry.Resolve("Sample.Unloadable"));

        module.Unload();

        // These checks cover the runtime's own records. .NET frees a collectible context only once
        // nothing refers to it any more, and the test does not wait for that.
        Assert.False(module.IsLoaded);
        Assert.DoesNotContain(module, ThirdParty.CodeRuntime.CodeRuntime.Modules);
        Assert.Null(TypeRegistry.Resolve("Sample.Unloadable"));
    }
}
