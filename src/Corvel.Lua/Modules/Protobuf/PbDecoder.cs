/*
 * Turns wire bytes into Lua values by recursion. Decode starts ReadMessage, which applies the
 * default mode to the table, then reads tag after tag and hands each known field to the singular,
 * repeated or map reader. Those readers come back to ReadMessage for nested messages, with a
 * reader limited to the nested bytes and a depth one higher. All results pass over the Lua stack,
 * so each helper must leave it as its callers expect, and table arguments are absolute indices
 * that stay valid while values are pushed.
 */
using KeraLua;

namespace Corvel.Lua.Modules.Protobuf;

/// <summary>
/// Reads a protobuf message into a Lua table. Repeated fields accept packed and unpacked
/// records alike; unknown fields (and groups) are skipped; a later member of a oneof replaces
/// the earlier one; a message field seen twice is merged, as protobuf parsers do.
/// </summary>
internal sealed class PbDecoder(KeraLua.Lua lua, PbOptions options, PbDefaultTables defaults)
{
    public void Decode(PbMessageType type, ReadOnlySpan<byte> data, int table)
    {
        // AbsIndex fixes the position before anything is pushed; a relative index such as -1 would
        // soon point at another value.
        var reader = new WireReader(data);
        ReadMessage(type, ref reader, lua.AbsIndex(table), 0);
    }

    private void ReadMessage(PbMessageType type, ref WireReader reader, int table, int depth)
    {
        // Depth is 0 for the outermost message, so one lying exactly MaxDepth levels below it is
        // still read. The limit keeps hostile or broken input from exhausting the call stack.
        if (depth > PbLimits.MaxDepth)
            throw new WireFormatError($"messages nested deeper than {PbLimits.MaxDepth} levels", reader.Offset);
        // Lua does not grow its stack on push, so each level reserves room for the names, tables
        // and values that it and its helpers hold at once.
        if (!lua.CheckStack(8))
            throw new WireFormatError("Lua stack overflow while decoding", reader.Offset);
        // Defaults go in before any field is read, so values from the wire overwrite them. When a
        // message is merged this runs again on a table that already has content.
        defaults.Prepare(type, table);
        while (!reader.AtEnd)
        {
            // Taken before the tag is read, so that a wire type error reports where the record
            // begins.
            int start = reader.Offset;
            var (number, wireType) = reader.ReadTag();
            var field = type.FieldByNumber(number);
            if (field == null || field.Type == PbFieldType.Group)
            {
                reader.Skip(wireType, number);
                continue;
            }
            if (field.IsMap)
            {
                CheckWireType(type, field, wireType, WireType.LengthDelimited, start);
                ReadMapEntry(field, ref reader, table, depth);
            }
            else if (field.IsRepeated)
            {
                ReadRepeated(type, field, wireType, ref reader, table, depth, start);
            }
            else
            {
                CheckWireType(type, field, wireType, field.WireType, start);
                ReadSingular(field, ref reader, table, depth);
                // Done only after the member was read and stored. A message member that is already
                // set is therefore merged, while one cleared by another member in between starts
                // from a new table.
                if (field.OneofIndex >= 0)
                    ClearOtherMembers(type, field, table);
            }
        }
        if (options.DecodeDefaultArray)
            AddEmptyLists(type, table);
    }

    private void ReadSingular(PbField field, ref WireReader reader, int table, int depth)
    {
        // The name stays on the stack below the value, ready for the closing RawSet. A copy of it
        // is used up by the lookup, which is raw so that a default reached through a metatable is
        // not taken for a decoded value.
        LuaNative.PushBytes(lua, field.NameBytes);
        if (field.Type == PbFieldType.Message)
        {
            lua.PushCopy(-1);
            if (lua.RawGet(table) != LuaType.Table)
            {
                lua.Pop(1);
                lua.NewTable();
            }
            var nested = reader.ReadNested();
            ReadMessage(MessageTypeOf(field, reader.Offset), ref nested, lua.GetTop(), depth + 1);
        }
        else
        {
            PushScalar(field, ref reader);
        }
        lua.RawSet(table);
    }

    private void ReadRepeated(PbMessageType type, PbField field, WireType wireType, ref WireReader reader, int table, int depth, int start)
    {
        // Numbering goes on from the current length, so records of one field add up: with two
        // elements present, a packed record of three fills positions 3 to 5. An empty packed
        // record still leaves an empty list behind.
        PushList(field, table);
        int list = lua.GetTop();
        long count = (long)lua.RawLen(list);
        // Strings, bytes and messages are length-delimited too but not packable, so they take the
        // other branch as one element per record.
        if (wireType == WireType.LengthDelimited && PbFieldTypes.IsPackable(field.Type))
        {
            var packed = reader.ReadNested();
            while (!packed.AtEnd)
            {
                PushScalar(field, ref packed);
                lua.RawSetInteger(list, ++count);
            }
        }
        else
        {
            CheckWireType(type, field, wireType, field.WireType, start);
            PushValue(field, ref reader, depth);
            lua.RawSetInteger(list, ++count);
        }
        lua.Pop(1);
    }

    /// <summary>
    /// Holds three stack slots in a row: the map, the key and the value. The order matters, because
    /// the final RawSet takes the key and value from the top. An entry whose key is already in the
    /// map overwrites the earlier one.
    /// </summary>
    private void ReadMapEntry(PbField field, ref WireReader reader, int table, int depth)
    {
        var entryType = field.MessageType!;
        var keyField = entryType.FieldByNumber(1)!;
        var valueField = entryType.FieldByNumber(2)!;
        PushList(field, table);
        int map = lua.GetTop();
        // The nils mark key and value as not seen yet. They can arrive in either order, and no
        // decoded value is nil, so a slot that is still nil after the loop was absent from the
        // entry.
        lua.PushNil();
        lua.PushNil();
        int key = map + 1, value = map + 2;
        var entry = reader.ReadNested();
        while (!entry.AtEnd)
        {
            int start = entry.Offset;
            var (number, wireType) = entry.ReadTag();
            var target = number == 1 ? keyField : number == 2 ? valueField : null;
            if (target == null)
            {
                entry.Skip(wireType, number);
                continue;
            }
            CheckWireType(entryType, target, wireType, target.WireType, start);
            PushValue(target, ref entry, depth);
            // Replace pops the new value into its slot, so a repeated key or value within one
            // entry wins over the earlier one and the stack height does not change.
            lua.Replace(number == 1 ? key : value);
        }
        if (lua.IsNil(key))
            PushMissing(keyField, key, depth);
        if (lua.IsNil(value))
            PushMissing(valueField, value, depth);
        lua.RawSet(map);
        lua.Pop(1);
    }

    /// <summary>An entry without its key or value stands for the zero key or value.</summary>
    private void PushMissing(PbField field, int slot, int depth)
    {
        if (field.Type == PbFieldType.Message)
        {
            lua.NewTable();
            // Reading zero bytes still runs the default handling and the adding of empty lists, so
            // a missing message value looks like one that was sent empty.
            var empty = new WireReader([]);
            ReadMessage(MessageTypeOf(field, 0), ref empty, lua.GetTop(), depth + 1);
        }
        else if (!PbDefaults.TryPush(lua, field, zero: true, options))
        {
            // Reached, for example, by an enum whose type is not loaded. Something must be pushed
            // here, since Replace takes the top of the stack.
            lua.PushInteger(0);
        }
        lua.Replace(slot);
    }

    private void PushValue(PbField field, ref WireReader reader, int depth)
    {
        if (field.Type != PbFieldType.Message)
        {
            PushScalar(field, ref reader);
            return;
        }
        // List elements and map values start from a new table instead of looking up an existing
        // one, unlike singular messages.
        lua.NewTable();
        var nested = reader.ReadNested();
        ReadMessage(MessageTypeOf(field, reader.Offset), ref nested, lua.GetTop(), depth + 1);
    }

    private void PushScalar(PbField field, ref WireReader reader)
    {
        switch (field.Type)
        {
            // Negative values travel sign-extended to 64 bits, so only the low 32 bits count: a
            // varint of all one bits becomes -1.
            case PbFieldType.Int32: lua.PushInteger((int)reader.ReadVarint()); break;
            // Lua integers are signed, so unsigned values above long.MaxValue show up as negative
            // numbers with the same bits.
            case PbFieldType.Int64 or PbFieldType.UInt64: lua.PushInteger((long)reader.ReadVarint()); break;
            case PbFieldType.UInt32: lua.PushInteger((uint)reader.ReadVarint()); break;
            // Undoes zigzag coding, where the lowest bit carries the sign: 3 gives 1 ^ -1 = -2,
            // and 4 gives 2 ^ 0 = 2.
            case PbFieldType.SInt32:
                uint small = (uint)reader.ReadVarint();
                lua.PushInteger((int)(small >> 1) ^ -(int)(small & 1));
                break;
            case PbFieldType.SInt64:
                ulong big = reader.ReadVarint();
                lua.PushInteger((long)(big >> 1) ^ -(long)(big & 1));
                break;
            case PbFieldType.Bool: lua.PushBoolean(reader.ReadVarint() != 0); break;
            case PbFieldType.Enum:
                long number = (int)reader.ReadVarint();
                if (field.EnumType is { } enumType)
                    PbDefaults.PushEnum(lua, enumType, number, options);
                else
                    lua.PushInteger(number);
                break;
            case PbFieldType.Fixed32: lua.PushInteger(reader.ReadFixed32()); break;
            case PbFieldType.SFixed32: lua.PushInteger((int)reader.ReadFixed32()); break;
            case PbFieldType.Float: lua.PushNumber(BitConverter.UInt32BitsToSingle(reader.ReadFixed32())); break;
            case PbFieldType.Fixed64 or PbFieldType.SFixed64: lua.PushInteger((long)reader.ReadFixed64()); break;
            case PbFieldType.Double: lua.PushNumber(BitConverter.UInt64BitsToDouble(reader.ReadFixed64())); break;
            case PbFieldType.String or PbFieldType.Bytes: LuaNative.PushBytes(lua, reader.ReadLengthDelimited()); break;
            default: throw new WireFormatError($"field '{field.Name}': type '{field.TypeName}' is not loaded", reader.Offset);
        }
    }

    /// <summary>Pushes the table of a repeated or map field, creating it when absent.</summary>
    private void PushList(PbField field, int table)
    {
        // Leaves just the list on the stack whether it was found or created. A value under that
        // name that is not a table is replaced.
        LuaNative.PushBytes(lua, field.NameBytes);
        if (lua.RawGet(table) == LuaType.Table)
            return;
        lua.Pop(1);
        lua.NewTable();
        LuaNative.PushBytes(lua, field.NameBytes);
        // RawSet consumes the name and this copy, which leaves the new table itself for the
        // caller.
        lua.PushCopy(-2);
        lua.RawSet(table);
    }

    private void AddEmptyLists(PbMessageType type, int table)
    {
        foreach (var field in type.Fields)
        {
            if (!field.IsRepeated)
                continue;
            PushList(field, table);
            lua.Pop(1);
        }
    }

    private void ClearOtherMembers(PbMessageType type, PbField field, int table)
    {
        foreach (var member in type.OneofMembers[field.OneofIndex])
        {
            if (member == field)
                continue;
            // Assigning nil removes the key, so members that were never set cost nothing and need
            // no check.
            LuaNative.PushBytes(lua, member.NameBytes);
            lua.PushNil();
            lua.RawSet(table);
        }
    }

    private static PbMessageType MessageTypeOf(PbField field, int offset) =>
        field.MessageType ?? throw new WireFormatError($"field '{field.Name}': type '{field.TypeName}' is not loaded", offset);

    private static void CheckWireType(PbMessageType type, PbField field, WireType actual, WireType expected, int offset)
    {
        if (actual != expected)
            throw new WireFormatError(
                $"field '{PbEncoder.Name(type)}.{field.Name}' ({field.Number}) has wire type {(int)actual}, expected {(int)expected} for {field.TypeText}",
                offset);
    }
}
