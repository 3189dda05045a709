using BenchmarkDotNet.Attributes;

namespace Corvel.Benchmarks.Script;

/// <summary>
/// 100,000 live script timers added and fired: the timing wheel of <see cref="LuaTimer"/> against a
/// priority-queue timer of the same semantics (<see cref="PriorityQueueTimers"/>). Delays spread over
/// 0–10 s put timers in the two finest wheels; one in ten repeats once more before it stops.
/// </summary>
[MemoryDiagnoser]
public class TimerBenchmarks
{
    public const int TimerCount = 100_000;
    private const int SpreadMs = 10_000;
    private const float FrameSeconds = 0.02f;

    private int[] delays = [];
    private bool[] firedOnce = [];
    private int fired;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        delays = Enumerable.Range(0, TimerCount).Select(_ => random.Next(SpreadMs)).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int PriorityQueue()
    {
        Restart();
        var timers = new PriorityQueueTimers();
        for (var i = 0; i < delays.Length; i++)
        {
            timers.Add(delays[i], i % 10 == 0 ? 100 : 0, Handler);
        }

        RunUntilDone(timers.Tick);
        return fired;
    }

    [Benchmark]
    public int TimingWheel()
    {
        Restart();
        LuaTimer.init();
        for (var i = 0; i < delays.Length; i++)
        {
            LuaTimer.Add(delays[i], i % 10 == 0 ? 100 : 0, Handler);
        }

        RunUntilDone(LuaTimer.tick);
        return fired;
    }

    private void RunUntilDone(Action<float> tick)
    {
        var expected = TimerCount + TimerCount / 10;
        for (var frame = 0; fired < expected; frame++)
        {
            if (frame > (SpreadMs + 1000) / 20 * 2)
            {
                throw new InvalidOperationException("timers did not all fire: " + fired + " of " + expected);
            }

            tick(FrameSeconds);
        }
    }

    private void Restart()
    {
        fired = 0;
        firedOnce = new bool[TimerCount + 1];
    }

    // Repeating timers (cycle 100) fire twice: the first call asks for more, the second ends them.
    private bool Handler(int sn)
    {
        fired++;
        var first = !firedOnce[sn];
        firedOnce[sn] = true;
        return first;
    }
}
