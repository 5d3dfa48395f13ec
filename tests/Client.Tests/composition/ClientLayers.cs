/*
 * Reads a compiled assembly and its portable PDB as metadata, without running any of its code, and
 * builds two maps keyed by full type name. Read is the way in: it first collects source folders
 * from the debug information, then walks the type definitions for the types they use, and only at
 * the end turns handles into names. Tokens pulls the metadata tokens out of a method body, TypesOf
 * resolves each one to types, and TypeCollector does the same for signatures. Outermost folds
 * nested types on both sides of a use. The folder map must be complete before the names are made,
 * because it decides which types are kept.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Client.Tests.composition;

/// <summary>
/// Which source folder of the client each compiled type comes from (read from the assembly's portable PDB) and
/// which of the client's own types each one uses: in its base type, interfaces, signatures and method bodies.
/// </summary>
public sealed class ClientLayers
{
    /// <summary>
    /// Marks the PDB records whose value lists a type's documents; Read compares each record's kind
    /// with it to pass over other records attached to a type.
    /// </summary>
    private static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");
    /// <summary>
    /// Tells Tokens how large each instruction's operand is. The key is the opcode's 16-bit value
    /// as a signed short, so two-byte opcodes have negative keys and Tokens must build its key the
    /// same way.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>Each type (by full name, nested types folded into their outermost type) with the folders of its source files.</summary>
    public IReadOnlyDictionary<string, IReadOnlySet<string>> Folders { get; }

    /// <summary>Each type with the client types it uses.</summary>
    public IReadOnlyDictionary<string, IReadOnlySet<string>> Uses { get; }

    private ClientLayers(Dictionary<string, IReadOnlySet<string>> folders, Dictionary<string, IReadOnlySet<string>> uses)
    {
        Folders = folders;
        Uses = uses;
    }

    /// <summary>Reads the assembly of <paramref name="anyType"/>; <paramref name="sourceRoot"/> is the folder its project sits in.</summary>
    public static ClientLayers Read(Type anyType, string sourceRoot)
    {
        var path = anyType.Assembly.Location;
        // The metadata readers look into memory owned by this reader and the PDB provider, so
        // everything must be decoded into plain strings and sets before the method returns and
        // disposes them.
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        // The PDB must lie beside the assembly under the same base name; if it is missing, opening
        // it throws instead of giving empty maps.
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(path, ".pdb")));
        var pdb = pdbProvider.GetMetadataReader();

        var folders = new Dictionary<TypeDefinitionHandle, HashSet<string>>();
        // Files one document's folder under the outermost type. A partial type spread over several
        // folders collects them all, and the set absorbs repeats.
        void AddDocument(TypeDefinitionHandle t, DocumentHandle d)
        {
            if (d.IsNil) return;
            var file = Path.GetFullPath(pdb.GetString(pdb.GetDocument(d).Name));
            // A file at net/events/X.cs below the root gives "net/events"; one directly in the
            // root gives ".", which is stored as the empty string.
            var rel = Path.GetRelativePath(sourceRoot, Path.GetDirectoryName(file)!).Replace('\\', '/');
            // Sources outside the root and build output under obj count for nothing. A type with
            // no other document gets no folder and therefore drops out of both maps.
            if (rel.StartsWith("..", StringComparison.Ordinal) || rel.StartsWith("obj", StringComparison.Ordinal)) return;
            var outer = Outermost(md, t);
            if (!folders.TryGetValue(outer, out var set)) folders[outer] = set = [];
            set.Add(rel == "." ? "" : rel);
        }
        foreach (var m in md.MethodDefinitions)
        {
            var info = pdb.GetMethodDebugInformation(m);
            var type = md.GetMethodDefinition(m).GetDeclaringType();
            // A method's record names its document only when all its sequence points share one;
            // otherwise each point has to be asked. A method without points adds nothing.
            if (!info.Document.IsNil) AddDocument(type, info.Document);
            else foreach (var sp in info.GetSequencePoints()) AddDocument(type, sp.Document);
        }
        // Types without executable code, such as interfaces and enums, have no sequence points, so
        // their folders can come only from these records.
        foreach (var h in pdb.CustomDebugInformation)
        {
            var cdi = pdb.GetCustomDebugInformation(h);
            if (cdi.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(cdi.Kind) != TypeDefinitionDocuments) continue;
            var blob = pdb.GetBlobReader(cdi.Value);
            // The value carries no count: it is a run of compressed document row numbers, read
            // until the bytes are used up.
            while (blob.RemainingBytes > 0)
                AddDocument((TypeDefinitionHandle)cdi.Parent, MetadataTokens.DocumentHandle(blob.ReadCompressedInteger()));
        }

        var uses = new Dictionary<TypeDefinitionHandle, HashSet<TypeDefinitionHandle>>();
        var provider = new TypeCollector();
        foreach (var th in md.TypeDefinitions)
        {
            var t = md.GetTypeDefinition(th);
            var owner = Outermost(md, th);
            // The entry is made before anything is found, so a type that uses nothing still
            // appears, with an empty set. Nested types add to their owner's set.
            if (!uses.TryGetValue(owner, out var used)) uses[owner] = used = [];
            void Add(IEnumerable<TypeDefinitionHandle> found) => used.UnionWith(found.Select(x => Outermost(md, x)));
            void AddEntity(EntityHandle e) => Add(TypesOf(md, provider, e));

            // Interfaces have no base type, which shows here as a nil handle.
            if (!t.BaseType.IsNil) AddEntity(t.BaseType);
            foreach (var i in t.GetInterfaceImplementations()) AddEntity(md.GetInterfaceImplementation(i).Interface);
            foreach (var f in t.GetFields()) Add(md.GetFieldDefinition(f).DecodeSignature(provider, null));
            foreach (var p in t.GetProperties())
            {
                var sig = md.GetPropertyDefinition(p).DecodeSignature(provider, null);
                Add(sig.ReturnType.Concat(sig.ParameterTypes.SelectMany(x => x)));
            }
            foreach (var mh in t.GetMethods())
            {
                var m = md.GetMethodDefinition(mh);
                var sig = m.DecodeSignature(provider, null);
                Add(sig.ReturnType.Concat(sig.ParameterTypes.SelectMany(x => x)));
                // An address of zero means there is no body to read, as for abstract and interface
                // methods; their signatures have already been counted above.
                if (m.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(m.RelativeVirtualAddress);
                if (!body.LocalSignature.IsNil)
                    foreach (var local in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null)) Add(local);
                foreach (var token in Tokens(body.GetILReader())) AddEntity(MetadataTokens.EntityHandle(token));
            }
        }

        // Expects an outermost type, since a nested one has no namespace of its own in metadata.
        // Generic types keep their metadata form, with a backtick and the number of parameters.
        string Name(TypeDefinitionHandle h)
        {
            var t = md.GetTypeDefinition(h);
            var ns = md.GetString(t.Namespace);
            return (ns.Length == 0 ? "" : ns + ".") + md.GetString(t.Name);
        }
        // Types without a source folder are dropped as users and as used types, and so is a type's
        // use of itself. Every name found in Uses can therefore be looked up in Folders without
        // failing.
        return new ClientLayers(
            folders.ToDictionary(kv => Name(kv.Key), kv => (IReadOnlySet<string>)kv.Value),
            uses.Where(kv => folders.ContainsKey(kv.Key)).ToDictionary(
                kv => Name(kv.Key),
                kv => (IReadOnlySet<string>)kv.Value.Where(u => u != kv.Key && folders.ContainsKey(u)).Select(Name).ToHashSet()));
    }

    /// <summary>
    /// Climbs until a type has no declaring type, so a lambda's closure class inside a nested class
    /// counts for the top-level class around both.
    /// </summary>
    private static TypeDefinitionHandle Outermost(MetadataReader md, TypeDefinitionHandle t)
    {
        while (md.GetTypeDefinition(t).GetDeclaringType() is { IsNil: false } outer) t = outer;
        return t;
    }

    /// <summary>
    /// Resolves a token or handle to the client types behind it. References to types of other
    /// assemblies fall to the default case and give nothing.
    /// </summary>
    private static IEnumerable<TypeDefinitionHandle> TypesOf(MetadataReader md, TypeCollector provider, EntityHandle e)
    {
        switch (e.Kind)
        {
            case HandleKind.TypeDefinition:
                return [(TypeDefinitionHandle)e];
            case HandleKind.TypeSpecification:
                return md.GetTypeSpecification((TypeSpecificationHandle)e).DecodeSignature(provider, null);
            case HandleKind.MethodDefinition:
                return [md.GetMethodDefinition((MethodDefinitionHandle)e).GetDeclaringType()];
            case HandleKind.FieldDefinition:
                return [md.GetFieldDefinition((FieldDefinitionHandle)e).GetDeclaringType()];
            case HandleKind.MethodSpecification:
            {
                // A generic call counts both the method's owner and the type arguments: calling
                // Make<Car>() on a client type Shop gives Shop and Car.
                var instantiation = md.GetMethodSpecification((MethodSpecificationHandle)e);
                return TypesOf(md, provider, instantiation.Method).Concat(instantiation.DecodeSignature(provider, null).SelectMany(x => x));
            }
            case HandleKind.MemberReference:
            {
                // The parent can be a constructed generic type, so a call to List<Car>.Add finds
                // Car through the parent although List itself is not a client type.
                var member = md.GetMemberReference((MemberReferenceHandle)e);
                var found = TypesOf(md, provider, member.Parent);
                return member.GetKind() == MemberReferenceKind.Field
                    ? found.Concat(member.DecodeFieldSignature(provider, null))
                    : found.Concat(SignatureTypes(member.DecodeMethodSignature(provider, null)));
            }
            default:
                return [];
        }
    }

    private static IEnumerable<TypeDefinitionHandle> SignatureTypes(MethodSignature<ImmutableArray<TypeDefinitionHandle>> sig) =>
        sig.ReturnType.Concat(sig.ParameterTypes.SelectMany(x => x));

    /// <summary>The metadata tokens an IL body names (calls, fields, types, casts, loaded method pointers).</summary>
    private static IEnumerable<int> Tokens(BlobReader il)
    {
        // IL has no markers between instructions, so each operand must be consumed at its exact
        // size; one wrong size would make every later byte be misread.
        var tokens = new List<int>();
        while (il.RemainingBytes > 0)
        {
            short code = il.ReadByte();
            // 0xFE announces a two-byte opcode: the bytes FE 01 become 0xFE01, which as a short is
            // -511, the key in Operands.
            if (code == 0xFE) code = (short)(0xFE00 | il.ReadByte());
            switch (Operands[code])
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.ReadByte(); break;
                case OperandType.InlineVar: il.ReadInt16(); break;
                case OperandType.InlineI8 or OperandType.InlineR: il.ReadInt64(); break;
                // A switch holds a count and then that many four-byte targets, so three targets
                // take 16 bytes in all.
                case OperandType.InlineSwitch: var n = il.ReadInt32(); for (var i = 0; i < n; i++) il.ReadInt32(); break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    tokens.Add(il.ReadInt32());
                    break;
                default: il.ReadInt32(); break; // InlineBrTarget, InlineI, InlineSig, InlineString, ShortInlineR
            }
        }
        return tokens;
    }

    /// <summary>Decodes a signature into the client's own types it names.</summary>
    private sealed class TypeCollector : ISignatureTypeProvider<ImmutableArray<TypeDefinitionHandle>, object?>
    {
        private static readonly ImmutableArray<TypeDefinitionHandle> None = [];

        public ImmutableArray<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];
        /// <summary>
        /// A type of another assembly is not reported, but client types among its arguments still
        /// are, through GetGenericInstantiation.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => None;
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
        /// <summary>
        /// Arrays, references, pointers and pinned locals pass on their element's types, so Car[]
        /// counts as a use of Car.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetSZArrayType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetArrayType(ImmutableArray<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetByReferenceType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPointerType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPinnedType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetGenericInstantiation(ImmutableArray<TypeDefinitionHandle> genericType, ImmutableArray<ImmutableArray<TypeDefinitionHandle>> typeArguments) =>
            genericType.AddRange(typeArguments.SelectMany(x => x));
        /// <summary>
        /// An open type parameter names no type; the actual argument is counted where the generic
        /// is instantiated.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericMethodParameter(object? genericContext, int index) => None;
        public ImmutableArray<TypeDefinitionHandle> GetGenericTypeParameter(object? genericContext, int index) => None;
        public ImmutableArray<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature) => SignatureTypes(signature).ToImmutableArray();
        public ImmutableArray<TypeDefinitionHandle> GetModifiedType(ImmutableArray<TypeDefinitionHandle> modifier, ImmutableArray<TypeDefinitionHandle> unmodifiedType, bool isRequired) => unmodifiedType;
    }
}
