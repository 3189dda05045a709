/*
 * Decodes a serialized descriptor set into a flat list of message and enum types with full names.
 * Read hands each file to ReadFile, which passes messages to ReadMessage and enums to ReadEnum;
 * ReadMessage reads its fields, validates them and calls itself for nested messages. Nested pieces
 * are first copied together with their offset and parsed only when the enclosing piece has been
 * scanned, because the syntax, the name or the oneofs they depend on may come later. Type
 * references stay names here. Inconsistent input ends in a WireFormatError, so a caller gets the
 * whole list or none of it.
 */
using System.Text;

namespace Corvel.Lua.Modules.Protobuf;

/// <summary>
/// Reads a serialized google.protobuf.FileDescriptorSet into message and enum types. Only the
/// parts the codec needs are read: packages, syntax, messages with their fields, oneofs and
/// map-entry option, enums, and the packed field option.
/// </summary>
internal static class DescriptorReader
{
    /// <summary>
    /// 536870911, the largest field number protobuf allows.
    /// </summary>
    private const int MaxFieldNumber = (1 << 29) - 1;

    /// <summary>
    /// Decides the defaults for packing and presence in ReadField. A file that names no syntax, or
    /// an unknown one, counts as Proto2.
    /// </summary>
    private enum Syntax { Proto2, Proto3, Editions }

    /// <summary>All types of the set; throws <see cref="WireFormatError"/> for malformed or inconsistent descriptors.</summary>
    public static List<PbType> Read(ReadOnlySpan<byte> data)
    {
        var types = new List<PbType>();
        var reader = new WireReader(data);
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            if (number == 1 && wireType == WireType.LengthDelimited)
            {
                var file = reader.ReadNested();
                ReadFile(ref file, types);
            }
            else
            {
                reader.Skip(wireType, number);
            }
        }
        // Checked once over the whole set, since two files can declare the same package. Messages
        // and enums share one namespace, so a message and an enum of the same name clash too. No
        // single position fits such an error, hence offset 0.
        var seen = new HashSet<string>();
        foreach (var type in types)
            if (!seen.Add(type.FullName))
                throw new WireFormatError($"type '{type.FullName}' is defined twice", 0);
        return types;
    }

    private static void ReadFile(ref WireReader reader, List<PbType> types)
    {
        string package = "";
        var syntax = Syntax.Proto2;
        var messages = new List<(int Offset, byte[] Data)>();
        var enums = new List<(int Offset, byte[] Data)>();
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            switch (number)
            {
                // The wire type is part of each case, so a known number with an unexpected wire
                // type is skipped like an unknown field instead of being misread.
                case 2 when wireType == WireType.LengthDelimited:
                    package = Text(ref reader);
                    break;
                case 4 when wireType == WireType.LengthDelimited:
                    // Copied for the later pass; the offset goes along so that errors in the copy
                    // can be placed within the whole input.
                    messages.Add((reader.Offset, reader.ReadLengthDelimited().ToArray()));
                    break;
                case 5 when wireType == WireType.LengthDelimited:
                    enums.Add((reader.Offset, reader.ReadLengthDelimited().ToArray()));
                    break;
                case 12 when wireType == WireType.LengthDelimited:
                    syntax = Text(ref reader) switch
                    {
                        "proto3" => Syntax.Proto3,
                        "editions" => Syntax.Editions,
                        _ => Syntax.Proto2,
                    };
                    break;
                default:
                    reader.Skip(wireType, number);
                    break;
            }
        }
        // The syntax field comes after the messages on the wire, so they are read afterwards.
        string scope = package.Length == 0 ? "" : "." + package;
        // Package a.b gives scope .a.b and thus a message .a.b.M; without a package the scope is
        // empty and the name is .M. The leading dot matches what Qualified produces for
        // references.
        foreach (var (offset, data) in messages)
        {
            var message = new WireReader(data, offset);
            ReadMessage(ref message, scope, syntax, types);
        }
        foreach (var (offset, data) in enums)
        {
            var item = new WireReader(data, offset);
            types.Add(ReadEnum(ref item, scope));
        }
    }

    private static void ReadMessage(ref WireReader reader, string scope, Syntax syntax, List<PbType> types)
    {
        // Position reported for errors that concern the message as a whole.
        int start = reader.Offset;
        string? name = null;
        bool mapEntry = false;
        var fields = new List<(int Offset, byte[] Data)>();
        var nested = new List<(int Offset, byte[] Data)>();
        var enums = new List<(int Offset, byte[] Data)>();
        var oneofs = new List<string>();
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            // The message parts read here are all length-delimited, so one test replaces a guard
            // on each case.
            if (wireType != WireType.LengthDelimited)
            {
                reader.Skip(wireType, number);
                continue;
            }
            switch (number)
            {
                case 1: name = Text(ref reader); break;
                // Fields wait until the loop ends because ReadField checks their oneof index
                // against the full number of oneofs.
                case 2: fields.Add((reader.Offset, reader.ReadLengthDelimited().ToArray())); break;
                case 3: nested.Add((reader.Offset, reader.ReadLengthDelimited().ToArray())); break;
                case 4: enums.Add((reader.Offset, reader.ReadLengthDelimited().ToArray())); break;
                case 7:
                    var options = reader.ReadNested();
                    // The 7 here is the map_entry option inside the message options, unrelated to
                    // the 7 of the case above, which is the options field itself. An absent option
                    // means an ordinary message.
                    mapEntry = BoolOption(ref options, 7) ?? false;
                    break;
                case 8:
                    var oneof = reader.ReadNested();
                    // The position in this list is the index that fields use to name their oneof,
                    // so the order must be kept.
                    oneofs.Add(NameOf(ref oneof) ?? throw new WireFormatError("oneof without a name", start));
                    break;
                default: reader.Skip(wireType, number); break;
            }
        }
        if (string.IsNullOrEmpty(name))
            throw new WireFormatError("message type without a name", start);
        string fullName = scope + "." + name;
        var parsed = new List<PbField>();
        foreach (var (offset, data) in fields)
        {
            var field = new WireReader(data, offset);
            parsed.Add(ReadField(ref field, fullName, syntax, oneofs.Count));
        }
        // Runs before the type is built, so a PbMessageType starts out with unique field numbers
        // and names.
        Validate(fullName, parsed, mapEntry, start);
        types.Add(new PbMessageType(fullName, syntax == Syntax.Proto3, mapEntry, parsed, oneofs));
        // The full name becomes the scope of nested types: Inner within .a.Outer is
        // .a.Outer.Inner. A parent therefore precedes its nested types in the list.
        foreach (var (offset, data) in nested)
        {
            var inner = new WireReader(data, offset);
            ReadMessage(ref inner, fullName, syntax, types);
        }
        foreach (var (offset, data) in enums)
        {
            var inner = new WireReader(data, offset);
            types.Add(ReadEnum(ref inner, fullName));
        }
    }

    private static void Validate(string typeName, List<PbField> fields, bool mapEntry, int offset)
    {
        // FirstOrDefault gives null when no group has a second member, and the pattern then fails;
        // otherwise the first repeated key goes into the message.
        if (fields.GroupBy(f => f.Number).FirstOrDefault(g => g.Count() > 1) is { } number)
            throw new WireFormatError($"field number {number.Key} is used twice in '{typeName}'", offset);
        if (fields.GroupBy(f => f.Name).FirstOrDefault(g => g.Count() > 1) is { } name)
            throw new WireFormatError($"field name '{name.Key}' is used twice in '{typeName}'", offset);
        // Numbers are already known to be distinct, so two fields that include 1 and 2 are exactly
        // key and value. Fields 1 and 3 are refused because none has number 2.
        if (mapEntry && (fields.Count != 2 || fields.All(f => f.Number != 1) || fields.All(f => f.Number != 2) || fields.Any(f => f.IsRepeated)))
            throw new WireFormatError($"map entry '{typeName}' must have exactly a key field 1 and a value field 2", offset);
    }

    private static PbField ReadField(ref WireReader reader, string typeName, Syntax syntax, int oneofCount)
    {
        int start = reader.Offset;
        string? name = null, fieldTypeName = null, defaultText = null;
        // Starting values stand for absent fields: label 1 is optional, type 0 is unset and oneof
        // index -1 means no oneof. Number 0 is invalid, so a field without a number is rejected
        // below. They are long so that the range checks see the value before it is narrowed:
        // 4294967297 would turn into 1 as an int.
        long number = 0, label = 1, type = 0, oneofIndex = -1;
        bool? packed = null;
        bool proto3Optional = false;
        while (!reader.AtEnd)
        {
            var (tag, wireType) = reader.ReadTag();
            switch (tag)
            {
                case 1 when wireType == WireType.LengthDelimited: name = Text(ref reader); break;
                case 3 when wireType == WireType.Varint: number = (long)reader.ReadVarint(); break;
                case 4 when wireType == WireType.Varint: label = (long)reader.ReadVarint(); break;
                case 5 when wireType == WireType.Varint: type = (long)reader.ReadVarint(); break;
                case 6 when wireType == WireType.LengthDelimited: fieldTypeName = Text(ref reader); break;
                case 7 when wireType == WireType.LengthDelimited: defaultText = Text(ref reader); break;
                case 8 when wireType == WireType.LengthDelimited:
                    var options = reader.ReadNested();
                    // Remains null when the options do not mention packing, which is different
                    // from an explicit false: only null lets the syntax decide.
                    packed = BoolOption(ref options, 2);
                    break;
                case 9 when wireType == WireType.Varint: oneofIndex = (long)reader.ReadVarint(); break;
                case 17 when wireType == WireType.Varint: proto3Optional = reader.ReadVarint() != 0; break;
                default: reader.Skip(wireType, tag); break;
            }
        }
        string where = $"field '{name}' of '{typeName}'";
        if (string.IsNullOrEmpty(name))
            throw new WireFormatError($"field without a name in '{typeName}'", start);
        // Varints above the long range turn negative in the cast and are caught by the lower
        // bounds here and below.
        if (number is < 1 or > MaxFieldNumber)
            throw new WireFormatError($"{where} has invalid number {number}", start);
        if (label is < 1 or > 3)
            throw new WireFormatError($"{where} has invalid label {label}", start);
        // Type 0 passes if a type name is given, since a descriptor may leave the kind open and
        // only name the type.
        if (type is < 0 or > 18 || (type == 0 && fieldTypeName == null))
            throw new WireFormatError($"{where} has invalid type {type}", start);
        // The or parts belong to the pattern, so the null test applies to all three kinds. Scalar
        // fields need no type name.
        if (fieldTypeName == null && type is (long)PbFieldType.Message or (long)PbFieldType.Enum or (long)PbFieldType.Group)
            throw new WireFormatError($"{where} has no type name", start);
        // With two oneofs, 0 and 1 are valid; -1 stands for a field outside any oneof.
        if (oneofIndex < -1 || oneofIndex >= oneofCount)
            throw new WireFormatError($"{where} has invalid oneof index {oneofIndex}", start);

        // The casts, and the narrowing to int below, rely on the range checks above.
        var fieldType = (PbFieldType)type;
        var fieldLabel = (PbLabel)label;
        bool repeated = fieldLabel == PbLabel.Repeated;
        // A repeated int32 in proto3 is packed unless its option says false; in proto2 only if it
        // says true. Presence means that unset can be told from the default value: repeated fields
        // never have it, other proto2 and editions fields do, and proto3 fields only when marked
        // optional, in a oneof, or of message, group or unset type. A plain proto3 int32 thus has
        // none.
        return new PbField(name, (int)number, fieldLabel, fieldType, fieldTypeName is null ? null : Qualified(fieldTypeName))
        {
            DefaultText = defaultText,
            OneofIndex = (int)oneofIndex,
            // proto2 packs only on request; proto3 and editions pack unless told not to. Strings, bytes,
            // messages and map entries are never packed.
            Packed = repeated && PbFieldTypes.IsPackable(fieldType) && (packed ?? syntax != Syntax.Proto2),
            HasPresence = !repeated && (syntax != Syntax.Proto3 || proto3Optional || oneofIndex >= 0 || fieldType is PbFieldType.Message or PbFieldType.Group or PbFieldType.Unset),
        };
    }

    /// <summary>protoc writes resolved names ("."-prefixed); a bare name is taken as a full name.</summary>
    private static string Qualified(string name) => name.StartsWith('.') ? name : "." + name;

    /// <summary>
    /// The scope is the package for top-level enums and the full message name for nested ones.
    /// Values keep their wire order, and repeated numbers are passed on unchecked, so two names may
    /// share a number.
    /// </summary>
    private static PbEnumType ReadEnum(ref WireReader reader, string scope)
    {
        int start = reader.Offset;
        string? name = null;
        var values = new List<(string, int)>();
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            if (number == 1 && wireType == WireType.LengthDelimited)
            {
                name = Text(ref reader);
            }
            else if (number == 2 && wireType == WireType.LengthDelimited)
            {
                var value = reader.ReadNested();
                values.Add(ReadEnumValue(ref value));
            }
            else
            {
                reader.Skip(wireType, number);
            }
        }
        if (string.IsNullOrEmpty(name))
            throw new WireFormatError("enum type without a name", start);
        // An enum needs at least one value, so code working with a PbEnumType from here can count
        // on a first one.
        if (values.Count == 0)
            throw new WireFormatError($"enum '{scope}.{name}' has no values", start);
        return new PbEnumType(scope + "." + name, values);
    }

    private static (string, int) ReadEnumValue(ref WireReader reader)
    {
        int start = reader.Offset;
        string? name = null;
        // Stays 0 when the number is absent. Negative numbers arrive as 64-bit varints, and the
        // cast keeps the low 32 bits: 0xFFFFFFFFFFFFFFFF becomes -1.
        int value = 0;
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            if (number == 1 && wireType == WireType.LengthDelimited)
                name = Text(ref reader);
            else if (number == 2 && wireType == WireType.Varint)
                value = (int)reader.ReadVarint();
            else
                reader.Skip(wireType, number);
        }
        if (string.IsNullOrEmpty(name))
            throw new WireFormatError("enum value without a name", start);
        return (name, value);
    }

    /// <summary>
    /// Reads a oneof declaration, of which only the name matters. Null means it was absent, and the
    /// caller turns that into an error with its own offset.
    /// </summary>
    private static string? NameOf(ref WireReader reader)
    {
        string? name = null;
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            if (number == 1 && wireType == WireType.LengthDelimited)
                name = Text(ref reader);
            else
                reader.Skip(wireType, number);
        }
        return name;
    }

    /// <summary>The value of a bool option field of an options message, or null when absent.</summary>
    private static bool? BoolOption(ref WireReader reader, int option)
    {
        // Null keeps absent apart from false, so each caller picks its own default: false for map
        // entries, the syntax rule for packing. If the option occurs more than once, the last one
        // counts.
        bool? value = null;
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            if (number == option && wireType == WireType.Varint)
                value = reader.ReadVarint() != 0;
            else
                reader.Skip(wireType, number);
        }
        return value;
    }

    /// <summary>
    /// Must be called right after a length-delimited tag. Invalid UTF-8 does not fail; it decodes
    /// to replacement characters.
    /// </summary>
    private static string Text(ref WireReader reader) => Encoding.UTF8.GetString(reader.ReadLengthDelimited());
}
