using Corvel.Benchmarks.LuaBinding;

namespace Corvel.Benchmarks.Script;

/// <summary>"measured timers": the quick ratio of <see cref="TimerBenchmarks"/> (best of five runs each).</summary>
public sealed class TimerRatio : IMeasuredRun
{
    public string Name => "timers";

    public int Run(string[] args)
    {
        var bench = new TimerBenchmarks();
        bench.Setup();
        double queue = LuaCallRatio.Best(() => bench.PriorityQueue());
        double wheel = LuaCallRatio.Best(() => bench.TimingWheel());
        Console.WriteLine($"{TimerBenchmarks.TimerCount:N0} timers added and fired: priority queue {queue:F1} ms, timing wheel {wheel:F1} ms, ratio {wheel / queue:F2}");
        return 0;
    }
}
