/*
 * Recursive-descent parser over a byte array that leaves its result on the Lua stack instead of
 * building .NET objects. Decode resets the cursor, ReadValue picks a reader from the next byte,
 * and ReadObject and ReadArray call back into ReadValue for what they contain. They share text and
 * pos: a reader starts with pos on its first byte and, on success, leaves it just past its last
 * one. Syntax failures travel up as a private exception, which Decode turns into returned text.
 */
using System.Buffers.Text;
using System.Globalization;

namespace Corvel.Lua.Modules.Json;

/// <summary>
/// Reads JSON text (RFC 8259) into Lua values: objects and arrays become tables marked with the
/// module's object and array metatables, null becomes the null sentinel, integers that fit in
/// 64 bits become Lua integers and every other number a float. Bytes inside strings pass through.
/// </summary>
internal sealed class JsonDecoder(KeraLua.Lua lua, int nullIndex, int arrayMarkIndex, int objectMarkIndex)
{
    private sealed class SyntaxError(string message, int offset) : Exception(message)
    {
        public int Offset { get; } = offset;
    }

    /// <summary>
    /// Both fields are replaced by Decode, so an instance can decode again, but only one document
    /// at a time.
    /// </summary>
    private byte[] text = [];
    private int pos;

    /// <summary>Pushes the decoded value and returns null, or pushes nothing and returns the error text.</summary>
    public string? Decode(byte[] json)
    {
        text = json;
        pos = 0;
        SharedMetatables.DropFinalizer(lua, arrayMarkIndex);
        SharedMetatables.DropFinalizer(lua, objectMarkIndex);
        // Restoring this height on a syntax error drops every half-built table and pending key.
        // Only SyntaxError is caught; the ScriptError that ByteBuilder throws for oversized output
        // passes to the caller.
        int top = lua.GetTop();
        try
        {
            SkipSpace();
            if (pos == text.Length)
                throw new SyntaxError("the document is empty", pos);
            ReadValue(0);
            SkipSpace();
            // For "1 2" the value ends at offset 1, the space is skipped, and the error reports
            // column 3 (offset 2).
            if (pos != text.Length)
                throw new SyntaxError("unexpected text after the document's value", pos);
            return null;
        }
        catch (SyntaxError e)
        {
            lua.SetTop(top);
            return $"{e.Message} at line {LineOf(e.Offset)}, column {ColumnOf(e.Offset)} (offset {e.Offset})";
        }
    }

    private int LineOf(int offset) => text.AsSpan(0, offset).Count((byte)'\n') + 1;

    /// <summary>
    /// Columns count bytes, not characters, from 1. Without an earlier newline LastIndexOf gives
    /// -1, so the line starts at 0; with a newline at offset 3, offset 5 is column 2.
    /// </summary>
    private int ColumnOf(int offset) => offset - (text.AsSpan(0, offset).LastIndexOf((byte)'\n') + 1) + 1;

    private void SkipSpace()
    {
        while (pos < text.Length && text[pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            pos++;
    }

    /// <summary>
    /// Pushes exactly one value on success. The depth is the number of containers already open, so
    /// scalars use none.
    /// </summary>
    private void ReadValue(int depth)
    {
        if (pos == text.Length)
            throw new SyntaxError("unexpected end of text, a value was expected", pos);
        switch (text[pos])
        {
            case (byte)'{':
                ReadObject(depth + 1);
                break;
            case (byte)'[':
                ReadArray(depth + 1);
                break;
            case (byte)'"':
                ReadString();
                break;
            case (byte)'t':
                ReadWord("true"u8);
                lua.PushBoolean(true);
                break;
            case (byte)'f':
                ReadWord("false"u8);
                lua.PushBoolean(false);
                break;
            case (byte)'n':
                ReadWord("null"u8);
                // A sentinel is stored because assigning nil to a table key would leave no entry,
                // losing the member or array slot.
                lua.PushCopy(nullIndex);
                break;
            case (byte)'-' or (>= (byte)'0' and <= (byte)'9'):
                ReadNumber();
                break;
            default:
                throw new SyntaxError("invalid value", pos);
        }
    }

    private void ReadWord(ReadOnlySpan<byte> word)
    {
        // Checks only the word itself: in "truex" the cursor stops at "x", which the caller then
        // rejects as unexpected text.
        if (!text.AsSpan(pos).StartsWith(word))
            throw new SyntaxError("invalid value", pos);
        pos += word.Length;
    }

    /// <summary>
    /// Runs before the bracket is consumed, so errors point at it. The depth limit bounds .NET
    /// recursion, whose overflow could not be caught. Four slots cover one level, which holds at
    /// most its table, a key and a value; a nested container reserves its own.
    /// </summary>
    private void Enter(int depth)
    {
        if (depth > JsonLimits.MaxDepth)
            throw new SyntaxError($"nesting deeper than {JsonLimits.MaxDepth} levels", pos);
        if (!lua.CheckStack(4))
            throw new SyntaxError("Lua stack overflow", pos);
    }

    private void ReadObject(int depth)
    {
        Enter(depth);
        pos++;
        lua.NewTable();
        // The stack has grown since the decoder was given this index, so it must not be relative
        // to the top.
        lua.PushCopy(objectMarkIndex);
        lua.SetMetaTable(-2);
        SkipSpace();
        if (pos < text.Length && text[pos] == '}')
        {
            pos++;
            return;
        }
        // After a comma the loop demands another name, so {"a":1,} fails at the brace; the empty
        // object had to be handled before it.
        while (true)
        {
            SkipSpace();
            if (pos == text.Length || text[pos] != '"')
                throw new SyntaxError("an object member name (a string) was expected", pos);
            ReadString();
            SkipSpace();
            if (pos == text.Length || text[pos] != ':')
                throw new SyntaxError("':' was expected after an object member name", pos);
            pos++;
            SkipSpace();
            ReadValue(depth);
            // The table lies below key and value, hence -3, and both are popped. A repeated name
            // overwrites the earlier value: {"a":1,"a":2} keeps 2.
            lua.RawSet(-3);
            SkipSpace();
            if (pos < text.Length && text[pos] == ',')
            {
                pos++;
                continue;
            }
            if (pos < text.Length && text[pos] == '}')
            {
                pos++;
                return;
            }
            throw new SyntaxError("',' or '}' was expected after an object member", pos);
        }
    }

    private void ReadArray(int depth)
    {
        Enter(depth);
        pos++;
        lua.NewTable();
        lua.PushCopy(arrayMarkIndex);
        lua.SetMetaTable(-2);
        SkipSpace();
        if (pos < text.Length && text[pos] == ']')
        {
            pos++;
            return;
        }
        // Lua arrays count from 1. A trailing comma, as in [1,], sends ReadValue to the bracket,
        // which it refuses as an invalid value.
        for (long index = 1; ; index++)
        {
            SkipSpace();
            ReadValue(depth);
            lua.RawSetInteger(-2, index);
            SkipSpace();
            if (pos < text.Length && text[pos] == ',')
            {
                pos++;
                continue;
            }
            if (pos < text.Length && text[pos] == ']')
            {
                pos++;
                return;
            }
            throw new SyntaxError("',' or ']' was expected after an array element", pos);
        }
    }

    private void ReadString()
    {
        int start = ++pos;
        // Common case: no escapes, pushed straight from the input.
        while (pos < text.Length && text[pos] != '"' && text[pos] != '\\' && text[pos] >= 0x20)
            pos++;
        if (pos < text.Length && text[pos] == '"')
        {
            LuaNative.PushBytes(lua, text.AsSpan(start, pos - start));
            pos++;
            return;
        }
        // Reached on an escape, a raw control byte or the end of the text; the clean prefix is
        // copied and the loop below sorts out which.
        var decoded = new ByteBuilder();
        decoded.Add(text.AsSpan(start, pos - start));
        while (true)
        {
            if (pos == text.Length)
                throw new SyntaxError("missing closing quotation mark of a string", start - 1);
            byte c = text[pos];
            if (c == '"')
                break;
            if (c < 0x20)
                throw new SyntaxError("control characters must be escaped inside strings", pos);
            if (c != '\\')
            {
                decoded.Add(c);
                pos++;
                continue;
            }
            if (pos + 1 == text.Length)
                throw new SyntaxError("missing closing quotation mark of a string", start - 1);
            byte escape = text[pos + 1];
            // Skipping the backslash and its letter first puts the cursor on the first hex digit
            // for ReadCodePoint, and makes pos - 2 the backslash in errors.
            pos += 2;
            switch (escape)
            {
                case (byte)'"': decoded.Add((byte)'"'); break;
                case (byte)'\\': decoded.Add((byte)'\\'); break;
                case (byte)'/': decoded.Add((byte)'/'); break;
                case (byte)'b': decoded.Add((byte)'\b'); break;
                case (byte)'f': decoded.Add((byte)'\f'); break;
                case (byte)'n': decoded.Add((byte)'\n'); break;
                case (byte)'r': decoded.Add((byte)'\r'); break;
                case (byte)'t': decoded.Add((byte)'\t'); break;
                case (byte)'u': AddUtf8(decoded, ReadCodePoint()); break;
                default: throw new SyntaxError("invalid escape sequence in string", pos - 2);
            }
        }
        LuaNative.PushBytes(lua, decoded.Written);
        pos++;
    }

    /// <summary>Reads the hex digits of a \u escape (and of its low half when it opens a surrogate pair).</summary>
    private int ReadCodePoint()
    {
        int escapeStart = pos - 2;
        int unit = ReadHex4();
        if (unit is >= 0xDC00 and <= 0xDFFF)
            throw new SyntaxError("lone low surrogate in \\u escape", escapeStart);
        if (unit is < 0xD800 or > 0xDBFF)
            return unit;
        if (pos + 1 >= text.Length || text[pos] != '\\' || text[pos + 1] != 'u')
            throw new SyntaxError("high surrogate in \\u escape not followed by a low surrogate", escapeStart);
        pos += 2;
        int low = ReadHex4();
        if (low is < 0xDC00 or > 0xDFFF)
            throw new SyntaxError("high surrogate in \\u escape not followed by a low surrogate", escapeStart);
        // Each half carries ten bits: D83D and DE00 give 0x10000 + 0xF400 + 0x200 = 0x1F600.
        return 0x10000 + ((unit - 0xD800) << 10) + (low - 0xDC00);
    }

    private int ReadHex4()
    {
        // The length test must come first, since slicing past the end would throw a different
        // exception. The hex style admits neither signs nor spaces.
        if (pos + 4 > text.Length
            || !int.TryParse(text.AsSpan(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int value))
            throw new SyntaxError("\\u must be followed by four hex digits", pos - 2);
        pos += 4;
        return value;
    }

    private static void AddUtf8(ByteBuilder output, int codePoint)
    {
        // Four bytes is the longest UTF-8 form. Rune's constructor throws on surrogates, which
        // ReadCodePoint has already rejected or combined.
        var span = output.Reserve(4);
        new System.Text.Rune(codePoint).TryEncodeToUtf8(span, out int written);
        output.Advance(written);
    }

    private void ReadNumber()
    {
        int start = pos;
        bool integral = true;
        if (text[pos] == '-')
            pos++;
        // Nothing may follow a leading zero but a fraction or exponent: "01" stops at the 1, which
        // the caller rejects.
        if (pos < text.Length && text[pos] == '0')
            pos++;
        else if (!SkipDigits())
            throw new SyntaxError("invalid number", start);
        if (pos < text.Length && text[pos] == '.')
        {
            pos++;
            integral = false;
            if (!SkipDigits())
                throw new SyntaxError("digits were expected after the decimal point", pos);
        }
        if (pos < text.Length && text[pos] is (byte)'e' or (byte)'E')
        {
            pos++;
            integral = false;
            if (pos < text.Length && text[pos] is (byte)'+' or (byte)'-')
                pos++;
            if (!SkipDigits())
                throw new SyntaxError("digits were expected in the exponent", pos);
        }
        var number = text.AsSpan(start, pos - start);
        // Integers outside 64 bits fail here and become floats, as 9223372036854775808 does; 1.0
        // and 1e2 skip this because integral is false.
        if (integral && Utf8Parser.TryParse(number, out long integer, out int used) && used == number.Length)
        {
            lua.PushInteger(integer);
            return;
        }
        // Parsing 1e999 yields infinity rather than failure, so finiteness is tested separately.
        if (!double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
            throw new SyntaxError("number too big to be stored in a double", start);
        lua.PushNumber(value);
    }

    private bool SkipDigits()
    {
        int start = pos;
        while (pos < text.Length && text[pos] is >= (byte)'0' and <= (byte)'9')
            pos++;
        return pos > start;
    }
}
