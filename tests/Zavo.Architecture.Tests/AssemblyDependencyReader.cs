/*
 * Turns one built assembly into a list of which of its types use which others, by walking its
 * metadata tables and IL bytes. Read opens the image and visits each type definition. ReadType
 * sets _current first, since everything found afterwards is recorded as a use by that type.
 * Handles go through Use and signatures through the TypeCollector, and both end in Add, which
 * fills the shared set of dependencies. Definition and Reference reduce a nested type to its
 * outermost declaring type on both sides of a use.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Zavo.Architecture.Tests;

/// <summary>Reads a built assembly's metadata and lists which of its types use which types, its own and others'.</summary>
/// <remarks>Every place a type can be named is read: base types and interfaces, generic constraints, field,
/// method, property and event signatures, custom attributes, local variables and every token in a method
/// body. Nothing is loaded into the runtime, so an assembly with missing dependencies reads as well.</remarks>
public sealed class AssemblyDependencyReader
{
    /// <summary>
    /// Operand kind of each IL opcode, taken from the runtime's own OpCodes fields. The key is the
    /// opcode's signed 16-bit value, so the two-byte opcode FE 01 (ceq) is stored under -511;
    /// ReadInstructions has to build the same key.
    /// </summary>
    private static readonly Dictionary<short, OperandType> OperandTypes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(field => (OpCode)field.GetValue(null)!)
        .ToDictionary(code => code.Value, code => code.OperandType);

    private readonly MetadataReader _reader;
    private readonly PEReader _pe;
    private readonly string _assembly;
    /// <summary>
    /// A set, because one type commonly names another many times and each pair is to be reported
    /// once.
    /// </summary>
    private readonly HashSet<TypeDependency> _dependencies = [];
    private readonly TypeCollector _collector;
    /// <summary>
    /// The user side of every dependency being recorded, already reduced to the outermost type. It
    /// is only meaningful while ReadType runs for that type.
    /// </summary>
    private TypeReference _current;

    private AssemblyDependencyReader(PEReader pe)
    {
        _pe = pe;
        _reader = pe.GetMetadataReader();
        // An image without an assembly manifest, such as a bare module, makes
        // GetAssemblyDefinition throw here.
        _assembly = _reader.GetString(_reader.GetAssemblyDefinition().Name);
        _collector = new TypeCollector(this);
    }

    /// <summary>The assembly's name, the names of the assemblies it references and every type-to-type use.</summary>
    public static AssemblyDependencies Read(string path)
    {
        // The stream and the PE reader must stay open until the result is built, because names and
        // method bodies are read through them. The result holds only strings, so it outlives both.
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var reader = new AssemblyDependencyReader(pe);
        // The table lists nested types as rows of their own, so closures and state machines are
        // visited here without any recursion.
        foreach (var handle in reader._reader.TypeDefinitions)
        {
            reader.ReadType(handle);
        }

        // Taken from the reference table and not from the uses found, so a reference is listed
        // even when no use of it was recorded.
        var references = reader._reader.AssemblyReferences
            .Select(handle => reader._reader.GetString(reader._reader.GetAssemblyReference(handle).Name))
            .ToImmutableSortedSet(StringComparer.Ordinal);
        return new AssemblyDependencies(reader._assembly, references, [.. reader._dependencies]);
    }

    private void ReadType(TypeDefinitionHandle handle)
    {
        var type = _reader.GetTypeDefinition(handle);
        _current = Definition(handle);
        // The pseudo-type that holds a module's global members is not a type anyone wrote, so it
        // contributes no uses.
        if (_current.Name == "<Module>")
        {
            return;
        }

        // Interfaces have no base type; Use drops the nil handle they give.
        Use(type.BaseType);
        foreach (var implementation in type.GetInterfaceImplementations())
        {
            Use(_reader.GetInterfaceImplementation(implementation).Interface);
        }

        ReadGenericParameters(type.GetGenericParameters());
        ReadAttributes(type.GetCustomAttributes());
        foreach (var fieldHandle in type.GetFields())
        {
            var field = _reader.GetFieldDefinition(fieldHandle);
            // The decoded value is discarded, as the collector records types while decoding. The
            // generic context can be null because type parameters name no type and are never
            // looked up.
            field.DecodeSignature(_collector, null);
            ReadAttributes(field.GetCustomAttributes());
        }

        foreach (var propertyHandle in type.GetProperties())
        {
            var property = _reader.GetPropertyDefinition(propertyHandle);
            property.DecodeSignature(_collector, null);
            ReadAttributes(property.GetCustomAttributes());
        }

        // An event has no signature to decode, only a handle to its delegate type. Its accessors
        // are read with the methods below.
        foreach (var eventHandle in type.GetEvents())
        {
            var definition = _reader.GetEventDefinition(eventHandle);
            Use(definition.Type);
            ReadAttributes(definition.GetCustomAttributes());
        }

        foreach (var methodHandle in type.GetMethods())
        {
            ReadMethod(_reader.GetMethodDefinition(methodHandle));
        }
    }

    private void ReadMethod(MethodDefinition method)
    {
        method.DecodeSignature(_collector, null);
        ReadGenericParameters(method.GetGenericParameters());
        ReadAttributes(method.GetCustomAttributes());
        // Attributes on the return value are found here too, since metadata keeps them on a
        // parameter row with sequence number zero.
        foreach (var parameterHandle in method.GetParameters())
        {
            ReadAttributes(_reader.GetParameter(parameterHandle).GetCustomAttributes());
        }

        // A zero address means there is no IL body, as for abstract, extern and delegate methods;
        // their signatures and attributes have been read by now.
        if (method.RelativeVirtualAddress == 0)
        {
            return;
        }

        var body = _pe.GetMethodBody(method.RelativeVirtualAddress);
        if (!body.LocalSignature.IsNil)
        {
            _reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(_collector, null);
        }

        // Only typed catch clauses carry a type. Finally, fault and filter regions give a nil
        // handle, which Use ignores.
        foreach (var region in body.ExceptionRegions)
        {
            Use(region.CatchType);
        }

        ReadInstructions(body.GetILReader());
    }

    /// <summary>
    /// Steps through a method body one instruction at a time. Each operand must be skipped by its
    /// exact size, or its leftover bytes would be taken for opcodes and every later token would be
    /// misread.
    /// </summary>
    private void ReadInstructions(BlobReader il)
    {
        while (il.RemainingBytes > 0)
        {
            short value = il.ReadByte();
            // FE is the prefix of the two-byte opcodes. The cast wraps FE01 to -511, matching the
            // keys of OperandTypes.
            if (value == 0xFE)
            {
                value = (short)(0xFE00 | il.ReadByte());
            }

            switch (OperandTypes[value])
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    il.Offset += 1;
                    break;
                case OperandType.InlineVar:
                    il.Offset += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    il.Offset += 8;
                    break;
                // A switch stores its target count and then four bytes per target: with 3 targets,
                // 4 bytes are read and 12 skipped.
                case OperandType.InlineSwitch:
                    var targets = il.ReadInt32();
                    il.Offset += 4 * targets;
                    break;
                // These operands are metadata tokens that can lead to a type. A string operand is
                // a token as well, but it points into the string heap and so belongs to the
                // default case.
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok
                    or OperandType.InlineType or OperandType.InlineSig:
                    Use(MetadataTokens.EntityHandle(il.ReadInt32()));
                    break;
                default:
                    // Branch targets, 32-bit constants, strings and short reals: four bytes that name no type.
                    il.Offset += 4;
                    break;
            }
        }
    }

    private void ReadGenericParameters(GenericParameterHandleCollection parameters)
    {
        foreach (var parameterHandle in parameters)
        {
            var parameter = _reader.GetGenericParameter(parameterHandle);
            foreach (var constraint in parameter.GetConstraints())
            {
                Use(_reader.GetGenericParameterConstraint(constraint).Type);
            }

            ReadAttributes(parameter.GetCustomAttributes());
        }
    }

    /// <summary>
    /// An attribute is known by its constructor, whose declaring type is the attribute class.
    /// </summary>
    private void ReadAttributes(CustomAttributeHandleCollection attributes)
    {
        foreach (var attribute in attributes)
        {
            Use(_reader.GetCustomAttribute(attribute).Constructor);
        }
    }

    /// <summary>
    /// Resolves a handle to the types it names and records them. Nil handles and kinds without a
    /// case are ignored, so callers need not check first.
    /// </summary>
    private void Use(EntityHandle handle)
    {
        if (handle.IsNil)
        {
            return;
        }

        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                Add(Definition((TypeDefinitionHandle)handle));
                break;
            case HandleKind.TypeReference:
                Add(Reference((TypeReferenceHandle)handle));
                break;
            // A constructed type such as a generic instantiation or an array has no name of its
            // own; decoding its signature reports each type it is built from.
            case HandleKind.TypeSpecification:
                _reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(_collector, null);
                break;
            case HandleKind.MethodDefinition:
                Add(Definition(_reader.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType()));
                break;
            case HandleKind.FieldDefinition:
                Add(Definition(_reader.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType()));
                break;
            case HandleKind.MemberReference:
                UseMember(_reader.GetMemberReference((MemberReferenceHandle)handle));
                break;
            // A call to a generic method names both the method and its type arguments. The method
            // is a definition or a member reference, so it goes back through Use.
            case HandleKind.MethodSpecification:
                var instantiation = _reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                Use(instantiation.Method);
                instantiation.DecodeSignature(_collector, null);
                break;
            case HandleKind.StandaloneSignature:
                var signature = _reader.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                // Decoding a signature of another kind as a method signature would throw.
                if (signature.GetKind() == StandaloneSignatureKind.Method)
                {
                    signature.DecodeMethodSignature(_collector, null);
                }

                break;
        }
    }

    /// <summary>
    /// Records the type that owns a member and the types in the member's signature. A member whose
    /// parent is a module has no owning type.
    /// </summary>
    private void UseMember(MemberReference member)
    {
        if (member.Parent.Kind != HandleKind.ModuleReference)
        {
            Use(member.Parent);
        }

        // Field and method signatures have different formats, and decoding one as the other
        // throws.
        if (member.GetKind() == MemberReferenceKind.Method)
        {
            member.DecodeMethodSignature(_collector, null);
        }
        else
        {
            member.DecodeFieldSignature(_collector, null);
        }
    }

    /// <summary>
    /// Records a use by the current type. Uses within one outermost type, such as a method creating
    /// its own closure, compare equal and are dropped.
    /// </summary>
    private void Add(TypeReference target)
    {
        if (target != _current)
        {
            _dependencies.Add(new TypeDependency(_current, target));
        }
    }

    private TypeReference Definition(TypeDefinitionHandle handle)
    {
        var type = _reader.GetTypeDefinition(handle);
        // Only the outermost type carries the namespace in metadata, so the climb is needed for
        // the namespace as well as the name. An iterator's state machine inside FixtureUser comes
        // out as FixtureUser.
        while (type.IsNested)
        {
            type = _reader.GetTypeDefinition(type.GetDeclaringType());
        }

        return new TypeReference(_assembly, _reader.GetString(type.Namespace), _reader.GetString(type.Name));
    }

    private TypeReference Reference(TypeReferenceHandle handle)
    {
        var type = _reader.GetTypeReference(handle);
        // A nested type's scope is the reference to its declaring type; the climb ends at a scope
        // that is no type. A reference not scoped to an assembly is counted as this assembly's
        // own.
        while (type.ResolutionScope.Kind == HandleKind.TypeReference)
        {
            type = _reader.GetTypeReference((TypeReferenceHandle)type.ResolutionScope);
        }

        var assembly = type.ResolutionScope.Kind == HandleKind.AssemblyReference
            ? _reader.GetString(_reader.GetAssemblyReference((AssemblyReferenceHandle)type.ResolutionScope).Name)
            : _assembly;
        return new TypeReference(assembly, _reader.GetString(type.Namespace), _reader.GetString(type.Name));
    }

    /// <summary>Decodes signatures into nothing but the record of every type they name.</summary>
    private sealed class TypeCollector(AssemblyDependencyReader owner) : ISignatureTypeProvider<bool, object?>
    {
        /// <summary>
        /// Primitives, including string and object, are encoded as codes without a type handle, so
        /// a signature naming only them records nothing.
        /// </summary>
        public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => false;

        public bool GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            owner.Add(owner.Definition(handle));
            return false;
        }

        public bool GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            owner.Add(owner.Reference(handle));
            return false;
        }

        /// <summary>
        /// Decodes the nested specification with this same collector, so the types inside it are
        /// recorded too.
        /// </summary>
        public bool GetTypeFromSpecification(MetadataReader reader, object? genericContext,
            TypeSpecificationHandle handle, byte rawTypeKind)
        {
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
            return false;
        }

        /// <summary>
        /// From here on the parts of a compound type have already been decoded and recorded when
        /// the method is called, so there is nothing to add. The bool is a placeholder that nobody
        /// reads.
        /// </summary>
        public bool GetSZArrayType(bool elementType) => false;

        public bool GetArrayType(bool elementType, ArrayShape shape) => false;

        public bool GetByReferenceType(bool elementType) => false;

        public bool GetPointerType(bool elementType) => false;

        public bool GetPinnedType(bool elementType) => false;

        public bool GetGenericInstantiation(bool genericType, ImmutableArray<bool> typeArguments) => false;

        public bool GetGenericMethodParameter(object? genericContext, int index) => false;

        public bool GetGenericTypeParameter(object? genericContext, int index) => false;

        public bool GetFunctionPointerType(MethodSignature<bool> signature) => false;

        public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => false;
    }
}
