/*
 * Runs four short chunks as a first check that arithmetic, a static call, construction and an
 * instance call work from Lua.
 */
namespace Corvel.Lua.Tests;

public sealed class SmokeTests : LuaFixture
{
    [Fact]
    public void Basics()
    {
        Assert.Equal(3L, Run("return 1 + 2"));
        Assert.Equal(5L, Run("return CS.Corvel.Fixtures.Calculator.Add(2, 3)"));
        Assert.Equal("Calculator(4)", Run("local c = CS.Corvel.Fixtures.Calculator(4) return tostring(c)"));
        Assert.Equal(9L, Run("local c = CS.Corvel.Fixtures.Calculator(4) c:Add(5) return c.Total"));
    }
}
