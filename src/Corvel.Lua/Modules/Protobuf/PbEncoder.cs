/*
 * Encode walks a Lua table along the fields of its message type and appends the bytes to one
 * buffer. WriteMessage fetches each field's value, WriteField decides on presence, packing and
 * tags, and WriteValue checks and writes a single value, returning to WriteMessage for nested
 * messages. Values are passed as absolute stack indices, and each method leaves the stack at the
 * height it found. Wrong types and ranges raise script errors that name the message and field.
 */
using KeraLua;

namespace Corvel.Lua.Modules.Protobuf;

/// <summary>
/// Writes a Lua table as a protobuf message. Fields are looked up by name (raw access, so
/// defaults reached through metatables are not written) and written in field-number order;
/// keys that are not fields are ignored. Fields without presence (proto3) are left out when they
/// hold their zero value, unless <c>encode_default_values</c> is set.
/// </summary>
internal sealed class PbEncoder(KeraLua.Lua lua, PbOptions options)
{
    /// <summary>
    /// Nested messages, map entries and packed lists all go into this buffer. Nothing in the class
    /// empties it, so use one encoder per message.
    /// </summary>
    private readonly ByteBuilder output = new();

    public ReadOnlySpan<byte> Encode(PbMessageType type, int table)
    {
        WriteMessage(type, lua.AbsIndex(table), 0);
        return output.Written;
    }

    private void WriteMessage(PbMessageType type, int table, int depth)
    {
        // A table that contains itself would recurse without end; the depth limit turns that into
        // an error.
        if (depth > PbLimits.MaxDepth)
            throw new ScriptError($"messages nested deeper than {PbLimits.MaxDepth} levels in '{Name(type)}' (does a table contain itself?)");
        if (!lua.CheckStack(6))
            throw new ScriptError("Lua stack overflow while encoding");
        foreach (var field in type.Fields)
        {
            LuaNative.PushBytes(lua, field.NameBytes);
            // An absent field is nil and writes nothing. The Pop below removes the fetched value
            // in either case, so WriteField must not pop it.
            if (lua.RawGet(table) != LuaType.Nil)
                WriteField(type, field, lua.GetTop(), depth);
            lua.Pop(1);
        }
    }

    private void WriteField(PbMessageType owner, PbField field, int value, int depth)
    {
        if (field.IsMap)
        {
            WriteMap(owner, field, value, depth);
        }
        else if (field.IsRepeated)
        {
            Expect(owner, field, value, LuaType.Table, "table");
            long count = (long)lua.RawLen(value);
            // An empty list leaves no trace in the output, not even a tag.
            if (count == 0)
                return;
            if (field.Packed)
            {
                // A packed list has a single tag with the length-delimited wire type in place of
                // the element's own: field 4 gives 4 << 3 | 2 = 34.
                WireWriter.Varint(output, (uint)field.Number << 3 | (uint)WireType.LengthDelimited);
                // The length is known only once the elements are written, so BeginLength and
                // EndLength must enclose them, with the start position handed from one to the
                // other.
                int start = WireWriter.BeginLength(output);
                for (long i = 1; i <= count; i++)
                {
                    // A nil hole within the measured length is not skipped; WriteValue rejects it
                    // as a type mismatch.
                    lua.RawGetInteger(value, i);
                    WriteValue(owner, field, lua.GetTop(), depth);
                    lua.Pop(1);
                }
                WireWriter.EndLength(output, start);
            }
            else
            {
                for (long i = 1; i <= count; i++)
                {
                    lua.RawGetInteger(value, i);
                    WireWriter.Varint(output, field.Tag);
                    WriteValue(owner, field, lua.GetTop(), depth);
                    lua.Pop(1);
                }
            }
        }
        else if (field.HasPresence || options.EncodeDefaultValues || !IsZero(owner, field, value))
        {
            WireWriter.Varint(output, field.Tag);
            WriteValue(owner, field, value, depth);
        }
    }

    /// <summary>
    /// Writes each pair as a nested entry message. Key and value are written even when they are
    /// zero, and the entries come in Lua's traversal order, which is not sorted.
    /// </summary>
    private void WriteMap(PbMessageType owner, PbField field, int value, int depth)
    {
        Expect(owner, field, value, LuaType.Table, "table");
        var entry = field.MessageType!;
        var keyField = entry.FieldByNumber(1)!;
        var valueField = entry.FieldByNumber(2)!;
        lua.PushNil();
        while (lua.Next(value))
        {
            WireWriter.Varint(output, field.Tag);
            int start = WireWriter.BeginLength(output);
            // Next has pushed the key and then the value, so they sit at top - 1 and top.
            int top = lua.GetTop();
            WireWriter.Varint(output, keyField.Tag);
            WriteValue(entry, keyField, top - 1, depth);
            WireWriter.Varint(output, valueField.Tag);
            WriteValue(entry, valueField, top, depth);
            WireWriter.EndLength(output, start);
            // Only the value is popped. Next continues from the key, which must still be there and
            // unaltered.
            lua.Pop(1);
        }
    }

    /// <summary>Writes the value at <paramref name="index"/> without its tag.</summary>
    private void WriteValue(PbMessageType owner, PbField field, int index, int depth)
    {
        switch (field.Type)
        {
            case PbFieldType.Double:
                WireWriter.Fixed64(output, BitConverter.DoubleToUInt64Bits(Number(owner, field, index)));
                break;
            case PbFieldType.Float:
                WireWriter.Fixed32(output, BitConverter.SingleToUInt32Bits((float)Number(owner, field, index)));
                break;
            case PbFieldType.Int64 or PbFieldType.UInt64:
                // Signed and unsigned share the bit pattern, so -1 in a uint64 field is written as
                // the largest value. The decoder reverses this.
                WireWriter.Varint(output, (ulong)Integer(owner, field, index));
                break;
            case PbFieldType.Int32:
                // The cast from long extends the sign, so a negative int32 takes ten bytes; the
                // decoder keeps the low 32 bits.
                WireWriter.Varint(output, (ulong)Integer(owner, field, index, int.MinValue, int.MaxValue));
                break;
            case PbFieldType.UInt32:
                WireWriter.Varint(output, (ulong)Integer(owner, field, index, 0, uint.MaxValue));
                break;
            case PbFieldType.SInt32:
                int small = (int)Integer(owner, field, index, int.MinValue, int.MaxValue);
                // Zigzag keeps small negative numbers short: -2 gives -4 ^ -1 = 3. The cast to
                // uint comes before widening, because sign extension would spoil the varint.
                WireWriter.Varint(output, (uint)((small << 1) ^ (small >> 31)));
                break;
            case PbFieldType.SInt64:
                long big = Integer(owner, field, index);
                WireWriter.Varint(output, (ulong)((big << 1) ^ (big >> 63)));
                break;
            case PbFieldType.Fixed32:
                WireWriter.Fixed32(output, (uint)Integer(owner, field, index, 0, uint.MaxValue));
                break;
            case PbFieldType.SFixed32:
                WireWriter.Fixed32(output, (uint)(int)Integer(owner, field, index, int.MinValue, int.MaxValue));
                break;
            case PbFieldType.Fixed64 or PbFieldType.SFixed64:
                WireWriter.Fixed64(output, (ulong)Integer(owner, field, index));
                break;
            case PbFieldType.Bool:
                Expect(owner, field, index, LuaType.Boolean, "boolean");
                WireWriter.Varint(output, lua.ToBoolean(index) ? 1UL : 0UL);
                break;
            case PbFieldType.Enum:
                WireWriter.Varint(output, (ulong)EnumNumber(owner, field, index));
                break;
            case PbFieldType.String or PbFieldType.Bytes:
                Expect(owner, field, index, LuaType.String, "string");
                WireWriter.Bytes(output, LuaNative.StringBytes(lua, index));
                break;
            case PbFieldType.Message:
                Expect(owner, field, index, LuaType.Table, "table");
                var type = field.MessageType ?? throw NotLoaded(owner, field);
                int start = WireWriter.BeginLength(output);
                // Depth grows only here, so lists and maps do not count as levels of their own.
                WriteMessage(type, index, depth + 1);
                WireWriter.EndLength(output, start);
                break;
            case PbFieldType.Group:
                throw new ScriptError($"field '{Name(owner)}.{field.Name}' is a group, which is not supported");
            default:
                throw NotLoaded(owner, field);
        }
    }

    /// <summary>
    /// A value of the wrong type is reported as not zero, so that WriteValue sees it and raises the
    /// error instead of the field being dropped silently. Nil does not get here, which leaves false
    /// as the only zero for a bool. Negative zero counts as a value, so its sign survives.
    /// </summary>
    private bool IsZero(PbMessageType owner, PbField field, int index) => field.Type switch
    {
        PbFieldType.Message or PbFieldType.Group => false,
        PbFieldType.Bool => !lua.ToBoolean(index),
        PbFieldType.String or PbFieldType.Bytes => lua.Type(index) == LuaType.String && lua.RawLen(index) == 0,
        PbFieldType.Enum => EnumNumber(owner, field, index) == 0,
        PbFieldType.Double or PbFieldType.Float => lua.Type(index) == LuaType.Number && lua.ToNumber(index) == 0 && !double.IsNegative(lua.ToNumber(index)),
        _ => lua.Type(index) == LuaType.Number && lua.ToIntegerX(index) == 0,
    };

    private long EnumNumber(PbMessageType owner, PbField field, int index)
    {
        var type = field.EnumType ?? throw NotLoaded(owner, field);
        // A string is always looked up as a value name, so "1" is not accepted as the number 1
        // here, unlike in integer fields.
        if (lua.Type(index) != LuaType.String)
            return Integer(owner, field, index, int.MinValue, int.MaxValue);
        string name = LuaText.Read(lua, index);
        return type.TryGetNumber(name, out int number)
            ? number
            : throw new ScriptError($"field '{Name(owner)}.{field.Name}': '{name}' is not a value of enum '{Name(type)}'");
    }

    /// <summary>
    /// Follows Lua's own conversion: 3.0 and "42" are accepted, while 3.5 has no integer form and
    /// is a mismatch. The default bounds let every long through.
    /// </summary>
    private long Integer(PbMessageType owner, PbField field, int index, long min = long.MinValue, long max = long.MaxValue)
    {
        var type = lua.Type(index);
        long? value = type is LuaType.Number or LuaType.String ? lua.ToIntegerX(index) : null;
        if (value == null)
            throw Mismatch(owner, field, index, "integer");
        if (value < min || value > max)
            throw new ScriptError($"field '{Name(owner)}.{field.Name}': {value} is out of range for {PbFieldTypes.NameOf(field.Type)}");
        return value.Value;
    }

    private double Number(PbMessageType owner, PbField field, int index)
    {
        // Numeric strings are accepted as well. The type check comes first, so other types go
        // straight to the mismatch error.
        double? value = lua.Type(index) is LuaType.Number or LuaType.String ? lua.ToNumberX(index) : null;
        return value ?? throw Mismatch(owner, field, index, "number");
    }

    private void Expect(PbMessageType owner, PbField field, int index, LuaType type, string expected)
    {
        if (lua.Type(index) != type)
            throw Mismatch(owner, field, index, expected);
    }

    private ScriptError Mismatch(PbMessageType owner, PbField field, int index, string expected)
    {
        // For a number with no integer subtype the value itself is shown, as in "integer expected,
        // got number 3.5", since the bare type name would not explain the refusal.
        string got = lua.Type(index) == LuaType.Number && !lua.IsInteger(index) ? $"number {lua.ToNumber(index).ToString(System.Globalization.CultureInfo.InvariantCulture)}" : LuaText.TypeName(lua, index);
        return new ScriptError($"field '{Name(owner)}.{field.Name}': {expected} expected, got {got}");
    }

    /// <summary>
    /// Returns the error instead of throwing it, so that callers can use it in a throw expression
    /// after ??.
    /// </summary>
    private static ScriptError NotLoaded(PbMessageType owner, PbField field) =>
        new($"field '{Name(owner)}.{field.Name}': type '{field.TypeName}' is not loaded");

    /// <summary>A type's full name as scripts write it.</summary>
    public static string Name(PbType type) => type.FullName.TrimStart('.');
}
