using System.Diagnostics;

namespace Corvel.Benchmarks.LuaBinding;

/// <summary>
/// "measured lua-calls": a quick figure of the script→shell and shell→script call costs as
/// ratios against the baselines of the same run, the VM's own <c>math.max</c> and a bare KeraLua
/// <c>pcall</c> (the BenchmarkDotNet classes give the careful numbers).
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
            double native = Best(() => calls.NativeCFunction());
            double bound = Best(() => calls.ExposedStaticMethod());
            double managed = Best(() => calls.ManagedCFunction());
            double bare = Best(() => calls.BareVm());
            Console.WriteLine($"script->shell: math.max {native:F1} ms, exposed static method {bound:F1} ms (ratio {bound / native:F2}), "
                + $"C function in .NET {managed:F1} ms (ratio {managed / native:F2}) per 1e6 calls; math.max on a bare VM {bare:F1} ms (sandbox {native / bare:F2}x)");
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
