/*
 * Checks how little of the host a Lua script can reach. The tests run chunks against the
 * environment that the base class provides, through Run where one result is compared and through
 * Env.DoString where an error is expected. What is withheld shows in two ways: lookups give nil,
 * while os.exit, calls on missing members and refused Expose calls raise.
 */
using Corvel.Fixtures;

namespace Corvel.Lua.Tests;

public sealed class SandboxTests : LuaFixture
{
    /// <summary>
    /// A null result needs the parent table to exist, since indexing nil would raise instead. Entry
    /// 4 of package.searchers is the first one past the three that the next test counts.
    /// </summary>
    [Theory]
    [InlineData("package.loadlib")]
    [InlineData("package.cpath")]
    [InlineData("package.searchers[4]")]
    [InlineData("os.execute")]
    [InlineData("os.getenv")]
    [InlineData("io.popen")]
    [InlineData("debug.debug")]
    public void NativeCodeProcessesAndEnvironmentAreOutOfReach(string path)
    {
        Assert.Null(Run("return " + path));
    }

    [Fact]
    public void OnlyPreloadCustomAndLuaFileSearchersRemain()
    {
        Assert.Equal(3L, Run("return #package.searchers"));
    }

    [Fact]
    public void OsExitRaisesInsteadOfEndingTheHost()
    {
        var error = Assert.Throws<LuaException>(() => Env.DoString("os.exit(1)"));
        Assert.Contains("os.exit is not available", error.LuaMessage);
    }

    [Fact]
    public void CsHoldsExactlyTheExposedTypes()
    {
        // pairs has no fixed order, so the names are sorted before they are joined. The list is
        // exact: exposing another type in the fixture means adding it here.
        Assert.Equal("Calculator,CalculatorExtensions,IGreeter,Manager,NamedValues,Point,RoutineDriver,Suit",
            Run("local names = {} for k in pairs(CS.Corvel.Fixtures) do names[#names + 1] = k end table.sort(names) return table.concat(names, ',')"));
        Assert.Equal("Corvel", Run("local names = {} for k in pairs(CS) do names[#names + 1] = k end return table.concat(names, ',')"));
        Assert.Null(Run("return CS.System"));
        Assert.Null(Run("return CS.Corvel.Fixtures.Opaque"));
    }

    [Theory]
    [InlineData("return c:GetType()")]
    [InlineData("return c:KindOfMe()")]
    [InlineData("return c:Method()")]
    [InlineData("return c:MemberwiseClone()")]
    public void ReflectionMembersAreNotCallable(string chunk)
    {
        Env.Global.Set("c", new Calculator());
        var error = Assert.Throws<LuaException>(() => Env.DoString(chunk));
        Assert.Contains("attempt to call a nil value", error.LuaMessage);
    }

    [Fact]
    public void ReflectionTypesCannotBeExposed()
    {
        Assert.Throws<ArgumentException>(() => Env.Expose(typeof(Type)));
        Assert.Throws<ArgumentException>(() => Env.Expose(typeof(System.Reflection.Assembly)));
        Assert.Throws<ArgumentException>(() => Env.Expose(typeof(System.Diagnostics.Process)));
        Assert.Throws<ArgumentException>(() => Env.Expose(typeof(List<>)));
    }

    [Fact]
    public void ObjectsOfHiddenTypesShowOnlyTheirNearestExposedView()
    {
        Env.Global.Set("c", new Calculator(1));

        // The expected total is 5, not 6: the 1 given to Calculator does not carry over to the
        // hidden object.
        Assert.Equal(5L, Run("local h = c:MakeHidden() h:Add(5) return h.Total"));
        Assert.Null(Run("return c:MakeHidden().Extra"));
        Assert.Equal("hi bob", Run("return c:MakeGreeter():Greet('bob')"));
        Assert.Null(Run("return c:MakeGreeter().Hidden"));
        Assert.Null(Run("return c:MakeOpaque().Secret"));
        Assert.Equal(true, Run("local o = c:MakeOpaque() return o == o and type(o) == 'userdata'"));
    }

    [Fact]
    public void MetatablesOfObjectsAreHidden()
    {
        Env.Global.Set("c", new Calculator(1));
        // getmetatable returns the __metatable field where one is set, so false differs from the
        // nil that an object without a metatable gives.
        Assert.Equal(false, Run("return getmetatable(c)"));
    }
}
