/*
 * Works out the default of a single field and pushes it on the Lua stack. TryPush prefers the
 * default text declared in the schema, which PushDeclared parses by field type, and otherwise
 * falls back to a zero value if the caller allows it. PushEnum is also used for decoded enum
 * values, so defaults and decoded data follow the same choice between name and number. Text that
 * cannot be parsed as a number becomes a script error naming the field.
 */
using System.Globalization;
using System.Text;

namespace Corvel.Lua.Modules.Protobuf;

/// <summary>Default values of singular scalar fields, as lua-protobuf gives them.</summary>
internal static class PbDefaults
{
    /// <summary>
    /// Pushes the field's default: the declared default when there is one, else the zero value
    /// when <paramref name="zero"/> is set. Returns false (nothing pushed) when there is neither.
    /// </summary>
    public static bool TryPush(KeraLua.Lua lua, PbField field, bool zero, PbOptions options)
    {
        if (field.DefaultText is { } text)
        {
            PushDeclared(lua, field, text, options);
            return true;
        }
        if (!zero)
            return false;
        switch (field.Type)
        {
            case PbFieldType.Double or PbFieldType.Float:
                lua.PushNumber(0);
                return true;
            case PbFieldType.Bool:
                lua.PushBoolean(false);
                return true;
            case PbFieldType.String or PbFieldType.Bytes:
                LuaNative.PushBytes(lua, default);
                return true;
            case PbFieldType.Enum:
                var enumType = field.EnumType;
                // Without the enum type neither a name nor a first value can be found, so the
                // caller has to cope with no default.
                if (enumType == null)
                    return false;
                // An enum need not define 0. If its first value is numbered 1 and none is 0, the
                // default is 1; this relies on the enum having at least one value.
                PushEnum(lua, enumType, enumType.NameOf(0) is null ? enumType.Values[0].Number : 0, options);
                return true;
            case PbFieldType.Message or PbFieldType.Group or PbFieldType.Unset:
                return false;
            // Everything left is an integer type.
            default:
                lua.PushInteger(0);
                return true;
        }
    }

    public static void PushEnum(KeraLua.Lua lua, PbEnumType type, long number, PbOptions options)
    {
        // A number the enum does not define is pushed as an integer even when names are wanted, so
        // it is not lost.
        if (options.EnumAsName && type.NameOf(number) is { } name)
            LuaText.Push(lua, name);
        else
            lua.PushInteger(number);
    }

    private static void PushDeclared(KeraLua.Lua lua, PbField field, string text, PbOptions options)
    {
        switch (field.Type)
        {
            case PbFieldType.Double or PbFieldType.Float:
                // These three spellings are matched by hand, and the rest is parsed with the
                // invariant culture so that the decimal point does not depend on the machine's
                // locale.
                lua.PushNumber(text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => Parse(text, field, s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture)),
                });
                break;
            case PbFieldType.Bool:
                lua.PushBoolean(text == "true");
                break;
            case PbFieldType.String:
                LuaText.Push(lua, text);
                break;
            case PbFieldType.Bytes:
                LuaNative.PushBytes(lua, Unescape(text));
                break;
            case PbFieldType.Enum:
                // The declared default is the value's name. It is pushed as text when names are
                // wanted, and also when the type is not loaded or does not know the name.
                if (!options.EnumAsName && field.EnumType != null && field.EnumType.TryGetNumber(text, out int number))
                    lua.PushInteger(number);
                else
                    LuaText.Push(lua, text);
                break;
            case PbFieldType.UInt64 or PbFieldType.Fixed64:
                // Parsed as unsigned to accept the upper half of the range, then reinterpreted as
                // a Lua integer: 18446744073709551615 becomes -1, just as the decoder would give
                // it.
                lua.PushInteger((long)Parse(text, field, s => ulong.Parse(s, CultureInfo.InvariantCulture)));
                break;
            default:
                lua.PushInteger(Parse(text, field, s => long.Parse(s, CultureInfo.InvariantCulture)));
                break;
        }
    }

    /// <summary>
    /// Only bad format and overflow are translated; other exceptions pass through unchanged.
    /// </summary>
    private static T Parse<T>(string text, PbField field, Func<string, T> parse)
    {
        try
        {
            return parse(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new ScriptError($"invalid default value '{text}' of field '{field.Name}'");
        }
    }

    /// <summary>Default values of bytes fields are C-escaped in descriptors.</summary>
    private static byte[] Unescape(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var result = new List<byte>(bytes.Length);
        for (int i = 0; i < bytes.Length; i++)
        {
            // A backslash at the very end has nothing to escape and is kept as it is.
            if (bytes[i] != '\\' || i + 1 == bytes.Length)
            {
                result.Add(bytes[i]);
                continue;
            }
            byte c = bytes[++i];
            // Octal takes up to three digits: \101 gives 1, 8, then 65. A value above 255, such as
            // \777 = 511, keeps only its low eight bits.
            if (c is >= (byte)'0' and <= (byte)'7')
            {
                int value = 0, digits = 0;
                while (digits < 3 && i < bytes.Length && bytes[i] is >= (byte)'0' and <= (byte)'7')
                {
                    value = value * 8 + (bytes[i++] - '0');
                    digits++;
                }
                // The loop stops one past the last digit, and the for statement will advance
                // again, so step back or the next character is lost.
                i--;
                result.Add((byte)value);
                continue;
            }
            if (c == 'x')
            {
                int value = 0, digits = 0;
                // Looks one byte ahead, so the index ends on the last digit and needs no step
                // back. \x41 gives 4, then 65; with no digits after the x the result is a zero
                // byte.
                while (digits < 2 && i + 1 < bytes.Length && char.IsAsciiHexDigit((char)bytes[i + 1]))
                {
                    value = value * 16 + HexValue(bytes[++i]);
                    digits++;
                }
                result.Add((byte)value);
                continue;
            }
            // An escaped character without a special meaning, such as a quote or a backslash,
            // stands for itself.
            result.Add(c switch
            {
                (byte)'n' => (byte)'\n',
                (byte)'r' => (byte)'\r',
                (byte)'t' => (byte)'\t',
                (byte)'a' => 7,
                (byte)'b' => (byte)'\b',
                (byte)'f' => (byte)'\f',
                (byte)'v' => 11,
                _ => c,
            });
        }
        return [.. result];
    }

    /// <summary>
    /// Expects a hex digit that was already checked. The arms rely on ASCII order, digits before
    /// upper case before lower case: F gives 70 - 65 + 10 = 15.
    /// </summary>
    private static int HexValue(byte digit) => digit switch
    {
        <= (byte)'9' => digit - '0',
        <= (byte)'F' => digit - 'A' + 10,
        _ => digit - 'a' + 10,
    };
}
