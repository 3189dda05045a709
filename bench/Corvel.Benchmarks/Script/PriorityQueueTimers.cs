namespace Corvel.Benchmarks.Script;

/// <summary>
/// The script timers' semantics on a binary heap, the baseline of <see cref="TimerBenchmarks"/>: the
/// clock advances in whole 20 ms steps and carries the rest, a timer placed with delay d fires at the
/// (⌊d ÷ 20⌋ + 1)-th step after its placement, timers due in one tick fire after its last step in
/// the order they became due, and a repeating timer continues while its handler returns true.
/// </summary>
public sealed class PriorityQueueTimers
{
    private const int StepMs = 20;
    private const float StepSeconds = 0.02f;

    private readonly PriorityQueue<Timer, (long Step, long Order)> queue = new();
    private readonly Dictionary<int, Timer> live = new();
    private long step;
    private long order;
    private float pile;
    private int nextSn;

    public int Add(int delay, int cycle, Func<int, bool> handler)
    {
        var timer = new Timer(++nextSn, cycle, handler);
        live[timer.Sn] = timer;
        Place(timer, delay);
        return timer.Sn;
    }

    public int Delete(int sn)
    {
        if (live.Remove(sn, out var timer))
        {
            timer.Deleted = true;
        }

        return sn;
    }

    public void Tick(float dt)
    {
        pile += dt;
        while (pile >= StepSeconds)
        {
            pile -= StepSeconds;
            step++;
        }

        while (queue.TryPeek(out var timer, out var due) && due.Step <= step)
        {
            queue.Dequeue();
            if (timer.Deleted)
            {
                continue;
            }

            if (timer.Handler(timer.Sn) && timer.Cycle > 0 && !timer.Deleted)
            {
                Place(timer, timer.Cycle);
            }
            else
            {
                live.Remove(timer.Sn);
            }
        }
    }

    private void Place(Timer timer, int delay) => queue.Enqueue(timer, (step + Math.Max(0, delay) / StepMs + 1, order++));

    private sealed class Timer(int sn, int cycle, Func<int, bool> handler)
    {
        public readonly int Sn = sn;
        public readonly int Cycle = cycle;
        public readonly Func<int, bool> Handler = handler;
        public bool Deleted;
    }
}
