using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace ThirdParty.Tests.CodeRuntime;

/// <summary>Compiles small assemblies in memory: code modules and look-alikes of carried assemblies.</summary>
internal static class TestModules
{
    private static readonly string RuntimeDir = RuntimeEnvironment.GetRuntimeDirectory();

    public static MetadataReference[] Basics { get; } =
    [
        MetadataReference.CreateFromFile(typeof(object).Assembly.Location),
        MetadataReference.CreateFromFile(Path.Combine(RuntimeDir, "System.Runtime.dll")),
    ];

    public static MetadataReference EngineRef { get; } = MetadataReference.CreateFromFile(typeof(Engine.Component).Assembly.Location);

    public static byte[] Compile(string assemblyName, string source, string version = "1.0.0.0", params MetadataReference[] extra)
    {
        var code = $"[assembly: System.Reflection.AssemblyVersion(\"{version}\")]\n" + source;
        var compilation = CSharpCompilation.Create(assemblyName,
            [CSharpSyntaxTree.ParseText(code)],
            [.. Basics, .. extra],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Disable));
        using var stream = new MemoryStream();
        var result = compilation.Emit(stream);
        if (!result.Success)
            throw new InvalidOperationException(string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return stream.ToArray();
    }

    /// <summary>A unique module name, since loaded modules stay for the life of the test process.</summary>
    public static string UniqueName(string stem) => $"{stem}.M{Guid.NewGuid():N}";

    /// <summary>The file offset of the first IL byte of the named method's body.</summary>
    public static int IlOffset(byte[] image, string methodName)
    {
        using var pe = new PEReader(new MemoryStream(image));
        var md = pe.GetMetadataReader();
        foreach (var h in md.MethodDefinitions)
        {
            var m = md.GetMethodDefinition(h);
            if (md.GetString(m.Name) != methodName) continue;
            pe.PEHeaders.TryGetDirectoryOffset(new DirectoryEntry(m.RelativeVirtualAddress, 0), out var headerOffset);
            // Tiny headers are one byte; fat headers give their size in dwords in the top nibble.
            int headerSize = (image[headerOffset] & 3) == 2 ? 1 : (image[headerOffset + 1] >> 4) * 4;
            return headerOffset + headerSize;
        }
        throw new InvalidOperationException($"no method {methodName}");
    }

    public static MetadataReference AsReference(byte[] image) => MetadataReference.CreateFromImage(image);

    public static byte[] CarriedFile(string fileName) => File.ReadAllBytes(Path.Combine(RuntimeDir, fileName));

    public static Assembly EngineAssembly => typeof(Engine.Component).Assembly;
}
