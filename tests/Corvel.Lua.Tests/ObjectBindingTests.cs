/*
 * Tests how .NET types look and behave from Lua: overload choice, conversions, members, events,
 * delegates, extension methods, structs and errors. Types are reached through the CS table, and
 * objects can also be handed over as globals with Env.Global.Set. Env.DoString gives the full list
 * of results, while Run gives a single value. Globals last for the whole test, so one chunk can
 * prepare an object and later chunks or C# code can inspect it. Lua integers come back as long,
 * which is why expected values are written 5L.
 */
using Corvel.Fixtures;

namespace Corvel.Lua.Tests;

public sealed class ObjectBindingTests : LuaFixture
{
    private const string Calc = "local Calculator = CS.Corvel.Fixtures.Calculator\n";

    /// <summary>
    /// The number of arguments separates Describe(1) from Describe(1, 2), and the Lua type
    /// separates 3 from 2.5. Parameters left out take their defaults, as Greet('ann') shows with
    /// "hello" and Hearts. Sum and Join accept any number of arguments, including none for Sum and
    /// a nil in the middle for Join. An enum parameter accepts an integer or a member's name.
    /// </summary>
    [Theory]
    [InlineData("return Calculator.Describe(3)", "int 3")]
    [InlineData("return Calculator.Describe(2.5)", "double 2.5")]
    [InlineData("return Calculator.Describe('x')", "string x")]
    [InlineData("return Calculator.Describe(1, 2)", "two ints 3")]
    [InlineData("return Calculator.Describe(Calculator(9))", "calculator 9")]
    [InlineData("return Calculator.Describe({ 1, 2 })", "table 2")]
    [InlineData("return Calculator.Describe(function(v) return v * 2 end)", "function 10")]
    [InlineData("return Calculator.Sum()", 0L)]
    [InlineData("return Calculator.Sum(1, 2, 3)", 6L)]
    [InlineData("return Calculator.Join('-', 'a', 2, nil, true)", "a-2-nil-True")]
    [InlineData("return Calculator.Greet('ann')", "hello ann Hearts")]
    [InlineData("return Calculator.Greet('ann', 'bye')", "bye ann Hearts")]
    [InlineData("return Calculator.Greet('ann', 'bye', Calculator.SuitOf(2))", "bye ann Spades")]
    [InlineData("return Calculator.Greet('ann', 'yo', 'Big')", "yo ann Big")]
    [InlineData("return Calculator(5).Total", 5L)]
    [InlineData("return Calculator('named').Label .. Calculator('named').Total", "named7")]
    [InlineData("return Calculator('named', 1).Total", 1L)]
    public void OverloadsAreChosenByCountAndLuaTypes(string chunk, object expected)
    {
        Assert.Equal(expected, Run(Calc + chunk));
    }

    [Fact]
    public void OutAndRefParametersComeBackAsExtraResults()
    {
        // Lua passes no argument for the out parameter. The return value comes first and the out
        // value follows, so halving 10 gives true and 5.
        var results = Env.DoString(Calc + "return Calculator.TryHalve(10)");
        Assert.Equal([true, 5L], results);
        Assert.Equal([2L, 1L], Env.DoString(Calc + "return Calculator.Swap(1, 2)"));
    }

    [Fact]
    public void FieldsPropertiesAndStatics()
    {
        // c is deliberately a global, because the checks below read it from C# and from further
        // chunks.
        Run(Calc + """
            c = Calculator()
            c.Total = 12
            c.Label = 'lab'
            c.Suit = CS.Corvel.Fixtures.Suit.Big
            Calculator.Ratio = 0.25
            """);
        var c = Env.Global.Get<Calculator>("c")!;

        Assert.Equal(12, c.Total);
        Assert.Equal("lab", c.Label);
        Assert.Equal(Suit.Big, c.Suit);
        Assert.Equal(0.25, Calculator.Ratio);
        // An enum property reads back in Lua as its integer value, here 1000 for Big.
        Assert.Equal(1000L, Run("return c.Suit"));
        Assert.Equal(42L, Run("return c.Fixed"));
        Assert.Equal("calc", Run(Calc + "return Calculator.Kind"));
        Assert.True((long)Run(Calc + "return Calculator.Created")! > 0);
        Assert.Contains("cannot set 'Fixed'", Assert.Throws<LuaException>(() => Env.DoString("c.Fixed = 1")).LuaMessage);
        Assert.Contains("cannot set 'Kind'", Assert.Throws<LuaException>(() => Env.DoString(Calc + "Calculator.Kind = 'x'")).LuaMessage);
        Assert.Contains("cannot set 'Nope' on Corvel.Fixtures.Point", Assert.Throws<LuaException>(() => Env.DoString("CS.Corvel.Fixtures.Point().Nope = 1")).LuaMessage);
        // Calculator has an indexer, so writing to an unknown name falls through to it and fails
        // because 'Nope' is not an Int32 key. Point gives the plain "cannot set" message instead.
        // Reading an unknown name gives nil, as the last check shows.
        Assert.Contains("bad argument #1 to '[]=' (Int32 expected, got string)", Assert.Throws<LuaException>(() => Env.DoString("c.Nope = 1")).LuaMessage);
        Assert.Null(Run("return c.Nope"));
    }

    [Fact]
    public void StaticMembersOfGenericBasesAreReachableOnTheExposedType()
    {
        Assert.Equal(11L, Run("return CS.Corvel.Fixtures.Manager.Instance.Value"));
        Assert.Equal("singleton Manager", Run("return CS.Corvel.Fixtures.Manager.Instance:Describe()"));
        // rawequal ignores any __eq, so both reads must give the very same Lua value for the one
        // .NET object.
        Assert.Equal(true, Run("return rawequal(CS.Corvel.Fixtures.Manager.Instance, CS.Corvel.Fixtures.Manager.Instance)"));
    }

    [Fact]
    public void LuaFunctionsRunAsRoutinesWhereDotNetTakesAnEnumerator()
    {
        // Each yield in the Lua function becomes one step of the enumerator that .NET drives. A
        // yield without a value arrives as null, which the driver lists as nil.
        Assert.Equal("1,nil,wait", Run("""
            return CS.Corvel.Fixtures.RoutineDriver.Drive(function()
              coroutine.yield(1)
              coroutine.yield()
              coroutine.yield('wait')
            end)
            """));
        // The error is raised after the first yield, so it happens while .NET is advancing the
        // routine and must still travel out to the caller.
        var error = Assert.Throws<LuaException>(() => Env.DoString("CS.Corvel.Fixtures.RoutineDriver.Drive(function() coroutine.yield(1) error('routine broke') end)"));
        Assert.Contains("routine broke", error.LuaMessage);
    }

    [Fact]
    public void EnumsAreTablesOfIntegersAndConvertBothWays()
    {
        Assert.Equal(1L, Run("return CS.Corvel.Fixtures.Suit.Hearts"));
        Assert.Equal(1000L, Run(Calc + "return Calculator.SuitOf(CS.Corvel.Fixtures.Suit.Big)"));
        Assert.Equal(2L, Run(Calc + "return Calculator.SuitOf('Spades')"));
        // A name that is not a member is rejected with an error that quotes it, rather than being
        // turned into some default value.
        Assert.Contains("'Clubs' is not a value of Suit", Assert.Throws<LuaException>(() => Env.DoString(Calc + "Calculator.SuitOf('Clubs')")).LuaMessage);
    }

    [Fact]
    public void IndexersReadAndWriteWithNonMemberKeys()
    {
        Env.Global.Set("c", new Calculator());
        Env.Global.Set("n", new NamedValues());
        // c takes an integer key and n a string key. Since alpha is not a member of NamedValues,
        // the write goes to the indexer.
        Run("c[2] = 5 n.alpha = 3");

        Assert.Equal(5L, Run("return c[2]"));
        Assert.Equal(3L, Run("return n.alpha"));
        // For a key that is not stored, the result comes from the indexer itself, so it is -1 and
        // not nil.
        Assert.Equal(-1L, Run("return n.missing"));
        Assert.Equal(1L, Run("return n.Count"));
        // Real members win over the indexer: Count reads as the number of entries, and writing it
        // fails instead of storing an entry named "Count".
        Assert.Contains("cannot set 'Count'", Assert.Throws<LuaException>(() => Env.DoString("n.Count = 9")).LuaMessage);
        var outside = Assert.Throws<LuaException>(() => Env.DoString("local x = 1\nreturn c[10]", "reads"));
        Assert.StartsWith("[string \"reads\"]:2: Index was outside the bounds", outside.LuaMessage);
    }

    [Fact]
    public void EventsTakeLuaFunctionsThroughAddAndRemove()
    {
        Env.Global.Set("c", new Calculator());
        // The same Lua function must map to an equal delegate in both calls, otherwise
        // remove_Changed would find nothing to remove. The totals seen are 2 and then 5; the last
        // Add goes unseen.
        Run("""
            seen = {}
            handler = function(total) seen[#seen + 1] = total end
            c:add_Changed(handler)
            c:Add(2)
            c:Add(3)
            c:remove_Changed(handler)
            c:Add(4)
            """);

        Assert.Equal("2,5", Run("return table.concat(seen, ',')"));
    }

    [Fact]
    public void DelegatePropertiesTakeAndGiveBackLuaFunctions()
    {
        Env.Global.Set("c", new Calculator());
        Run("fn = function(a, b) pair = a * b end c.OnPair = fn c:FirePair(6, 7)");

        Assert.Equal(42L, Run("return pair"));
        // Reading the property gives back the original Lua function, not a wrapper around it, so
        // the comparison holds.
        Assert.Equal(true, Run("return c.OnPair == fn"));
        Assert.Equal(10L, Run("return c:Apply(function(total) return total + 10 end)"));
        // Assigning nil sets the delegate property to null on the .NET side.
        Run("c.OnPair = nil");
        Assert.Null(Env.Global.Get<Calculator>("c")!.OnPair);
    }

    [Fact]
    public void DotNetDelegatesAreCallableFromLua()
    {
        var c = new Calculator();
        int sum = 0;
        c.OnPair = (a, b) => sum = a + b;
        Env.Global.Set("c", c);
        // Called with a dot, because OnPair is a value held by the object and not a method; a
        // colon would pass c as an extra first argument.
        Run("c.OnPair(2, 3)");
        Assert.Equal(5, sum);
    }

    [Fact]
    public void ExtensionMethodsAreCallableWithColon()
    {
        Env.Global.Set("small", new Calculator(5));
        Env.Global.Set("big", new Calculator(500));

        // Without an argument the built-in limit decides, so 5 is not big and 500 is. IsBig(1)
        // picks the limit itself, which makes 5 big.
        Assert.Equal([false, true, true], Env.DoString("return small:IsBig(), big:IsBig(), small:IsBig(1)"));
        // Called through its class, an extension method can receive nil as its first argument,
        // which colon syntax cannot do because nil has no members to look up.
        Assert.Equal(true, Run("return CS.Corvel.Fixtures.CalculatorExtensions.IsNull(nil)"));
        Assert.Equal(false, Run("return big:IsNull()"));
    }

    [Fact]
    public void ExtensionsExposedLaterReachObjectsAlreadyInLua()
    {
        // Uses its own environment, so that the extension class is certain not to be exposed at
        // the start.
        using var env = new LuaEnv();
        env.Expose(typeof(Calculator));
        env.Global.Set("c", new Calculator(500));
        // Looks the name up before the extensions are exposed. If the binding remembered this miss
        // for the type or the object, the later call would fail.
        Assert.Null(env.DoString("return c.IsBig")[0]);

        env.Expose(typeof(CalculatorExtensions));

        Assert.Equal(true, env.DoString("return c:IsBig()")[0]);
    }

    [Fact]
    public void StructsCrossByValueAndSupportOperators()
    {
        Run(Calc + """
            local Point = CS.Corvel.Fixtures.Point
            p = Point(1, 2)
            q = p
            q.X = 10
            copy = Calculator.MakePoint(1, 2)
            sum = Point(1, 2) + Point(3, 4)
            """);

        // q = p is a plain Lua assignment, so both names refer to the same value and writing q.X
        // changes p.X as well. Copying happens when a struct crosses between Lua and .NET, not
        // between Lua variables.
        Assert.Equal(10L, Run("return p.X"));
        Assert.Equal(3L, Run(Calc + "return Calculator.SumOf(Calculator.MakePoint(1, 2))"));
        // copy and the new Point are separate Lua values, so equality has to come from comparing
        // their contents.
        Assert.Equal(true, Run("return copy == CS.Corvel.Fixtures.Point(1, 2)"));
        Assert.Equal(false, Run("return copy == CS.Corvel.Fixtures.Point(2, 2)"));
        Assert.Equal("(4, 6)", Run("return tostring(sum)"));
        Assert.Equal(true, Run("return CS.Corvel.Fixtures.Point(1, 1) < sum"));
        Assert.Equal(0L, Run("return CS.Corvel.Fixtures.Point().X"));
        // Grow changes the struct in place, so the call must act on the value Lua holds. If it
        // acted on a temporary copy, m.X would still be 1 instead of 2.
        Run("local m = CS.Corvel.Fixtures.Point(1, 1) m:Grow() grown = m.X");
        Assert.Equal(2L, Run("return grown"));
        var p = Env.Global.Get<Point>("copy");
        Assert.Equal(new Point(1, 2), p);
    }

    [Fact]
    public void ReferenceObjectsKeepTheirIdentity()
    {
        var c = new Calculator();
        // Setting two globals to one object must give one Lua value, and reading it back must give
        // the original object, not a copy.
        Env.Global.Set("a", c);
        Env.Global.Set("b", c);
        Assert.Equal(true, Run("return rawequal(a, b)"));
        Assert.Same(c, Env.Global.Get<Calculator>("a"));
    }

    /// <summary>
    /// Tests values at or near the limits of each type. A float without a fraction, such as 3.0, is
    /// accepted for an integer parameter, and nil counts as false for a boolean one.
    /// </summary>
    [Theory]
    [InlineData("return Calculator.Int(2147483647)", 2147483647L)]
    [InlineData("return Calculator.Int(3.0)", 3L)]
    [InlineData("return Calculator.Short(-32768)", -32768L)]
    [InlineData("return Calculator.UShort(65535)", 65535L)]
    [InlineData("return Calculator.Byte(255)", 255L)]
    [InlineData("return Calculator.Long(math.mininteger)", long.MinValue)]
    [InlineData("return Calculator.ULong(9007199254740992)", 9007199254740992L)]
    [InlineData("return Calculator.Float(1.5)", 1.5)]
    [InlineData("return Calculator.Double(2)", 2.0)]
    [InlineData("return Calculator.Bool(true)", true)]
    [InlineData("return Calculator.Bool(nil)", false)]
    public void NumbersConvertWithinRange(string chunk, object expected)
    {
        Assert.Equal(expected, Run(Calc + chunk));
    }

    /// <summary>
    /// Numbers out of range are rejected, not wrapped, and 1.5 is not rounded. A missing argument
    /// is reported as nil, as in Add(1). In the Count case the number 2 is accepted as a string, so
    /// the error names element 3. Calculator(1).Add(3) uses a dot on an instance, so 3 lands in the
    /// place of self.
    /// </summary>
    [Theory]
    [InlineData("Calculator.Int(2147483648)", "bad argument #1 to 'Int' (number out of range for Int32)")]
    [InlineData("Calculator.Byte(-1)", "bad argument #1 to 'Byte' (number out of range for Byte)")]
    [InlineData("Calculator.UShort(65536)", "number out of range for UInt16")]
    [InlineData("Calculator.ULong(-1)", "number out of range for UInt64")]
    [InlineData("Calculator.Int(1.5)", "number has no integer representation")]
    [InlineData("Calculator.Int({})", "bad argument #1 to 'Int' (Int32 expected, got table)")]
    [InlineData("Calculator.Bool(1)", "boolean expected, got integer")]
    [InlineData("Calculator.Add(1)", "bad argument #2 to 'Add' (Int32 expected, got nil)")]
    [InlineData("Calculator.Describe(true)", "no overload of 'Describe' takes (boolean)")]
    [InlineData("Calculator.Count({ 'a', 2, {} })", "element 3: string expected, got table")]
    [InlineData("Calculator(1).Add(3)", "bad self to 'Add'")]
    public void MismatchedArgumentsAreClearLuaErrors(string chunk, string expected)
    {
        var error = Assert.Throws<LuaException>(() => Env.DoString(Calc + chunk, "args"));
        Assert.Contains(expected, error.LuaMessage);
        Assert.StartsWith("[string \"args\"]:2:", error.LuaMessage);
    }

    [Fact]
    public void BytesCrossAsLuaStringsBothWaysIncludingZeroBytes()
    {
        // Zeros at the start, in the middle and at the end would expose code that treats zero as
        // the end of a string.
        byte[] data = [0, 1, 2, 0, 255, 128, 0];
        Env.Global.Set("data", data);

        Assert.Equal(7L, Run("return #data"));
        Assert.Equal("0,1,2,0,255,128,0", Run("return table.concat({ data:byte(1, -1) }, ',')"));
        Assert.Equal(data, Env.Global.Get<byte[]>("data"));
        Env.DoString(Calc + "local b = Calculator.Bytes() assert(type(b) == 'string' and #b == 5) got = Calculator.Echo(b)");
        Assert.Equal(new byte[] { 0, 1, 0, 255, 0 }, Env.Global.Get<byte[]>("got"));
        // The C# literal \\0 reaches Lua as \0, so the string is four bytes long: zero, a, zero,
        // b.
        Assert.Equal(4L, Run(Calc + "return Calculator.Length('\\0a\\0b')"));
        Assert.Null(Run(Calc + "return Calculator.Echo(nil)"));
    }

    [Fact]
    public void StringsCrossAsUtf8()
    {
        Env.Global.Set("text", "加载lua文件失败 ✓");
        // The length is in UTF-8 bytes: six Chinese characters take 18, "lua" takes 3, the space 1
        // and the check mark 3, giving 25.
        Assert.Equal(25L, Run("return #text"));
        Assert.Equal("加载lua文件失败 ✓!", Run("return text .. '!'"));
    }

    [Fact]
    public void TablesConvertToArraysAndLists()
    {
        Assert.Equal(3L, Run(Calc + "return Calculator.Count({ 'a', 'b', 'c' })"));
        // A returned .NET array keeps its own indexing from 0, unlike a Lua table, though # still
        // gives its length.
        Assert.Equal("alpha", Run(Calc + "local w = Calculator.Words() return w[0]"));
        Assert.Equal(2L, Run(Calc + "local w = Calculator.Words() return #w"));
        Assert.Equal(2L, Run(Calc + "return Calculator.Words().Length"));
        // Must run before the Expose call below: until List<int> is exposed, its members read as
        // nil. Afterwards l[1] is the second element, 20, because the list also counts from 0.
        Assert.Null(Run(Calc + "return Calculator.Numbers({ 10, 20 }).Count"));
        Env.Expose(typeof(List<int>));
        Assert.Equal(20L, Run(Calc + "local l = Calculator.Numbers({ 10, 20 }) return l[1]"));
        Assert.Equal(3L, Run("local l = CS.System.Collections.Generic.List_Int32() l:Add(1) l:Add(2) l:Add(3) return l.Count"));
    }

    [Fact]
    public void DotNetExceptionsBecomeCatchableLuaErrors()
    {
        var results = Env.DoString(Calc + "return pcall(Calculator.Fail, 'broken socket')");
        Assert.Equal(false, results[0]);
        // Here pcall calls the .NET method directly, so there is no Lua line to blame and the
        // message has no position in front.
        Assert.Equal("broken socket", results[1]);

        var error = Assert.Throws<LuaException>(() => Env.DoString(Calc + "\nCalculator.Fail('deep')", "fails"));
        Assert.StartsWith("[string \"fails\"]:3: deep", error.LuaMessage);
        Assert.Contains("stack traceback:", error.LuaTraceback);

        // Raised after the member returned, but blamed on the line that called it, not the next one.
        var later = Assert.Throws<LuaException>(() => Env.DoString(Calc + "\nlocal x = Calculator.Fail('late')\nlocal y = 1", "fails"));
        Assert.StartsWith("[string \"fails\"]:3: late", later.LuaMessage);
        // Covers pcall on the method itself and pcall around a Lua function that calls it, since
        // the error passes through different callers.
        Assert.Equal("yes", Run(Calc + "local ok = pcall(Calculator.Fail, 'x') local ok2 = pcall(function() Calculator.Fail('y') end) return (not ok and not ok2) and 'yes'"));
    }

    [Fact]
    public void ManyFailuresInARowLeaveTheProcessAndVmHealthy()
    {
        // All 5000 errors must be caught, and n counts them. The garbage collections on both sides
        // then release what the failures left behind, before one more call shows that the binding
        // still works.
        Assert.Equal(5000L, Run(Calc + """
            local n = 0
            for i = 1, 5000 do
              if not pcall(Calculator.Fail, 'x') then n = n + 1 end
            end
            collectgarbage()
            return n
            """));
        GC.Collect();
        Assert.Equal(5L, Run(Calc + "return Calculator.Add(2, 3)"));
    }

    [Fact]
    public void CoroutinesCallIntoDotNetAcrossYields()
    {
        Env.Global.Set("c", new Calculator());
        Run(Calc + """
            co = coroutine.wrap(function()
              for i = 1, 3 do
                c:Add(i)
                coroutine.yield(c.Total)
              end
              Calculator.Fail('in coroutine')
            end)
            """);

        // Collecting .NET garbage while the coroutine is suspended would break the next resume if
        // something it needs were held by nothing but Lua. The totals yielded are 1, 3 and 6.
        for (int i = 0; i < 3; i++)
        {
            Run("last = co()");
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.Equal(6L, Run("return last"));
        // The fourth resume leaves the loop and reaches Fail, so the .NET exception starts inside
        // the coroutine and must come out through co().
        Assert.Contains("in coroutine", Assert.Throws<LuaException>(() => Env.DoString("co()")).LuaMessage);
        Assert.Equal(6, Env.Global.Get<Calculator>("c")!.Total);
    }

    [Fact]
    public void LuaErrorsInsideCallbacksReachTheLuaCallerThroughDotNet()
    {
        Env.Global.Set("c", new Calculator());
        // The error crosses two borders: from the inner Lua function into Apply, and from Apply
        // back to the Lua code that called it, where pcall must be able to catch it.
        var results = Env.DoString("return pcall(function() return c:Apply(function() error('inner failure') end) end)");
        Assert.Equal(false, results[0]);
        Assert.Contains("inner failure", (string)results[1]!);
    }
}
