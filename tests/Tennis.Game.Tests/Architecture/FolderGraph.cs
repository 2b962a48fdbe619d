/*
 * Builds a folder dependency graph by reading an assembly's metadata and IL without running its
 * code. Read opens the file and the constructor does all the work in two passes: the first gives
 * each game type a folder, the second scans each of those types and hands what it names to a Sink.
 * The Sink resolves handles, tokens and signatures down to type definitions and adds an edge when
 * the target lies in another folder. The results are plain strings in the two public collections,
 * so they stay usable after the reader is closed.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Tennis.Game.Tests.Architecture;

/// <summary>
/// Which game folder uses which, read from the compiled game assembly: every type's signatures, base types,
/// interfaces, attributes and method bodies, with each type placed in the folder its namespace names
/// (<c>Tennis.Game.MatchUI</c> is <c>match_ui</c>, <c>Tennis.Game.UI.Navigation</c> is <c>ui/navigation</c>, the
/// root namespace is <c>""</c>). Nested and compiler-made types count as their outermost type.
/// </summary>
public sealed class FolderGraph
{
    /// <summary>Each folder-to-folder reference, with one example of a type that makes it (for the failure message).</summary>
    public readonly Dictionary<(string from, string to), string> edges = new();

    /// <summary>Every folder that holds at least one type.</summary>
    public readonly HashSet<string> folders = new();

    private const string Root = "Tennis.Game";
    /// <summary>
    /// Maps each opcode to the kind of operand that follows it, which the body walk needs to find
    /// the next instruction. Two-byte opcodes have values starting with 0xFE and so are negative as
    /// a short.
    /// </summary>
    private static readonly Dictionary<short, OperandType> OperandTypes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    private readonly MetadataReader _md;
    private readonly PEReader _pe;
    /// <summary>
    /// Holds game types only. A missing key is how the Sink recognises a type that does not belong
    /// in the graph.
    /// </summary>
    private readonly Dictionary<TypeDefinitionHandle, string> _folderOf = new();
    private readonly Dictionary<TypeDefinitionHandle, string> _nameOf = new();

    private FolderGraph(PEReader pe)
    {
        _pe = pe;
        _md = pe.GetMetadataReader();
        foreach (var h in _md.TypeDefinitions)
        {
            // A nested type has no namespace of its own in metadata, so the outermost type
            // supplies both folder and name.
            var outer = Outermost(h);
            var ns = _md.GetString(_md.GetTypeDefinition(outer).Namespace);
            // The dot is part of the test so that a namespace which merely begins with the same
            // letters is not taken in.
            if (ns != Root && !ns.StartsWith(Root + ".", StringComparison.Ordinal)) continue;
            var folder = FolderOf(ns);
            _folderOf[h] = folder;
            _nameOf[h] = ns + "." + _md.GetString(_md.GetTypeDefinition(outer).Name);
            folders.Add(folder);
        }
        // Needs the finished map: scanning inside the first loop would lose references to types
        // that come later in the table.
        foreach (var h in _folderOf.Keys) Scan(h);
    }

    public static FolderGraph Read(Assembly assembly)
    {
        using var stream = File.OpenRead(assembly.Location);
        using var pe = new PEReader(stream);
        // The constructor finishes scanning before the two usings close the file. The graph keeps
        // its readers, but nothing may read through them after this returns.
        return new FolderGraph(pe);
    }

    /// <summary>The folder a namespace stands for: each part after <c>Tennis.Game</c> from PascalCase to the folder's name.</summary>
    public static string FolderOf(string ns)
    {
        if (ns == Root) return "";
        // Expects a namespace below the root: for Tennis.Game.UI.Navigation the slice leaves
        // UI.Navigation, which becomes ui/navigation.
        var parts = ns[(Root.Length + 1)..].Split('.');
        return string.Join("/", parts.Select(FolderPart));
    }

    private static string FolderPart(string pascal)
    {
        // "UI" is one word; "MatchUI" is "match" + "ui".
        var words = System.Text.RegularExpressions.Regex.Matches(pascal, "UI|[A-Z][a-z0-9]*|[a-z0-9]+");
        return string.Join("_", words.Select(m => m.Value.ToLowerInvariant()));
    }

    private TypeDefinitionHandle Outermost(TypeDefinitionHandle h)
    {
        // Climbs one declaring type at a time; a nil handle means that the type is not nested.
        while (true)
        {
            var outer = _md.GetTypeDefinition(h).GetDeclaringType();
            if (outer.IsNil) return h;
            h = outer;
        }
    }

    /// <summary>
    /// Walks everything on one type that can name another. The signature decoders report what they
    /// find by calling back into the sink, so their return values are ignored here, and the null
    /// context is passed because the sink never uses one.
    /// </summary>
    private void Scan(TypeDefinitionHandle h)
    {
        var from = _folderOf[h];
        var fromName = _nameOf[h];
        var sink = new Sink(this, from, fromName);
        var type = _md.GetTypeDefinition(h);
        if (!type.BaseType.IsNil) sink.Type(type.BaseType);
        foreach (var i in type.GetInterfaceImplementations()) sink.Type(_md.GetInterfaceImplementation(i).Interface);
        foreach (var g in type.GetGenericParameters())
            foreach (var c in _md.GetGenericParameter(g).GetConstraints()) sink.Type(_md.GetGenericParameterConstraint(c).Type);
        Attributes(type.GetCustomAttributes(), sink);
        foreach (var f in type.GetFields())
        {
            var field = _md.GetFieldDefinition(f);
            field.DecodeSignature(sink, null);
            Attributes(field.GetCustomAttributes(), sink);
        }
        // A property's type already appears in the signatures of its accessors, which are scanned
        // as methods, so the attributes are what is left to read.
        foreach (var p in type.GetProperties()) Attributes(_md.GetPropertyDefinition(p).GetCustomAttributes(), sink);
        foreach (var m in type.GetMethods())
        {
            var method = _md.GetMethodDefinition(m);
            method.DecodeSignature(sink, null);
            Attributes(method.GetCustomAttributes(), sink);
            // An address of 0 means that there is no IL body, as for abstract methods.
            if (method.RelativeVirtualAddress != 0) Body(_pe.GetMethodBody(method.RelativeVirtualAddress), sink);
        }
    }

    private void Attributes(CustomAttributeHandleCollection attributes, Sink sink)
    {
        // An attribute is stored as a reference to its constructor, and the type declaring that
        // constructor is the attribute's type.
        foreach (var a in attributes) sink.Token(MetadataTokens.GetToken(_md.GetCustomAttribute(a).Constructor));
    }

    private void Body(MethodBodyBlock body, Sink sink)
    {
        // A method without local variables has no local signature to decode.
        if (!body.LocalSignature.IsNil)
            _md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(sink, null);
        var il = body.GetILReader();
        // Steps through the IL one instruction at a time. Each case must move past exactly the
        // operand's size, or operand bytes would be read as opcodes and everything after them
        // would be wrong.
        while (il.RemainingBytes > 0)
        {
            short code = il.ReadByte();
            // 0xFE announces a second opcode byte. FE 01 becomes 0xFE01, which is -511 as a short
            // and matches the table's key; unchecked is needed because the value is beyond the
            // range of a positive short.
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
            switch (OperandTypes[code])
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget: case OperandType.ShortInlineI: case OperandType.ShortInlineVar: il.Offset += 1; break;
                case OperandType.InlineVar: il.Offset += 2; break;
                case OperandType.InlineI8: case OperandType.InlineR: il.Offset += 8; break;
                // A count comes first, then one 4-byte offset per target: with 3 targets, 4 bytes
                // are read and 12 skipped.
                case OperandType.InlineSwitch: int targets = il.ReadInt32(); il.Offset += 4 * targets; break;
                case OperandType.InlineField: case OperandType.InlineMethod: case OperandType.InlineTok: case OperandType.InlineType:
                    sink.Token(il.ReadInt32()); break;
                case OperandType.InlineSig:
                    // This operand points to a bare call signature with no declaring type, so its
                    // parameter and return types are decoded directly.
                    var sig = (StandaloneSignatureHandle)MetadataTokens.EntityHandle(il.ReadInt32());
                    _md.GetStandaloneSignature(sig).DecodeMethodSignature(sink, null);
                    break;
                default: il.Offset += 4; break; // InlineBrTarget, InlineI, InlineString, ShortInlineR
            }
        }
    }

    /// <summary>Collects the game types that one type's metadata names.</summary>
    private sealed class Sink(FolderGraph graph, string from, string fromName) : ISignatureTypeProvider<int, object?>
    {
        private MetadataReader md => graph._md;

        public void Type(EntityHandle h)
        {
            // A type reference falls through unrecorded because it names a type in another
            // assembly. A type specification, such as a constructed generic, is decoded to reach
            // the definitions inside it.
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition: Add((TypeDefinitionHandle)h); break;
                case HandleKind.TypeSpecification: md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(this, null); break;
            }
        }

        public void Token(int token)
        {
            var h = MetadataTokens.EntityHandle(token);
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition: case HandleKind.TypeSpecification: Type(h); break;
                // For a method defined in this assembly the declaring type is what counts; its
                // parameter and return types are not charged to the caller.
                case HandleKind.MethodDefinition:
                    var method = md.GetMethodDefinition((MethodDefinitionHandle)h);
                    Add(method.GetDeclaringType());
                    break;
                case HandleKind.FieldDefinition: Add(md.GetFieldDefinition((FieldDefinitionHandle)h).GetDeclaringType()); break;
                // Covers members of other assemblies and of constructed generic types. The parent
                // can hold game types as type arguments, and so can the signature, so both are
                // visited.
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)h);
                    Type(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, null);
                    else member.DecodeFieldSignature(this, null);
                    break;
                // A generic method call: the method itself goes through Token again, then the type
                // arguments are decoded.
                case HandleKind.MethodSpecification:
                    var spec = md.GetMethodSpecification((MethodSpecificationHandle)h);
                    Token(MetadataTokens.GetToken(spec.Method));
                    spec.DecodeSignature(this, null);
                    break;
            }
        }

        private void Add(TypeDefinitionHandle h)
        {
            // Drops types outside the game and references within one folder, so an edge never
            // joins a folder to itself.
            if (!graph._folderOf.TryGetValue(h, out var to) || to == from) return;
            // TryAdd keeps the first example found for a pair of folders; later ones are ignored.
            graph.edges.TryAdd((from, to), fromName + " uses " + graph._nameOf[h]);
        }

        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) { Add(handle); return 0; }
        public int GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, context);
        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => 0;
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        /// <summary>
        /// The decoder visits the element type before calling this, so an array of a game type is
        /// already recorded. The same holds for pointers, generic arguments and the other wrappers.
        /// </summary>
        public int GetSZArrayType(int elementType) => 0;
        public int GetPinnedType(int elementType) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
        public int GetGenericMethodParameter(object? context, int index) => 0;
        public int GetGenericTypeParameter(object? context, int index) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
    }
}
