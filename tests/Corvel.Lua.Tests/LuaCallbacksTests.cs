/*
 * Checks how LuaCallbacks classifies delegates made from Lua functions, before and after their
 * environment is disposed, and how it strips closed ones from a combined delegate.
 */
namespace Corvel.Lua.Tests;

public sealed class LuaCallbacksTests
{
    [Fact]
    public void Callbacks_made_from_Lua_functions_are_told_apart_and_closed_once_their_environment_is_disposed()
    {
        var env = new LuaEnv();
        var script = ((LuaFunction)env.DoString("return function(n) end")[0]!).Cast<Action<int>>();
        Action<int> shell = _ => { };

        Assert.True(LuaCallbacks.IsScript(script));
        Assert.False(LuaCallbacks.IsScript(shell));
        Assert.False(LuaCallbacks.IsClosed(script));
        // With nothing closed, the same delegate instance comes back, not a rebuilt one.
        Assert.Same(script, LuaCallbacks.WithoutClosed(script));

        env.Dispose();

        Assert.True(LuaCallbacks.IsClosed(script));
        Assert.False(LuaCallbacks.IsClosed(shell));
        Assert.False(LuaCallbacks.IsClosed(null));
        Assert.Null(LuaCallbacks.WithoutClosed(script));
        Assert.Same(shell, LuaCallbacks.WithoutClosed(shell));
    }

    [Fact]
    public void A_combined_callback_keeps_its_live_parts_in_order()
    {
        using var live = new LuaEnv();
        var closed = new LuaEnv();
        var calls = new List<string>();
        live.Global.Set("calls", new Action<string>(calls.Add));
        Action<int> first = n => calls.Add("shell " + n);
        var old = ((LuaFunction)closed.DoString("return function(n) end")[0]!).Cast<Action<int>>();
        var current = ((LuaFunction)live.DoString("return function(n) calls('lua ' .. n) end")[0]!).Cast<Action<int>>();
        // Three parts in order: plain .NET, a script about to be closed, and a live script.
        var combined = first + old + current;

        closed.Dispose();
        var kept = LuaCallbacks.WithoutClosed(combined)!;
        kept(3);

        // One closed part is enough to make the whole combination closed, just as one script part
        // makes kept a script callback.
        Assert.True(LuaCallbacks.IsClosed(combined));
        Assert.True(LuaCallbacks.IsScript(kept));
        Assert.Equal(2, kept.GetInvocationList().Length);
        Assert.Equal(["shell 3", "lua 3"], calls);
    }
}
