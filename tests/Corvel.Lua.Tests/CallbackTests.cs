/*
 * Checks how Lua functions become .NET delegates and how values cross in both directions. The
 * Shapes table drives two theories: one casts a function directly, the other lets a script assign
 * it to a delegate property, and both must give the same results. A recording Lua function writes
 * the arguments it received to the global "seen", which the test reads back through Env. The
 * remaining tests cover delegate identity, errors raised in Lua, results of the wrong type and
 * calls with several results.
 */
using Corvel.Fixtures;

namespace Corvel.Lua.Tests;

/// <summary>
/// A named delegate type, which shows that casting is not limited to Action and Func. The byte
/// array reaches Lua as a string.
/// </summary>
public delegate void PacketHandler(int code, byte[] body);

public delegate string Localizer(string key);

public delegate Point PointGetter();

/// <summary>Holds a callback the way shell classes do: a settable property of a delegate type.</summary>
public sealed class Holder<T> where T : Delegate
{
    /// <summary>
    /// Null until a script assigns a function, which is converted to T on the way in.
    /// </summary>
    public T? Callback { get; set; }
}

public sealed class CallbackTests : LuaFixture
{
    /// <summary>
    /// Writes each argument as type:value, joined by spaces, so the arguments 3 and 4 give
    /// "number:3 number:4". The count comes from select('#', ...) because it includes nil
    /// arguments, which the length of a table might miss. RESULT is replaced by the Lua expression
    /// to return.
    /// </summary>
    private const string Recorder = """
        return function(...)
          local parts = {}
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            parts[i] = type(v) .. ':' .. tostring(v)
          end
          seen = table.concat(parts, ' ')
          return RESULT
        end
        """;

    /// <summary>
    /// Each row holds the delegate type, the arguments, the expected text in "seen", the Lua
    /// expression to return and the expected .NET result. The bytes 65, 0, 66 must arrive as A\0B,
    /// zero byte included; 12345678901 does not fit in 32 bits; and 2.0 must stay a float, or it
    /// would print as 2. A null result stands for no value, or for a table in the last row.
    /// </summary>
    public static TheoryData<Type, object?[], string, string, object?> Shapes => new()
    {
        { typeof(Action), [], "", "nil", null },
        { typeof(Action<string>), ["err"], "string:err", "nil", null },
        { typeof(Action<int, byte[]>), [1001, new byte[] { 65, 0, 66 }], "number:1001 string:A\0B", "nil", null },
        { typeof(Action<ushort, string>), [(ushort)1006, "closed"], "number:1006 string:closed", "nil", null },
        { typeof(Func<int, bool>), [7], "number:7", "true", true },
        { typeof(Action<object, int, string>), [new Point(1, 2), -3, "refused"], "userdata:(1, 2) number:-3 string:refused", "nil", null },
        { typeof(Action<double>), [0.5], "number:0.5", "nil", null },
        { typeof(Func<double, double, double>), [1.5, 2.0], "number:1.5 number:2.0", "select(1, ...) * select(2, ...)", 3.0 },
        { typeof(Action<int>), [42], "number:42", "nil", null },
        { typeof(Action<int, int>), [3, 4], "number:3 number:4", "nil", null },
        { typeof(Action<int, string>), [5, "five"], "number:5 string:five", "nil", null },
        { typeof(Action<bool>), [false], "boolean:false", "nil", null },
        { typeof(Action<bool, string>), [true, "ok"], "boolean:true string:ok", "nil", null },
        { typeof(Action<string, bool>), ["done", true], "string:done boolean:true", "nil", null },
        { typeof(Action<short, string>), [(short)-2, "neg"], "number:-2 string:neg", "nil", null },
        { typeof(Action<ulong, ulong>), [10UL, 100UL], "number:10 number:100", "nil", null },
        { typeof(Action<string, ulong>), ["file", 12345678901UL], "string:file number:12345678901", "nil", null },
        { typeof(Action<string, ulong, ulong>), ["file", 1UL, 2UL], "string:file number:1 number:2", "nil", null },
        { typeof(Action<Calculator>), [null], "nil:nil", "nil", null },
        { typeof(Func<float>), [], "", "0.25", 0.25f },
        { typeof(Action<Point>), [new Point(3, 4)], "userdata:(3, 4)", "nil", null },
        { typeof(PointGetter), [], "", "CS.Corvel.Fixtures.Point(5, 6)", new Point(5, 6) },
        { typeof(PacketHandler), [2, new byte[] { 0 }], "number:2 string:\0", "nil", null },
        { typeof(Localizer), ["title"], "string:title", "'[' .. select(1, ...) .. ']'", "[title]" },
        { typeof(Func<object?>), [], "", "{}", null },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void LuaFunctionsCastToEveryCallbackShape(Type shape, object?[] args, string seen, string result, object? expected)
    {
        var function = (LuaFunction)Run(Recorder.Replace("RESULT", result))!;
        var callback = function.Cast(shape);

        // The delegate type is known only at run time, so the call goes through DynamicInvoke.
        var returned = callback.DynamicInvoke(args);

        Assert.Equal(seen, Env.Global.Get<string>("seen"));
        AssertReturned(expected, returned);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void LuaFunctionsConvertWhenAssignedToDelegateProperties(Type shape, object?[] args, string seen, string result, object? expected)
    {
        var holderType = typeof(Holder<>).MakeGenericType(shape);
        var holder = Activator.CreateInstance(holderType)!;
        // The closed generic type differs for each shape, so it is exposed before the script
        // touches the holder.
        Env.Expose(holderType);
        Env.Global.Set("holder", holder);

        // Recorder is a chunk that starts with "return", not an expression. Wrapping it in a
        // function that is called at once yields the inner function for the assignment.
        Env.DoString("holder.Callback = (function() " + Recorder.Replace("RESULT", result) + " end)()");
        var callback = (Delegate)holderType.GetProperty("Callback")!.GetValue(holder)!;
        var returned = callback.DynamicInvoke(args);

        Assert.Equal(seen, Env.Global.Get<string>("seen"));
        AssertReturned(expected, returned);
    }

    [Fact]
    public void TheSameFunctionAndShapeGiveTheSameDelegate()
    {
        Env.DoString("f = function() end");
        var first = Env.Global.Get<LuaFunction>("f")!;
        var second = Env.Global.Get<LuaFunction>("f")!;

        // The two wrappers need only be equal, yet casting either of them to Action must give the
        // very same delegate object. Another shape gets its own delegate.
        Assert.Equal(first, second);
        Assert.Same(first.Cast<Action>(), second.Cast<Action>());
        Assert.NotSame(first.Cast<Action>(), first.Cast(typeof(Action<int>)));
    }

    [Fact]
    public void LuaErrorsInCallbacksSurfaceAsLuaExceptions()
    {
        var handler = ((LuaFunction)Run("return function(code, body) if code == 0 then error('bad packet ' .. #body) end end")!).Cast<PacketHandler>();

        // Code 0 alone raises the error, so this call shows that the handler works normally. The
        // next one passes three bytes, and #body turns that into "bad packet 3".
        handler(1, [1]);
        var error = Assert.Throws<LuaException>(() => handler(0, [1, 2, 3]));
        Assert.Contains("bad packet 3", error.LuaMessage);
        Assert.Contains("stack traceback:", error.LuaTraceback);
    }

    [Fact]
    public void ResultsThatDoNotFitTheShapeAreClearErrors()
    {
        var timer = ((LuaFunction)Run("return function() return 'yes' end")!).Cast<Func<int, bool>>();
        // A function that returns nothing gives the default, false. The string 'yes' is not
        // converted, although Lua itself would treat it as true.
        Assert.False(((LuaFunction)Run("return function() end")!).Cast<Func<int, bool>>()(1));
        Assert.Contains("Boolean", Assert.Throws<InvalidCastException>(() => timer(1)).Message);
    }

    [Fact]
    public void CallReturnsEveryResult()
    {
        var function = (LuaFunction)Run("return function(a, b) return a + b, a .. b, nil end")!;
        // 1 + 2 comes back as the long 3, and 1 .. 2 as the string "12", which shows that the
        // arguments arrived as integers. The trailing nil keeps its place as a third element.
        Assert.Equal([3L, "12", null], function.Call(1, 2));
    }

    private static void AssertReturned(object? expected, object? returned)
    {
        // A table returned by a script is a new object with no value to compare against, so its
        // type is enough. Action shapes give null.
        if (expected is null)
            Assert.True(returned is null or LuaTable, "unexpected result " + returned);
        else
            Assert.Equal(expected, returned);
    }
}
