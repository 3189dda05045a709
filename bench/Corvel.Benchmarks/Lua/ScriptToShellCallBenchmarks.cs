using BenchmarkDotNet.Attributes;
using Corvel.Lua;

namespace Corvel.Benchmarks.LuaBinding;

/// <summary>
/// A Lua loop calling .NET a million times: through the binding (an exposed static method taking
/// two ints) against a plain C function registered straight with KeraLua in the same VM. The
/// ratio of the two is the binding's cost per call.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class ScriptToShellCallBenchmarks
{
    private const string Loop = "local add = ... return function() local s = 0 for i = 1, 1000000 do s = add(s, 1) end return s end";

    private static readonly KeraLua.LuaFunction RawAdd = state =>
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        lua.PushInteger(lua.ToInteger(1) + lua.ToInteger(2));
        return 1;
    };

    private static readonly KeraLua.LuaFunction OpenRaw = state =>
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        lua.NewTable();
        lua.PushCFunction(RawAdd);
        lua.SetField(-2, "add");
        return 1;
    };

    private LuaEnv env = null!;
    private LuaFunction rawLoop = null!;
    private LuaFunction boundLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        env = new LuaEnv();
        env.Expose(typeof(BenchTarget));
        env.AddBuildin("rawbench", OpenRaw);
        rawLoop = (LuaFunction)env.DoString(Loop.Replace("...", "require('rawbench').add"))[0]!;
        boundLoop = (LuaFunction)env.DoString(Loop.Replace("...", "CS.Corvel.Benchmarks.LuaBinding.BenchTarget.Add"))[0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => env.Dispose();

    [Benchmark(Baseline = true, Description = "raw C function x1e6")]
    public object? RawCFunction() => rawLoop.Call()[0];

    [Benchmark(Description = "exposed static method x1e6")]
    public object? ExposedStaticMethod() => boundLoop.Call()[0];
}
