/*
 * Maps each field type to the wire type that carries one value of it, to whether repeated values
 * can be packed, and to its .proto name. The numbers in WireType are wire data themselves: a
 * field's tag holds one in its low three bits, so they cannot be renumbered.
 */
namespace Corvel.Lua.Modules.Protobuf;

/// <summary>Field types, numbered as in google.protobuf.FieldDescriptorProto.Type.</summary>
internal enum PbFieldType
{
    /// <summary>
    /// Marks a field whose named type is not resolved yet; PbSchema replaces it with Message or
    /// Enum when it links the field to a loaded type.
    /// </summary>
    Unset = 0,
    Double = 1,
    Float = 2,
    Int64 = 3,
    UInt64 = 4,
    Int32 = 5,
    Fixed64 = 6,
    Fixed32 = 7,
    Bool = 8,
    String = 9,
    Group = 10,
    Message = 11,
    Bytes = 12,
    UInt32 = 13,
    Enum = 14,
    SFixed32 = 15,
    SFixed64 = 16,
    SInt32 = 17,
    SInt64 = 18,
}

internal enum WireType
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}

internal static class PbFieldTypes
{
    /// <summary>
    /// Answers for a single value and ignores packing. The fallback covers the varint integers,
    /// Bool and Enum, but also Unset, so an unlinked field reports Varint.
    /// </summary>
    public static WireType WireTypeOf(PbFieldType type) => type switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => WireType.Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => WireType.Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => WireType.LengthDelimited,
        PbFieldType.Group => WireType.StartGroup,
        _ => WireType.Varint,
    };

    /// <summary>Whether repeated values of the type may be packed into one length-delimited record.</summary>
    public static bool IsPackable(PbFieldType type) =>
        type is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group or PbFieldType.Unset);

    /// <summary>The scalar type's name as written in .proto files.</summary>
    public static string NameOf(PbFieldType type) => type switch
    {
        PbFieldType.UInt64 => "uint64",
        PbFieldType.UInt32 => "uint32",
        PbFieldType.SFixed32 => "sfixed32",
        PbFieldType.SFixed64 => "sfixed64",
        PbFieldType.SInt32 => "sint32",
        PbFieldType.SInt64 => "sint64",
        _ => type.ToString().ToLowerInvariant(),
    };
}
