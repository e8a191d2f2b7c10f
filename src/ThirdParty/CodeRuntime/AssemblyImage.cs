using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace ThirdParty.CodeRuntime;

/// <summary>
/// What the runtime reads out of an assembly image before it trusts it: identity, references,
/// the type names it offers, and the type names it needs from other assemblies. Reading
/// checks the structure (headers, tables, signatures and, for code, every method body), so a
/// damaged image is refused here rather than failing later in the middle of a game.
/// </summary>
internal sealed class AssemblyImage
{
    private AssemblyImage(AssemblyName identity, Guid mvid)
    {
        Identity = identity;
        Mvid = mvid;
    }

    public AssemblyName Identity { get; }

    public string Name => Identity.Name ?? "";

    public Guid Mvid { get; }

    public List<AssemblyName> References { get; } = new();

    /// <summary>Top-level types the image defines or forwards, as "Namespace.Name".</summary>
    public HashSet<string> OfferedTypes { get; } = new(StringComparer.Ordinal);

    /// <summary>Top-level types the image needs from referenced assemblies.</summary>
    public List<(string Assembly, string Type)> NeededTypes { get; } = new();

    public int TypeCount { get; private set; }

    public int MethodCount { get; private set; }

    /// <summary>Reads and checks an image; <paramref name="checkBodies"/> also walks the IL of every method.</summary>
    /// <param name="runningMvid">
    /// The module version id of the build of that name the application runs, if any. An image of
    /// that very build was loaded and checked by the runtime already, so its signatures are not
    /// decoded again (for the base library that is most of the start's work).
    /// </param>
    /// <exception cref="BadImageFormatException">The image is not a sound assembly image; the message says why.</exception>
    public static AssemblyImage Read(byte[] bytes, bool checkBodies, Func<string, Guid?>? runningMvid = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new BadImageFormatException("the image is empty");
        try
        {
            using var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(bytes));
            return ReadChecked(pe, checkBodies, runningMvid);
        }
        catch (BadImageFormatException) { throw; }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException or NotSupportedException)
        {
            throw new BadImageFormatException(ex.Message, ex);
        }
    }

    private static AssemblyImage ReadChecked(PEReader pe, bool checkBodies, Func<string, Guid?>? runningMvid)
    {
        var headers = pe.PEHeaders;
        if (!pe.HasMetadata) throw new BadImageFormatException("the image has no metadata");
        var md = pe.GetMetadataReader();
        if (!md.IsAssembly) throw new BadImageFormatException("the image is a module without an assembly manifest");
        if (checkBodies && headers.CorHeader is { } cor && (cor.Flags & CorFlags.ILOnly) == 0)
            throw new BadImageFormatException("the image holds native code; only IL-only code modules can be loaded");

        var def = md.GetAssemblyDefinition();
        var image = new AssemblyImage(def.GetAssemblyName(), md.GetGuid(md.GetModuleDefinition().Mvid));
        if (string.IsNullOrEmpty(image.Name)) throw new BadImageFormatException("the assembly has no name");

        foreach (var h in md.AssemblyReferences)
            image.References.Add(md.GetAssemblyReference(h).GetAssemblyName());

        bool running = !checkBodies && runningMvid?.Invoke(image.Name) == image.Mvid;
        var sigs = new SignatureChecker(md);
        foreach (var h in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(h);
            image.TypeCount++;
            if (!type.IsNested) image.OfferedTypes.Add(FullName(md, type.Namespace, type.Name));
            if (running)
            {
                image.MethodCount += type.GetMethods().Count;
                continue;
            }
            foreach (var fh in type.GetFields()) md.GetFieldDefinition(fh).DecodeSignature(sigs, null);
            foreach (var mh in type.GetMethods())
            {
                var method = md.GetMethodDefinition(mh);
                image.MethodCount++;
                method.DecodeSignature(sigs, null);
                if (checkBodies && method.RelativeVirtualAddress != 0)
                    IlChecker.Check(md, pe.GetMethodBody(method.RelativeVirtualAddress), md.GetString(method.Name));
            }
        }
        foreach (var h in md.ExportedTypes)
        {
            var exported = md.GetExportedType(h);
            if (exported.Implementation.Kind != HandleKind.ExportedType)
                image.OfferedTypes.Add(FullName(md, exported.Namespace, exported.Name));
        }
        foreach (var h in md.TypeReferences)
        {
            var tref = md.GetTypeReference(h);
            if (tref.ResolutionScope.Kind == HandleKind.AssemblyReference)
            {
                var scope = md.GetAssemblyReference((AssemblyReferenceHandle)tref.ResolutionScope);
                image.NeededTypes.Add((md.GetString(scope.Name), FullName(md, tref.Namespace, tref.Name)));
            }
        }
        if (running) return image;
        foreach (var h in md.MemberReferences)
        {
            var member = md.GetMemberReference(h);
            if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(sigs, null);
            else member.DecodeFieldSignature(sigs, null);
        }
        for (int row = 1; row <= md.GetTableRowCount(TableIndex.MethodSpec); row++)
            md.GetMethodSpecification(MetadataTokens.MethodSpecificationHandle(row)).DecodeSignature(sigs, null);
        for (int row = 1; row <= md.GetTableRowCount(TableIndex.TypeSpec); row++)
            md.GetTypeSpecification(MetadataTokens.TypeSpecificationHandle(row)).DecodeSignature(sigs, null);
        for (int row = 1; row <= md.GetTableRowCount(TableIndex.StandAloneSig); row++)
        {
            var sig = md.GetStandaloneSignature(MetadataTokens.StandaloneSignatureHandle(row));
            if (sig.GetKind() == StandaloneSignatureKind.LocalVariables) sig.DecodeLocalSignature(sigs, null);
            else sig.DecodeMethodSignature(sigs, null);
        }
        return image;
    }

    private static string FullName(MetadataReader md, StringHandle ns, StringHandle name)
    {
        var n = md.GetString(name);
        return ns.IsNil ? n : md.GetString(ns) + "." + n;
    }

    /// <summary>Decodes signatures only to prove they are well formed and name existing rows.</summary>
    private sealed class SignatureChecker : ISignatureTypeProvider<int, object?>
    {
        private readonly MetadataReader _md;
        public SignatureChecker(MetadataReader md) => _md = md;

        private int Row(EntityHandle handle, TableIndex table)
        {
            var row = MetadataTokens.GetRowNumber(handle);
            if (row < 1 || row > _md.GetTableRowCount(table)) throw new BadImageFormatException($"a signature names row {row} of {table}, which does not exist");
            return 0;
        }

        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => Row(handle, TableIndex.TypeDef);
        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => Row(handle, TableIndex.TypeRef);
        public int GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) => Row(handle, TableIndex.TypeSpec);
        public int GetSZArrayType(int elementType) => 0;
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetPinnedType(int elementType) => 0;
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
        public int GetGenericMethodParameter(object? context, int index) => 0;
        public int GetGenericTypeParameter(object? context, int index) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
    }
}
