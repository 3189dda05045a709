/*
 * Picks and runs the conversion for each .NET type that crosses the Lua stack. ConverterFor and
 * PusherFor look a type up in tables that reflection fills once from the public To and Push
 * methods below, and fall back to the generic ToValue and PushValue. ToValue leads to FromLua,
 * which tries the same converters in boxed form, then handles nullables, enums, delegates, arrays
 * and lists, calling itself for nested types. Score ranks a Lua value against a type without
 * converting it. A value of the wrong kind is reported as a LuaArgumentException carrying the
 * stack index.
 */
using System.Reflection;
using KeraLua;

namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>
/// Typed conversions between Lua stack values and .NET values. Compiled call stubs use the typed
/// methods directly (no boxing for primitives); everything else goes through <see cref="FromLua"/>.
/// Lua integers fit integral types only within range; a float fits an integral type only when it
/// has an exact integer value; nil is null, and false for bool.
/// </summary>
internal static class LuaMarshal
{
    /// <summary>
    /// Keyed by return type, so a public non-generic To method with the stub parameters registers
    /// itself just by existing. Two of them with the same return type would make ToDictionary throw
    /// while this class initializes.
    /// </summary>
    private static readonly Dictionary<Type, MethodInfo> Converters = typeof(LuaMarshal)
        .GetMethods(BindingFlags.Public | BindingFlags.Static)
        .Where(m => m.Name.StartsWith("To", StringComparison.Ordinal) && !m.IsGenericMethodDefinition && IsStubShape(m))
        .ToDictionary(m => m.ReturnType);

    /// <summary>
    /// Keyed by the type of the third parameter. PushEnumValue stays out because it takes two
    /// parameters, and PushValue because it is generic.
    /// </summary>
    private static readonly Dictionary<Type, MethodInfo> Pushers = typeof(LuaMarshal)
        .GetMethods(BindingFlags.Public | BindingFlags.Static)
        .Where(m => m.Name.StartsWith("Push", StringComparison.Ordinal) && !m.IsGenericMethodDefinition && m.GetParameters().Length == 3 && m.GetParameters()[0].ParameterType == typeof(ObjectTranslator))
        .ToDictionary(m => m.GetParameters()[2].ParameterType);

    /// <summary>
    /// Static fields initialize in textual order, so this must stay below Converters, which it
    /// reads.
    /// </summary>
    private static readonly Dictionary<Type, Func<ObjectTranslator, Lua, int, object?>> BoxedConverters =
        Converters.ToDictionary(pair => pair.Key, pair => Box(pair.Value));

    /// <summary>
    /// Both lookups go by name alone, so adding an overload of ToValue or PushValue would make
    /// GetMethod throw for ambiguity.
    /// </summary>
    private static readonly MethodInfo GenericConverter = typeof(LuaMarshal).GetMethod(nameof(ToValue))!;
    private static readonly MethodInfo GenericPusher = typeof(LuaMarshal).GetMethod(nameof(PushValue))!;

    /// <summary>The stub method <c>T To…(ObjectTranslator, Lua, int)</c> for <paramref name="type"/>.</summary>
    public static MethodInfo ConverterFor(Type type) =>
        Converters.TryGetValue(type, out var method) ? method : GenericConverter.MakeGenericMethod(type);

    /// <summary>The stub method <c>void Push…(ObjectTranslator, Lua, T)</c> for <paramref name="type"/>.</summary>
    public static MethodInfo PusherFor(Type type) =>
        Pushers.TryGetValue(type, out var method) ? method : GenericPusher.MakeGenericMethod(type);

    /// <summary>For callers on the .NET side: a value that does not fit becomes <see cref="InvalidCastException"/>.</summary>
    public static T? Convert<T>(ObjectTranslator objects, Lua lua, int index)
    {
        try
        {
            // Nil gives default(T) even for value types: Convert<int> returns 0 for nil, where the
            // Int32 stub would refuse it.
            return LuaApi.Type(lua, index) == LuaType.Nil ? default : TypedConverter<T>.Read(objects, lua, index);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException(e.Message);
        }
    }

    /// <summary>
    /// The narrowing casts in this group lose nothing, because InRange has already refused whatever
    /// the target type cannot hold.
    /// </summary>
    public static int ToInt32(ObjectTranslator objects, Lua lua, int index) => (int)InRange(lua, index, int.MinValue, int.MaxValue, "Int32");
    public static long ToInt64(ObjectTranslator objects, Lua lua, int index) => Integer(lua, index, "Int64");
    public static short ToInt16(ObjectTranslator objects, Lua lua, int index) => (short)InRange(lua, index, short.MinValue, short.MaxValue, "Int16");
    public static ushort ToUInt16(ObjectTranslator objects, Lua lua, int index) => (ushort)InRange(lua, index, ushort.MinValue, ushort.MaxValue, "UInt16");
    public static uint ToUInt32(ObjectTranslator objects, Lua lua, int index) => (uint)InRange(lua, index, uint.MinValue, uint.MaxValue, "UInt32");
    public static byte ToByte(ObjectTranslator objects, Lua lua, int index) => (byte)InRange(lua, index, byte.MinValue, byte.MaxValue, "Byte");
    public static sbyte ToSByte(ObjectTranslator objects, Lua lua, int index) => (sbyte)InRange(lua, index, sbyte.MinValue, sbyte.MaxValue, "SByte");
    public static char ToChar(ObjectTranslator objects, Lua lua, int index) => (char)InRange(lua, index, char.MinValue, char.MaxValue, "Char");

    /// <summary>
    /// Needs its own path because the upper half of the UInt64 range does not fit a Lua integer and
    /// arrives as a float instead.
    /// </summary>
    public static ulong ToUInt64(ObjectTranslator objects, Lua lua, int index)
    {
        if (LuaApi.IsInteger(lua, index))
        {
            long value = LuaApi.ToIntegerX(lua, index)!.Value;
            // A negative integer is refused rather than reinterpreted: -1 does not become
            // 18446744073709551615.
            return value >= 0 ? (ulong)value : throw OutOfRange(index, "UInt64");
        }
        double number = Number(lua, index, "UInt64");
        // NaN also ends here, since it is unequal to everything; infinities pass this test and
        // fail the range test below.
        if (number != Math.Floor(number))
            throw new LuaArgumentException(index, "number has no integer representation");
        // The bound is 2^64 and exclusive, because ulong.MaxValue has no exact double and would
        // round up to 2^64, which no longer fits.
        return number is >= 0 and < 18446744073709551616.0 ? (ulong)number : throw OutOfRange(index, "UInt64");
    }

    public static double ToDouble(ObjectTranslator objects, Lua lua, int index) => Number(lua, index, "Double");
    /// <summary>
    /// Narrowing is not range checked: 1e300 becomes infinity, and digits beyond float precision
    /// are rounded away.
    /// </summary>
    public static float ToSingle(ObjectTranslator objects, Lua lua, int index) => (float)Number(lua, index, "Single");
    public static decimal ToDecimal(ObjectTranslator objects, Lua lua, int index) => (decimal)Number(lua, index, "Decimal");

    /// <summary>
    /// Stricter than Lua's own truth test: 0 or "x" counts as true in a Lua condition but is an
    /// error here. Only nil or a missing argument stands in for false.
    /// </summary>
    public static bool ToBoolean(ObjectTranslator objects, Lua lua, int index) => LuaApi.Type(lua, index) switch
    {
        LuaType.Boolean => LuaApi.ToBoolean(lua, index),
        LuaType.Nil or LuaType.None => false,
        _ => throw Mismatch(lua, index, "boolean"),
    };

    public static string? ToString(ObjectTranslator objects, Lua lua, int index) => LuaApi.Type(lua, index) switch
    {
        LuaType.String or LuaType.Number => LuaApi.ToText(lua, index),
        LuaType.Nil or LuaType.None => null,
        _ => throw Mismatch(lua, index, "string"),
    };

    /// <summary>A Lua string's bytes as they are (zero bytes included).</summary>
    public static byte[]? ToBytes(ObjectTranslator objects, Lua lua, int index) => LuaApi.Type(lua, index) switch
    {
        LuaType.String => LuaApi.ToBytes(lua, index),
        LuaType.Nil or LuaType.None => null,
        LuaType.UserData when objects.ToObject(lua, index) is byte[] bytes => bytes,
        _ => throw Mismatch(lua, index, "string (bytes)"),
    };

    /// <summary>
    /// Serves parameters declared as object. Userdata must resolve to a .NET object, and light
    /// userdata and coroutines are refused, which is why Score gives those two 0 for object.
    /// </summary>
    public static object? ToNaturalObject(ObjectTranslator objects, Lua lua, int index) => LuaApi.Type(lua, index) switch
    {
        LuaType.Nil or LuaType.None => null,
        LuaType.UserData => objects.ToObject(lua, index) ?? throw new LuaArgumentException(index, "userdata of another library"),
        LuaType.LightUserData or LuaType.Thread => throw Mismatch(lua, index, "a value .NET can hold"),
        _ => objects.ToNatural(lua, index),
    };

    /// <summary>
    /// Each call builds a new wrapper around a registry reference, so reading the same table twice
    /// gives two LuaTable objects.
    /// </summary>
    public static LuaTable? ToTable(ObjectTranslator objects, Lua lua, int index) => LuaApi.Type(lua, index) switch
    {
        LuaType.Table => new LuaTable(objects.Env, objects.NewReference(lua, index)),
        LuaType.Nil or LuaType.None => null,
        _ => throw Mismatch(lua, index, "table"),
    };

    public static LuaFunction? ToFunction(ObjectTranslator objects, Lua lua, int index) => LuaApi.Type(lua, index) switch
    {
        LuaType.Function => new LuaFunction(objects.Env, objects.NewReference(lua, index)),
        LuaType.Nil or LuaType.None => null,
        _ => throw Mismatch(lua, index, "function"),
    };

    /// <summary>Any other type: enums, nullables, delegates, arrays, lists and objects.</summary>
    public static T ToValue<T>(ObjectTranslator objects, Lua lua, int index) => (T)FromLua(objects, lua, index, typeof(T))!;

    public static object? FromLua(ObjectTranslator objects, Lua lua, int index, Type type)
    {
        // Types with their own converter end here. One consequence is that byte[] never reaches
        // the array branch below, so a Lua table is refused for it.
        if (BoxedConverters.TryGetValue(type, out var typed))
            return typed(objects, lua, index);
        var luaType = LuaApi.Type(lua, index);
        // Only nil is decided here; any other value is converted as the underlying type, so int?
        // given 5 goes through the Int32 converter with its range check.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return luaType is LuaType.Nil or LuaType.None ? null : FromLua(objects, lua, index, underlying);
        if (type.IsEnum)
            return ToEnum(lua, index, type);
        if (luaType is LuaType.Nil or LuaType.None)
            return type.IsValueType ? throw Mismatch(lua, index, TypeNames.Display(type)) : null;
        // A held object that already fits is passed through unchanged, before the branches that
        // build something new. One that does not fit falls through to the mismatch at the end.
        if (luaType == LuaType.UserData && objects.ToObject(lua, index) is { } held && type.IsInstanceOfType(held))
            return held;
        // Delegate and MulticastDelegate themselves are excluded because they declare no signature
        // to convert arguments for.
        if (typeof(Delegate).IsAssignableFrom(type) && luaType == LuaType.Function && type != typeof(Delegate) && type != typeof(MulticastDelegate))
            return objects.Env.Delegates.Get(ToFunction(objects, lua, index)!, type);
        if (type == typeof(System.Collections.IEnumerator) && luaType == LuaType.Function)
            return LuaRoutine.Create(objects.Env, lua, index);
        // A Type object held as userdata has already returned above, so this branch serves the
        // tables that stand for exposed types.
        if (type == typeof(Type))
            return objects.Env.Types.TypeOfTable(lua, index) ?? throw Mismatch(lua, index, "an exposed type (CS.…)");
        // Only one-dimensional arrays are built from tables. The list branch likewise wants
        // exactly List<T>, so a parameter of type IList<T> is a mismatch.
        if (luaType == LuaType.Table && type.IsArray && type.GetArrayRank() == 1)
            return ToArray(objects, lua, index, type.GetElementType()!);
        if (luaType == LuaType.Table && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ToList(objects, lua, index, type);
        throw Mismatch(lua, index, TypeNames.Display(type));
    }

    public static void PushInt32(ObjectTranslator objects, Lua lua, int value) => LuaApi.PushInteger(lua, value);
    public static void PushInt64(ObjectTranslator objects, Lua lua, long value) => LuaApi.PushInteger(lua, value);
    public static void PushInt16(ObjectTranslator objects, Lua lua, short value) => LuaApi.PushInteger(lua, value);
    public static void PushUInt16(ObjectTranslator objects, Lua lua, ushort value) => LuaApi.PushInteger(lua, value);
    public static void PushUInt32(ObjectTranslator objects, Lua lua, uint value) => LuaApi.PushInteger(lua, value);
    public static void PushByte(ObjectTranslator objects, Lua lua, byte value) => LuaApi.PushInteger(lua, value);
    public static void PushSByte(ObjectTranslator objects, Lua lua, sbyte value) => LuaApi.PushInteger(lua, value);
    /// <summary>
    /// A char travels as its UTF-16 code, not as text: 'A' arrives in Lua as 65, and ToChar reads
    /// the number back.
    /// </summary>
    public static void PushChar(ObjectTranslator objects, Lua lua, char value) => LuaApi.PushInteger(lua, value);
    public static void PushDouble(ObjectTranslator objects, Lua lua, double value) => LuaApi.PushNumber(lua, value);
    public static void PushSingle(ObjectTranslator objects, Lua lua, float value) => LuaApi.PushNumber(lua, value);
    public static void PushBoolean(ObjectTranslator objects, Lua lua, bool value) => LuaApi.PushBoolean(lua, value);

    /// <summary>Up to <see cref="long.MaxValue"/> as an integer, above as a float (Lua has no unsigned integers).</summary>
    public static void PushUInt64(ObjectTranslator objects, Lua lua, ulong value)
    {
        // long.MaxValue itself is still an integer; the next value becomes the float
        // 9223372036854775808.0. From there on doubles are at least 2048 apart, so low digits can
        // be rounded. ToUInt64 accepts such floats back.
        if (value <= long.MaxValue)
            LuaApi.PushInteger(lua, (long)value);
        else
            LuaApi.PushNumber(lua, value);
    }

    public static void PushString(ObjectTranslator objects, Lua lua, string? value)
    {
        if (value is null)
            LuaApi.PushNil(lua);
        else
            LuaApi.PushString(lua, value);
    }

    public static void PushBytes(ObjectTranslator objects, Lua lua, byte[]? value)
    {
        if (value is null)
            LuaApi.PushNil(lua);
        else
            LuaApi.PushBytes(lua, value);
    }

    /// <summary>
    /// Reached for types without a pusher above, such as decimal, enums and objects.
    /// </summary>
    public static void PushValue<T>(ObjectTranslator objects, Lua lua, T value) => objects.Push(lua, value);

    public static void PushEnumValue(Lua lua, Enum value)
    {
        // An enum based on ulong may exceed long.MaxValue, where Convert.ToInt64 would throw.
        // Passing null is fine because PushUInt64 does not use its first argument.
        if (System.Convert.GetTypeCode(value) == TypeCode.UInt64)
            PushUInt64(null!, lua, System.Convert.ToUInt64(value));
        else
            LuaApi.PushInteger(lua, System.Convert.ToInt64(value));
    }

    /// <summary>How well the Lua value fits <paramref name="type"/>: 0 not at all, 1 by conversion, 2 closely.</summary>
    public static int Score(ObjectTranslator objects, Lua lua, int index, Type type)
    {
        var luaType = LuaApi.Type(lua, index);
        // Kept at 1 so that a parameter of a closer type outranks one declared as object.
        if (type == typeof(object))
            return luaType is LuaType.LightUserData or LuaType.Thread ? 0 : 1;
        // For int? this is int, so a value scores as it would for the bare type; plain != type
        // later tells that the type was nullable.
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        switch (luaType)
        {
            case LuaType.None:
            case LuaType.Nil:
                // Matches the converters: nil is null for reference types and nullables, false for
                // bool, and unfit for other value types.
                return !type.IsValueType || plain != type || type == typeof(bool) ? 1 : 0;
            case LuaType.Boolean:
                return plain == typeof(bool) ? 2 : 0;
            case LuaType.Number:
                if (plain.IsEnum)
                    return LuaApi.IsInteger(lua, index) ? 2 : 0;
                // Only the subtype counts, not the size: 300 scores 2 for byte, and it is ToByte
                // that then reports the range.
                if (IsIntegral(plain))
                    return LuaApi.IsInteger(lua, index) ? 2 : 0;
                // Integer 5 scores 2 for int but 1 for double, while 5.5 scores 0 and 2, so each
                // number subtype prefers its own kind.
                if (plain == typeof(double) || plain == typeof(float) || plain == typeof(decimal))
                    return LuaApi.IsInteger(lua, index) ? 1 : 2;
                return plain == typeof(string) ? 1 : 0;
            case LuaType.String:
                if (plain == typeof(string) || plain == typeof(byte[]))
                    return 2;
                // The name is not looked up here, so an unknown one still scores 1 and fails in
                // ToEnum.
                return plain.IsEnum ? 1 : 0;
            case LuaType.Table:
                if (type == typeof(LuaTable))
                    return 2;
                if (type == typeof(Type))
                    return objects.Env.Types.TypeOfTable(lua, index) is null ? 0 : 2;
                // Elements are not inspected; a table with an unsuitable entry scores 1 and fails
                // during conversion.
                return type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) ? 1 : 0;
            case LuaType.Function:
                // Excludes the same two base delegate types as FromLua, so that a function is not
                // ranked for a parameter it cannot become.
                return type == typeof(LuaFunction) || type == typeof(System.Collections.IEnumerator)
                    || (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate)) ? 2 : 0;
            case LuaType.UserData:
                var held = objects.ToObject(lua, index);
                if (held is null || !plain.IsInstanceOfType(held))
                    return 0;
                // An exact class match gets 3, above the usual maximum, so that an overload taking
                // the object's own class beats one taking a base class or interface, which gets 2.
                return held.GetType() == plain ? 3 : 2;
            default:
                return 0;
        }
    }

    /// <summary>
    /// Compiles (objects, lua, index) =&gt; (object)converter(objects, lua, index), the cast boxing
    /// value types. Calling through MethodInfo.Invoke instead would wrap failures in
    /// TargetInvocationException, and the handlers here that catch LuaArgumentException would miss
    /// them.
    /// </summary>
    private static Func<ObjectTranslator, Lua, int, object?> Box(MethodInfo converter)
    {
        var objects = System.Linq.Expressions.Expression.Parameter(typeof(ObjectTranslator));
        var lua = System.Linq.Expressions.Expression.Parameter(typeof(Lua));
        var index = System.Linq.Expressions.Expression.Parameter(typeof(int));
        var call = System.Linq.Expressions.Expression.Call(converter, objects, lua, index);
        return System.Linq.Expressions.Expression.Lambda<Func<ObjectTranslator, Lua, int, object?>>(
            System.Linq.Expressions.Expression.Convert(call, typeof(object)), objects, lua, index).Compile();
    }

    private static bool IsStubShape(MethodInfo method)
    {
        var parameters = method.GetParameters();
        return parameters.Length == 3 && parameters[0].ParameterType == typeof(ObjectTranslator)
            && parameters[1].ParameterType == typeof(Lua) && parameters[2].ParameterType == typeof(int);
    }

    /// <summary>
    /// GetTypeCode reports an enum as its underlying type, so enums pass too; Score tests for them
    /// first. Char counts because it is exchanged as a number.
    /// </summary>
    private static bool IsIntegral(Type type) => Type.GetTypeCode(type) is TypeCode.Int32 or TypeCode.Int64 or TypeCode.Int16
        or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 or TypeCode.Byte or TypeCode.SByte or TypeCode.Char;

    /// <summary>
    /// A float with an exact integer value is accepted, so 3.0 gives 3. When there is no result,
    /// the value's type selects the message: 3.5 has no integer representation, while a table is a
    /// mismatch.
    /// </summary>
    private static long Integer(Lua lua, int index, string typeName)
    {
        var value = LuaApi.ToIntegerX(lua, index);
        if (value.HasValue)
            return value.Value;
        if (LuaApi.Type(lua, index) == LuaType.Number)
            throw new LuaArgumentException(index, "number has no integer representation");
        throw Mismatch(lua, index, typeName);
    }

    /// <summary>
    /// Compares as long before the caller narrows: 70000 for Int16 is an error, where a bare cast
    /// would wrap to 4464.
    /// </summary>
    private static long InRange(Lua lua, int index, long min, long max, string typeName)
    {
        long value = Integer(lua, index, typeName);
        return value >= min && value <= max ? value : throw OutOfRange(index, typeName);
    }

    private static double Number(Lua lua, int index, string typeName)
    {
        var value = LuaApi.ToNumberX(lua, index);
        return value ?? throw Mismatch(lua, index, typeName);
    }

    private static object ToEnum(Lua lua, int index, Type type)
    {
        switch (LuaApi.Type(lua, index))
        {
            case LuaType.Number:
                // The number need not be a declared member, so combined flags pass.
                return Enum.ToObject(type, Integer(lua, index, type.Name));
            case LuaType.String:
                string name = LuaApi.ToText(lua, index)!;
                // TryParse also accepts numeric text, so names starting with a digit, with or
                // without minus signs, are refused: "3" and "-3" are errors although the number 3
                // is allowed. Matching is case-sensitive. For an empty name FirstOrDefault yields
                // the zero character instead of throwing.
                return Enum.TryParse(type, name, false, out var parsed) && !char.IsAsciiDigit(name.TrimStart('-').FirstOrDefault())
                    ? parsed!
                    : throw new LuaArgumentException(index, "'" + name + "' is not a value of " + type.Name);
            default:
                throw Mismatch(lua, index, type.Name);
        }
    }

    private static Array ToArray(ObjectTranslator objects, Lua lua, int index, Type elementType)
    {
        // Elements are pushed on top of the stack below, which would make a relative index such as
        // -1 point at the element instead of the table.
        int table = lua.AbsIndex(index);
        // The raw length ignores a __len metamethod, so no script code runs here. A length beyond
        // int.MaxValue throws instead of wrapping.
        int length = checked((int)LuaApi.RawLen(lua.Handle, table));
        var array = Array.CreateInstance(elementType, length);
        for (int i = 0; i < length; i++)
        {
            lua.CheckStack(1);
            // Lua sequences start at 1, so array slot 0 is read from t[1].
            lua.RawGetInteger(table, i + 1);
            try
            {
                array.SetValue(FromLua(objects, lua, -1, elementType), i);
            }
            catch (LuaArgumentException e)
            {
                // The inner error refers to the temporary slot -1; rethrowing it with the table's
                // own index and the 1-based element number tells the script which entry is wrong.
                throw new LuaArgumentException(index, "element " + (i + 1) + ": " + e.Message);
            }
            finally
            {
                // Runs on failure too, so the stack keeps its height for the next element or for
                // the caller.
                lua.Pop(1);
            }
        }
        return array;
    }

    private static object ToList(ObjectTranslator objects, Lua lua, int index, Type listType)
    {
        var items = ToArray(objects, lua, index, listType.GetGenericArguments()[0]);
        // The variable is typed Array, so it is passed as the single constructor argument, the
        // collection to copy. Typed as object[], it would be spread into separate arguments.
        return Activator.CreateInstance(listType, items)!;
    }

    private static LuaArgumentException OutOfRange(int index, string typeName) =>
        new(index, "number out of range for " + typeName);

    private static LuaArgumentException Mismatch(Lua lua, int index, string expected) =>
        new(index, expected + " expected, got " + DescribeLuaValue(lua, index));

    /// <summary>
    /// Lua names both number subtypes "number", so integers are told apart here to make messages
    /// precise, as in "boolean expected, got integer".
    /// </summary>
    private static string DescribeLuaValue(Lua lua, int index) => LuaApi.Type(lua, index) switch
    {
        LuaType.None => "no value",
        LuaType.Number => LuaApi.IsInteger(lua, index) ? "integer" : "number",
        var other => lua.TypeName(other),
    };
}
