using System.Diagnostics;

namespace Corvel.Benchmarks.LuaBinding;

/// <summary>
/// "measured lua-calls": a quick figure of the script→shell and shell→script call costs as
/// ratios against the raw KeraLua baselines of the same run (the BenchmarkDotNet classes give the
/// careful numbers).
/// </summary>
public sealed class LuaCallRatio : IMeasuredRun
{
    public string Name => "lua-calls";

    public int Run(string[] args)
    {
        var calls = new ScriptToShellCallBenchmarks();
        calls.Setup();
        var callbacks = new ShellToScriptCallbackBenchmarks();
        callbacks.Setup();
        try
        {
            double raw = Best(() => calls.RawCFunction());
            double bound = Best(() => calls.ExposedStaticMethod());
            Console.WriteLine($"script->shell: raw C function {raw:F1} ms, exposed static method {bound:F1} ms per 1e6 calls, ratio {bound / raw:F2}");
            double rawCallback = Best(callbacks.RawPCall);
            double action = Best(callbacks.ConvertedAction);
            double func = Best(() => callbacks.ConvertedFunc());
            Console.WriteLine($"shell->script: raw pcall {rawCallback:F1} ms, Action<int,int> {action:F1} ms (ratio {action / rawCallback:F2}), Func<int,bool> {func:F1} ms (ratio {func / rawCallback:F2}) per 1e6 calls");
            return 0;
        }
        finally
        {
            calls.Cleanup();
            callbacks.Cleanup();
        }
    }

    /// <summary>The best of five runs, in milliseconds.</summary>
    internal static double Best(Action run)
    {
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            var watch = Stopwatch.StartNew();
            run();
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
        }
        return best;
    }
}
