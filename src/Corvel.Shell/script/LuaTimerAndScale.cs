namespace Corvel;

/// <summary>A second, independent set of script timers: its user initialises it and ticks it with the time step it wants.</summary>
public static class LuaTimerAndScale
{
    private static TimingWheel? _wheel;

    public const int jiffies_msec = TimingWheel.jiffies_msec;
    public const float jiffies_sec = TimingWheel.jiffies_sec;
    public const int dial_scale = TimingWheel.dial_scale;

    /// <summary>Builds the wheels; Timers of earlier calls are dropped.</summary>
    public static void init() => _wheel = new TimingWheel();

    public static void tick(float dt) => Wheel.tick(dt);

    /// <summary>Schedules a timer after <paramref name="delay"/> ms; a positive <paramref name="cycle"/> repeats it while the handler returns true.</summary>
    public static int Add(int delay, int cycle, Func<int, bool> handler) => Wheel.Add(delay, cycle, handler);

    public static int AddDelay(int delay, Action<int> handler) => Wheel.AddDelay(delay, handler);

    public static int Delete(int sn) => Wheel.Delete(sn);

    /// <summary>Milliseconds on the timer clock.</summary>
    public static int now() => Wheel.now();

    private static TimingWheel Wheel => _wheel ?? throw new InvalidOperationException("LuaTimerAndScale.init() has not been called.");
}
