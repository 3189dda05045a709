/*
 * Checks what remains usable around the end of a LuaEnv and which thread may use it. Tables,
 * functions and delegates taken from an environment depend on it, so after Dispose they must throw
 * instead of reaching into a closed state. Two special cases are a script that disposes its own
 * environment, done through EnvCloser, and a wrapper released on another thread, which must wait
 * for Tick.
 */
using Corvel.Fixtures;

namespace Corvel.Lua.Tests;

public sealed class DisposeTests
{
    [Fact]
    public void WrappersAndDelegatesRefuseCallsAfterDispose()
    {
        var env = new LuaEnv();
        env.DoString("t = { x = 1 } function f(a) return a end");
        var table = env.Global.Get<LuaTable>("t")!;
        var function = env.Global.Get<LuaFunction>("f")!;
        var callback = function.Cast<Action<int>>();
        var global = env.Global;

        env.Dispose();

        Assert.Contains("disposed", Assert.Throws<ObjectDisposedException>(() => table.Get<int>("x")).Message);
        Assert.Throws<ObjectDisposedException>(() => function.Call(1));
        Assert.Throws<ObjectDisposedException>(() => callback(1));
        Assert.Throws<ObjectDisposedException>(() => global.Set("y", 2));
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => env.Tick());
        // Disposing again, or disposing a wrapper after its environment, must pass without an
        // exception.
        env.Dispose();
        table.Dispose();
    }

    [Fact]
    public void DisposeFromAScriptClosesWhenTheScriptReturns()
    {
        var env = new LuaEnv();
        env.Expose(typeof(EnvCloser));
        env.Global.Set("closer", new EnvCloser(env));

        // Dispose is called while the script is still running. The environment stays open until
        // the script returns, so its result still arrives.
        var results = env.DoString("closer:Close() return 'still running'");

        Assert.Equal("still running", results[0]);
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
    }

    [Fact]
    public void StoredCallbacksOfAnOldEnvironmentFailCleanlyAfterARestart()
    {
        var calculator = new Calculator();
        using (var old = new LuaEnv())
        {
            old.Expose(typeof(Calculator));
            old.Global.Set("c", calculator);
            old.DoString("c.OnPair = function(a, b) last = a + b end");
            calculator.FirePair(1, 2);
            Assert.Equal(3L, old.Global.Get<long>("last"));
        }

        // The calculator outlives the environment and still holds the delegate the script
        // assigned, so firing it reaches the disposed environment.
        Assert.Throws<ObjectDisposedException>(() => calculator.FirePair(1, 2));
        using var fresh = new LuaEnv();
        Assert.Equal(2L, fresh.DoString("return 1 + 1")[0]);
    }
}

public sealed class ThreadTests
{
    [Fact]
    public void OtherThreadsAreRefusedAndTheirReleasesDeferred()
    {
        using var env = new LuaEnv();
        env.DoString("calls = 0 function f() calls = calls + 1 end");
        var callback = env.Global.Get<LuaFunction>("f")!.Cast<Action>();
        var table = env.NewTable();
        // Counted while the table is still referenced, so its release must lower this number by
        // exactly one.
        int before = env.ReferenceCount;
        Exception? refused = null;

        var worker = new Thread(() =>
        {
            try
            {
                // Caught here because an unhandled exception on a thread would end the whole test
                // process.
                callback();
            }
            catch (Exception e)
            {
                refused = e;
            }
            table.Dispose();
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        Assert.IsType<InvalidOperationException>(refused);
        Assert.Equal(0L, env.Global.Get<long>("calls"));
        // The table was disposed on the worker, but its reference is still counted; Tick on the
        // owning thread releases it.
        Assert.Equal(before, env.ReferenceCount);
        env.Tick();
        Assert.Equal(before - 1, env.ReferenceCount);
        callback();
        Assert.Equal(1L, env.Global.Get<long>("calls"));
    }
}

/// <summary>
/// Exposed to Lua so that a script can dispose the environment it runs in.
/// </summary>
public sealed class EnvCloser(LuaEnv env)
{
    public void Close() => env.Dispose();
}
