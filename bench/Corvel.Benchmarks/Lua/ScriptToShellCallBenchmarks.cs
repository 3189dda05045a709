using BenchmarkDotNet.Attributes;
using Corvel.Lua;

namespace Corvel.Benchmarks.LuaBinding;

/// <summary>
/// A Lua loop calling a two-argument function a million times, in one sandboxed environment (its
/// instruction hook and counting allocator included): through the binding (an exposed static method
/// taking two ints) against the VM's own native C function <c>math.max</c> (baseline), and against a
/// C function written in .NET and registered straight with KeraLua. The same <c>math.max</c> loop on a
/// bare KeraLua VM (no hook, no allocator) shows what the sandbox itself costs.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class ScriptToShellCallBenchmarks
{
    private const string Loop = "local f = ... return function() local s = 0 for i = 1, 1000000 do s = f(i, 1) end return s end";

    private static readonly KeraLua.LuaFunction ManagedAdd = state =>
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        lua.PushInteger(lua.ToInteger(1) + lua.ToInteger(2));
        return 1;
    };

    private static readonly KeraLua.LuaFunction OpenManaged = state =>
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        lua.NewTable();
        lua.PushCFunction(ManagedAdd);
        lua.SetField(-2, "add");
        return 1;
    };

    private LuaEnv env = null!;
    private LuaFunction nativeLoop = null!;
    private LuaFunction managedLoop = null!;
    private LuaFunction boundLoop = null!;
    private KeraLua.Lua bare = null!;
    private int bareLoopRef;

    [GlobalSetup]
    public void Setup()
    {
        env = new LuaEnv();
        env.Expose(typeof(BenchTarget));
        env.AddBuildin("managedbench", OpenManaged);
        nativeLoop = (LuaFunction)env.DoString(Loop.Replace("...", "math.max"))[0]!;
        managedLoop = (LuaFunction)env.DoString(Loop.Replace("...", "require('managedbench').add"))[0]!;
        boundLoop = (LuaFunction)env.DoString(Loop.Replace("...", "CS.Corvel.Benchmarks.LuaBinding.BenchTarget.Add"))[0]!;

        bare = new KeraLua.Lua();
        bare.DoString(Loop.Replace("...", "math.max"));
        bareLoopRef = bare.Ref(KeraLua.LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        env.Dispose();
        bare.Dispose();
    }

    [Benchmark(Baseline = true, Description = "math.max (native C) x1e6")]
    public object? NativeCFunction() => nativeLoop.Call()[0];

    [Benchmark(Description = "exposed static method x1e6")]
    public object? ExposedStaticMethod() => boundLoop.Call()[0];

    [Benchmark(Description = "C function written in .NET x1e6")]
    public object? ManagedCFunction() => managedLoop.Call()[0];

    [Benchmark(Description = "math.max on a bare VM x1e6")]
    public long BareVm()
    {
        bare.RawGetInteger(KeraLua.LuaRegistry.Index, bareLoopRef);
        if (bare.PCall(0, 1, 0) != KeraLua.LuaStatus.OK)
            throw new InvalidOperationException(bare.ToString(-1));
        long result = bare.ToInteger(-1);
        bare.Pop(1);
        return result;
    }
}
