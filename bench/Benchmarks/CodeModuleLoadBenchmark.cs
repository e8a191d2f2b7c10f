using BenchmarkDotNet.Attributes;
using SampleGame;
using TamselGame;
using ThirdParty.CodeRuntime;

namespace Benchmarks;

/// <summary>
/// What loading the sample game's code costs: the five metadata images, and the module itself
/// (checks, load into its own context, binding every type). The module loads as collectible so
/// every iteration loads it afresh.
/// </summary>
[MemoryDiagnoser]
public class CodeModuleLoadBenchmark
{
    private byte[] _module = [];
    private byte[][] _metadata = [];

    [GlobalSetup]
    public void Setup()
    {
        _module = File.ReadAllBytes(Path.Combine(SamplePackage.SourceDir, SamplePackage.ModuleFileName));
        _metadata = HotUpdateCodeLoader.AOTMetaAssemblyNames.Select(n => File.ReadAllBytes(SamplePackage.FindCarried(n))).ToArray();
    }

    [Benchmark]
    public int LoadSampleModule()
    {
        var module = CodeRuntime.LoadModule(_module, collectible: true);
        int types = module.Assembly.GetTypes().Length;
        module.Unload();
        return types;
    }

    [Benchmark]
    public int RegisterFiveMetadataImages()
    {
        int ok = 0;
        foreach (var image in _metadata)
            if (CodeRuntime.AddAotMetadata(image) == MetadataLoadResult.Ok) ok++;
        CodeRuntime.ResetForTests();
        return ok;
    }
}
