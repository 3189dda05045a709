using Corvel.Fixtures;
using Corvel.Lua;

namespace Corvel.Lua.Tests;

/// <summary>A fresh VM with the test types exposed; disposed after each test.</summary>
public abstract class LuaFixture : IDisposable
{
    protected LuaFixture()
    {
        Env = new LuaEnv();
        Env.Expose([typeof(Calculator), typeof(Point), typeof(Suit), typeof(IGreeter), typeof(NamedValues), typeof(Manager), typeof(RoutineDriver), typeof(CalculatorExtensions)]);
    }

    protected LuaEnv Env { get; }

    /// <summary>Runs a chunk and returns its first result.</summary>
    protected object? Run(string chunk) => Env.DoString(chunk).FirstOrDefault();

    public void Dispose()
    {
        Env.Dispose();
        GC.SuppressFinalize(this);
    }
}
