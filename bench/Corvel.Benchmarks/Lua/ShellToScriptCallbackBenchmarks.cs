/*
 * Times a million .NET-to-Lua calls per benchmark, through converted delegates and through a
 * hand-written push and pcall. Setup loads the same chunk into two separate VMs, and must run
 * before any benchmark because the delegates and the registry reference are made there, outside
 * the timed loops.
 */
using BenchmarkDotNet.Attributes;
using Corvel.Lua;

namespace Corvel.Benchmarks.LuaBinding;

/// <summary>
/// .NET calling a Lua callback a million times: a converted Action&lt;int, int&gt; and
/// Func&lt;int, bool&gt; against the bare KeraLua sequence (push function and arguments, pcall)
/// on a VM of its own running the same function.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class ShellToScriptCallbackBenchmarks
{
    private const int Calls = 1_000_000;
    /// <summary>
    /// The chunk returns both functions at once; total is a global, so it keeps growing from one
    /// iteration to the next.
    /// </summary>
    private const string Callbacks = "total = 0 return function(a, b) total = total + a + b end, function(n) return n % 2 == 0 end";

    private LuaEnv env = null!;
    private Action<int, int> pair = null!;
    private Func<int, bool> timer = null!;
    private KeraLua.Lua raw = null!;
    private int rawPairRef;

    [GlobalSetup]
    public void Setup()
    {
        env = new LuaEnv();
        var functions = env.DoString(Callbacks);
        pair = ((LuaFunction)functions[0]!).Cast<Action<int, int>>();
        timer = ((LuaFunction)functions[1]!).Cast<Func<int, bool>>();

        raw = new KeraLua.Lua();
        raw.DoString(Callbacks);
        // Both functions are on the stack with the second on top. Popping it leaves the
        // two-argument one for Ref, which takes the top value.
        raw.Pop(1);
        rawPairRef = raw.Ref(KeraLua.LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        env.Dispose();
        raw.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw KeraLua pcall x1e6")]
    public void RawPCall()
    {
        for (int i = 0; i < Calls; i++)
        {
            // PCall consumes the function and both arguments and asks for no results, so the stack
            // stays level across the million calls.
            raw.RawGetInteger(KeraLua.LuaRegistry.Index, rawPairRef);
            raw.PushInteger(i);
            raw.PushInteger(1);
            if (raw.PCall(2, 0, 0) != KeraLua.LuaStatus.OK)
                throw new InvalidOperationException(raw.ToString(-1));
        }
    }

    [Benchmark(Description = "Action<int,int> x1e6")]
    public void ConvertedAction()
    {
        for (int i = 0; i < Calls; i++)
            pair(i, 1);
    }

    [Benchmark(Description = "Func<int,bool> x1e6")]
    public int ConvertedFunc()
    {
        // For 0 to 999,999 the count is 500,000; returning it keeps the calls' results in use.
        int even = 0;
        for (int i = 0; i < Calls; i++)
        {
            if (timer(i))
                even++;
        }
        return even;
    }
}
