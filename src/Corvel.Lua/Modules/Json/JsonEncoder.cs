/*
 * Encodes a Lua value recursively into one byte buffer. Encode starts WriteValue at depth 0;
 * scalars are written directly, while WriteTable applies the depth and cycle guards and picks
 * WriteArray or WriteObject, which call WriteValue again one level deeper. Children are pushed on
 * the Lua stack, passed on by absolute index and popped once written, so that traversal keys stay
 * in place. The buffer and the set of open tables belong to the instance and are not reset, so
 * each encoding takes a new encoder.
 */
using System.Globalization;
using KeraLua;

namespace Corvel.Lua.Modules.Json;

/// <summary>
/// Writes one Lua value as JSON text. A table is an array when its metatable says
/// <c>__jsontype = "array"</c>, or when it is unmarked and its keys are exactly 1..n; otherwise an
/// object whose string keys are used as they are and whose number keys are written as text.
/// </summary>
internal sealed class JsonEncoder(KeraLua.Lua lua, int nullIndex, JsonEncodeOptions options)
{
    private static readonly byte[] JsonTypeField = "__jsontype"u8.ToArray();

    private readonly ByteBuilder output = new();
    /// <summary>
    /// Addresses of the tables from the root down to the current one, not of all tables met so far:
    /// a table referenced by two siblings is written twice, and only one nested in itself is
    /// refused.
    /// </summary>
    private readonly HashSet<IntPtr> open = [];

    /// <summary>
    /// The span views the encoder's own buffer, so popping the Lua stack afterwards does not affect
    /// it. The index is made absolute because writing pushes values, which would shift a relative
    /// one.
    /// </summary>
    public ReadOnlySpan<byte> Encode(int index)
    {
        WriteValue(lua.AbsIndex(index), 0);
        return output.Written;
    }

    private void WriteValue(int index, int depth)
    {
        switch (lua.Type(index))
        {
            case LuaType.Nil:
                output.Add("null"u8);
                break;
            case LuaType.Boolean:
                output.Add(lua.ToBoolean(index) ? "true"u8 : "false"u8);
                break;
            case LuaType.Number:
                if (lua.IsInteger(index))
                    WriteInteger(lua.ToInteger(index));
                else
                    WriteFloat(lua.ToNumber(index));
                break;
            case LuaType.String:
                WriteString(LuaNative.StringBytes(lua, index));
                break;
            // The null sentinel is itself a Lua function, so it is told apart by identity; other
            // functions fall through to the error.
            case LuaType.Function when lua.RawEqual(index, nullIndex):
                output.Add("null"u8);
                break;
            case LuaType.Table:
                WriteTable(index, depth);
                break;
            default:
                throw new ScriptError($"cannot encode a value of type {LuaText.TypeName(lua, index)} as JSON");
        }
    }

    private void WriteInteger(long value)
    {
        // 20 bytes hold the longest long, -9223372036854775808, so the format call cannot run out
        // of room.
        value.TryFormat(output.Reserve(20), out int written, default, CultureInfo.InvariantCulture);
        output.Advance(written);
    }

    private void WriteFloat(double value)
    {
        if (!double.IsFinite(value))
            throw new ScriptError($"cannot encode {(double.IsNaN(value) ? "nan" : value > 0 ? "inf" : "-inf")} as JSON: only finite numbers are allowed");
        // Round-trip text of a double needs at most 24 characters, as in -2.2250738585072014E-308,
        // so 32 are enough.
        var span = output.Reserve(32);
        value.TryFormat(span, out int written, "R", CultureInfo.InvariantCulture);
        // Stays true when the text has neither a point nor an exponent: 3.0 formats as 3 and gets
        // .0 appended, while 1E+20 becomes 1e+20 and is left alone.
        bool looksIntegral = true;
        for (int i = 0; i < written; i++)
        {
            if (span[i] == (byte)'E')
                span[i] = (byte)'e';
            if (span[i] is (byte)'.' or (byte)'e')
                looksIntegral = false;
        }
        output.Advance(written);
        // Keeps floats recognisable as floats, so decoding gives back a float.
        if (looksIntegral)
            output.Add(".0"u8);
    }

    private void WriteString(ReadOnlySpan<byte> text)
    {
        output.Add((byte)'"');
        // Start of the run not yet copied. Runs without escapes are added in one piece: for a,
        // newline, b the loop flushes a at i = 1, writes the escape and sets plain to 2, and the
        // call after the loop adds b.
        int plain = 0;
        for (int i = 0; i < text.Length; i++)
        {
            byte c = text[i];
            // Bytes from 0x80 up pass unchanged, so UTF-8 sequences are neither decoded nor
            // checked.
            if (c >= 0x20 && c != '"' && c != '\\')
                continue;
            output.Add(text[plain..i]);
            plain = i + 1;
            switch (c)
            {
                case (byte)'"': output.Add("\\\""u8); break;
                case (byte)'\\': output.Add("\\\\"u8); break;
                case (byte)'\b': output.Add("\\b"u8); break;
                case (byte)'\f': output.Add("\\f"u8); break;
                case (byte)'\n': output.Add("\\n"u8); break;
                case (byte)'\r': output.Add("\\r"u8); break;
                case (byte)'\t': output.Add("\\t"u8); break;
                default:
                    output.Add("\\u00"u8);
                    output.Add((byte)"0123456789abcdef"[c >> 4]);
                    output.Add((byte)"0123456789abcdef"[c & 15]);
                    break;
            }
        }
        output.Add(text[plain..]);
        output.Add((byte)'"');
    }

    private void WriteTable(int index, int depth)
    {
        // The outermost table has depth 0, so MaxDepth levels pass and the next one is refused.
        // This bounds the recursion of the .NET stack too.
        if (depth >= JsonLimits.MaxDepth)
            throw new ScriptError($"cannot encode tables nested deeper than {JsonLimits.MaxDepth} levels");
        // Room for what one level pushes (metatable lookup, traversal key and value, scratch
        // table); each nested table asks again for itself.
        if (!lua.CheckStack(6))
            throw new ScriptError("Lua stack overflow while encoding");
        IntPtr identity = lua.ToPointer(index);
        if (!open.Add(identity))
            throw new ScriptError("cannot encode a table that contains itself");

        switch (MarkedKind(index))
        {
            // A marked array takes its length from RawLen without looking at the keys: string keys
            // are not written, and a hole below that length comes out as null.
            case "array":
                WriteArray(index, (long)lua.RawLen(index), depth);
                break;
            case "object":
                WriteObject(index, depth);
                break;
            default:
                // Unmarked tables, and those with some other mark, are judged by their keys. A
                // length of -1 means an object; 0 means an empty table, where the option decides
                // between [] and {}.
                long length = SequenceLength(index);
                if (length > 0 || (length == 0 && options.EmptyTableAsArray))
                    WriteArray(index, length, depth);
                else
                    WriteObject(index, depth);
                break;
        }
        // Takes the table off the current path so that a later sibling may refer to it again.
        open.Remove(identity);
    }

    private string? MarkedKind(int index)
    {
        // GetMetaTable pushes nothing when there is no metatable, so this exit has nothing to pop;
        // the other path pops the field and the metatable.
        if (!lua.GetMetaTable(index))
            return null;
        lua.PushBuffer(JsonTypeField);
        lua.RawGet(-2);
        string? kind = lua.Type(-1) == LuaType.String ? LuaText.Read(lua, -1) : null;
        lua.Pop(2);
        return kind;
    }

    /// <summary>n when the keys are exactly 1..n, 0 when the table is empty, -1 otherwise.</summary>
    private long SequenceLength(int index)
    {
        // Keys are distinct, so when all are integers from 1 up, count equals max only if none is
        // missing: keys 1, 2, 4 give count 3 and max 4, hence -1.
        long count = 0, max = 0;
        lua.PushNil();
        while (lua.Next(index))
        {
            // Drops the value and keeps the key, which Next needs on top to find its successor.
            // Leaving early must pop that key as well.
            lua.Pop(1);
            if (!lua.IsInteger(-1) || lua.ToInteger(-1) < 1)
            {
                lua.Pop(1);
                return -1;
            }
            max = Math.Max(max, lua.ToInteger(-1));
            count++;
        }
        return count == max ? count : -1;
    }

    private void WriteArray(int index, long length, int depth)
    {
        output.Add((byte)'[');
        for (long i = 1; i <= length; i++)
        {
            if (i > 1)
                output.Add((byte)',');
            NewLine(depth + 1);
            lua.RawGetInteger(index, i);
            WriteValue(lua.GetTop(), depth + 1);
            lua.Pop(1);
        }
        if (length > 0)
            NewLine(depth);
        output.Add((byte)']');
    }

    private void WriteObject(int index, int depth)
    {
        output.Add((byte)'{');
        int members = options.SortKeys ? WriteSortedMembers(index, depth) : WriteMembers(index, depth);
        if (members > 0)
            NewLine(depth);
        output.Add((byte)'}');
    }

    private int WriteMembers(int index, int depth)
    {
        int members = 0;
        lua.PushNil();
        while (lua.Next(index))
        {
            WriteMemberStart(members++, KeyText(-2), depth);
            WriteValue(lua.GetTop(), depth + 1);
            lua.Pop(1);
        }
        return members;
    }

    private int WriteSortedMembers(int index, int depth)
    {
        // Remember each key's text together with a copy of the key kept in a scratch table.
        var keys = new List<byte[]>();
        lua.NewTable();
        int scratch = lua.GetTop();
        lua.PushNil();
        while (lua.Next(index))
        {
            lua.Pop(1);
            keys.Add(KeyText(-1).ToArray());
            // The scratch table keeps the original key, since its text cannot be looked up again:
            // the number 1 and the string 1 have the same text but are different keys.
            lua.PushCopy(-1);
            lua.RawSetInteger(scratch, keys.Count);
        }
        var order = Enumerable.Range(0, keys.Count).ToArray();
        // Compares raw bytes, not numbers or culture rules, so 10 sorts before 9 and Z before a.
        Array.Sort(order, (a, b) => keys[a].AsSpan().SequenceCompareTo(keys[b]));
        for (int n = 0; n < order.Length; n++)
        {
            WriteMemberStart(n, keys[order[n]], depth);
            // Positions in keys start at 0 and scratch slots at 1. RawGet then replaces the key
            // with its value.
            lua.RawGetInteger(scratch, order[n] + 1);
            lua.RawGet(index);
            WriteValue(lua.GetTop(), depth + 1);
            lua.Pop(1);
        }
        lua.Pop(1);
        return order.Length;
    }

    /// <summary>
    /// For a string the span points into Lua's memory and holds only while the key is on the stack;
    /// callers write or copy it before popping.
    /// </summary>
    private ReadOnlySpan<byte> KeyText(int index)
    {
        switch (lua.Type(index))
        {
            case LuaType.String:
                return LuaNative.StringBytes(lua, index);
            case LuaType.Number:
                // Formatted here: converting the key on the stack would break the traversal.
                string text = lua.IsInteger(index)
                    ? lua.ToInteger(index).ToString(CultureInfo.InvariantCulture)
                    : lua.ToNumber(index).ToString("R", CultureInfo.InvariantCulture);
                return System.Text.Encoding.ASCII.GetBytes(text);
            default:
                throw new ScriptError($"cannot encode a table key of type {LuaText.TypeName(lua, index)} as a JSON object name");
        }
    }

    private void WriteMemberStart(int position, ReadOnlySpan<byte> key, int depth)
    {
        if (position > 0)
            output.Add((byte)',');
        NewLine(depth + 1);
        WriteString(key);
        output.Add(options.Pretty ? ": "u8 : ":"u8);
    }

    /// <summary>
    /// Does nothing in compact mode. Otherwise it indents four spaces per level, so depth 2 starts
    /// the line with 8 spaces.
    /// </summary>
    private void NewLine(int depth)
    {
        if (!options.Pretty)
            return;
        output.Add((byte)'\n');
        output.Reserve(depth * 4)[..(depth * 4)].Fill((byte)' ');
        output.Advance(depth * 4);
    }
}
