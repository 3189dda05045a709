
namespace Corvel;

/// <summary>
/// Millisecond timers on a hierarchical timing wheel: four wheels of 256 slots, the finest with
/// 20 ms slots, each further wheel 256 times coarser. Adding, cancelling and firing cost constant
/// time per timer; the clock advances in whole 20 ms steps and carries the rest.
/// </summary>
internal sealed class TimingWheel
{
    public const int jiffies_msec = 20;
    // The float nearest 0.02: the product 20 × 0.001f rounds above it, which would make a one-second
    // tick run 49 steps instead of 50.
    public const float jiffies_sec = 0.02f;
    public const int dial_scale = 256;
    public const int WheelCount = 4;

    private readonly Wheel[] wheels;
    private readonly Dictionary<int, Timer> mapSnTimer = new();
    private readonly TimerList executeTimers = new();
    private int nextSn;
    private float nowTime;
    private float pileSecs;

    public TimingWheel()
    {
        wheels = new Wheel[WheelCount];
        var dialSize = jiffies_msec;
        for (var i = 0; i < WheelCount; i++)
        {
            wheels[i] = new Wheel(dialSize);
            dialSize = unchecked(dialSize * dial_scale);
        }

        for (var i = 0; i < WheelCount - 1; i++)
        {
            wheels[i].nextWheel = wheels[i + 1];
        }
    }

    public int LiveCount => mapSnTimer.Count;

    /// <summary>Milliseconds on the timer clock, truncated.</summary>
    public int now() => (int)(nowTime * 1000);

    public int Add(int delay, int cycle, Func<int, bool> handler) => Add(delay, cycle, handler, handler);

    public int AddDelay(int delay, Action<int> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return Add(delay, 0, sn =>
        {
            handler(sn);
            return false;
        }, handler);
    }

    /// <summary><paramref name="source"/> is the caller's handler: one of a closed script environment is dropped unfired.</summary>
    private int Add(int delay, int cycle, Func<int, bool> handler, Delegate source)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var timer = new Timer(++nextSn, cycle, handler) { scripted = ScriptCallback.IsScript(source) ? source : null };
        mapSnTimer[timer.sn] = timer;
        innerAdd(now() + delay, timer);
        return timer.sn;
    }

    public int Delete(int sn)
    {
        if (mapSnTimer.Remove(sn, out var timer))
        {
            timer.delete = true;
            timer.Detach();
        }

        return sn;
    }

    public void tick(float dt)
    {
        nowTime += dt;
        pileSecs += dt;
        var steps = 0;
        while (pileSecs >= jiffies_sec)
        {
            pileSecs -= jiffies_sec;
            steps++;
        }

        for (var s = 0; s < steps; s++)
        {
            TakeSlot(wheels[0], executeTimers);
            Cascade();
        }

        Fire();
    }

    private void Cascade()
    {
        foreach (var wheel in wheels)
        {
            if (wheel.head != dial_scale)
            {
                return;
            }

            wheel.head = 0;
            if (wheel.nextWheel is null)
            {
                continue;
            }

            var coarse = wheel.nextWheel;
            var slot = coarse.vecDial[coarse.head];
            coarse.head++;
            while (slot.first is { } timer)
            {
                timer.Detach();
                if (timer.delete)
                {
                    mapSnTimer.Remove(timer.sn);
                }
                else
                {
                    innerAdd(timer.deadline, timer);
                }
            }
        }
    }

    private void Fire()
    {
        while (executeTimers.first is { } timer)
        {
            timer.Detach();
            // A handler of a script environment closed by a restart is dropped instead of called.
            if (timer.delete || ScriptCallback.IsClosed(timer.scripted))
            {
                mapSnTimer.Remove(timer.sn);
                continue;
            }

            bool again;
            try
            {
                again = timer.handler(timer.sn);
            }
            catch
            {
                // The failing timer is never placed again, so it must not stay registered either.
                mapSnTimer.Remove(timer.sn);
                throw;
            }

            if (again && timer.cycle > 0 && !timer.delete)
            {
                innerAdd(now() + timer.cycle, timer);
            }
            else
            {
                mapSnTimer.Remove(timer.sn);
            }
        }
    }

    /// <summary>Moves every timer of the wheel's current slot to <paramref name="target"/> and advances the wheel.</summary>
    private static void TakeSlot(Wheel wheel, TimerList target)
    {
        var slot = wheel.vecDial[wheel.head];
        wheel.head++;
        target.TakeAll(slot);
    }

    private void innerAdd(int deadline, Timer timer)
    {
        timer.deadline = deadline;
        var delay = Math.Max(0, deadline - now());
        var wheel = wheels[WheelCount - 1];
        foreach (var w in wheels)
        {
            if (w.timeRange > delay)
            {
                wheel = w;
                break;
            }
        }

        var index = (wheel.head + (delay - wheel.dialSize + jiffies_msec) / wheel.dialSize) % dial_scale;
        timer.Attach(wheel.vecDial[index]);
    }

    private sealed class Timer(int sn, int cycle, Func<int, bool> handler)
    {
        public readonly int sn = sn;
        public readonly int cycle = cycle;
        public readonly Func<int, bool> handler = handler;
        public int deadline;
        public bool delete;

        /// <summary>The script function behind the handler, if any.</summary>
        public Delegate? scripted;

        /// <summary>The slot list (or the firing list) that holds the timer, if any.</summary>
        public TimerList? container;
        public Timer? prev;
        public Timer? next;

        public void Attach(TimerList list) => list.AddLast(this);

        public void Detach() => container?.Remove(this);
    }

    /// <summary>
    /// A doubly linked list threaded through the timers themselves: moving a timer between slots
    /// allocates nothing, and a whole slot joins the firing list in one splice.
    /// </summary>
    private sealed class TimerList
    {
        public Timer? first;
        private Timer? last;

        public void AddLast(Timer timer)
        {
            timer.container = this;
            timer.prev = last;
            timer.next = null;
            if (last is null)
            {
                first = timer;
            }
            else
            {
                last.next = timer;
            }

            last = timer;
        }

        public void Remove(Timer timer)
        {
            if (timer.prev is null)
            {
                first = timer.next;
            }
            else
            {
                timer.prev.next = timer.next;
            }

            if (timer.next is null)
            {
                last = timer.prev;
            }
            else
            {
                timer.next.prev = timer.prev;
            }

            timer.prev = timer.next = null;
            timer.container = null;
        }

        /// <summary>Appends every timer of <paramref name="other"/>, in order, and empties it.</summary>
        public void TakeAll(TimerList other)
        {
            if (other.first is null)
            {
                return;
            }

            for (var timer = other.first; timer is not null; timer = timer.next)
            {
                timer.container = this;
            }

            if (last is null)
            {
                first = other.first;
            }
            else
            {
                last.next = other.first;
                other.first.prev = last;
            }

            last = other.last;
            other.first = other.last = null;
        }
    }

    private sealed class Wheel(int dialSize)
    {
        public readonly int dialSize = dialSize;
        public readonly int timeRange = unchecked(dialSize * dial_scale);
        public readonly TimerList[] vecDial = Enumerable.Range(0, dial_scale).Select(_ => new TimerList()).ToArray();
        public int head;
        public Wheel? nextWheel;
    }
}
