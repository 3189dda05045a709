namespace Corvel;

/// <summary>The scripts' millisecond timers, ticked each frame by the script host with the unscaled frame time.</summary>
public static class LuaTimer
{
    private static TimingWheel? _wheel;

    public const int jiffies_msec = TimingWheel.jiffies_msec;
    public const float jiffies_sec = TimingWheel.jiffies_sec;
    public const int dial_scale = TimingWheel.dial_scale;

    /// <summary>Builds the wheels; called once at boot. Timers of earlier calls are dropped.</summary>
    public static void init() => _wheel = new TimingWheel();

    public static void tick(float dt) => Wheel.tick(dt);

    /// <summary>Schedules a timer after <paramref name="delay"/> ms; a positive <paramref name="cycle"/> repeats it while the handler returns true.</summary>
    public static int Add(int delay, int cycle, Func<int, bool> handler) => Wheel.Add(delay, cycle, handler);

    public static int AddDelay(int delay, Action<int> handler) => Wheel.AddDelay(delay, handler);

    public static int Delete(int sn) => Wheel.Delete(sn);

    /// <summary>Milliseconds on the timer clock.</summary>
    public static int now() => Wheel.now();

    private static TimingWheel Wheel => _wheel ?? throw new InvalidOperationException("LuaTimer.init() has not been called.");
}
