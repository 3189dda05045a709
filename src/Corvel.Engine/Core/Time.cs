namespace Corvel.Engine;

/// <summary>Frame time of the running world. Inside a physics step the frame time is the fixed step.</summary>
public static class Time
{
    private static FrameClock Clock => World.Current.Clock;

    /// <summary>Scaled seconds of this frame (the fixed step inside a physics step).</summary>
    public static float deltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;

    public static float unscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float fixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.");
    }

    public static float fixedUnscaledDeltaTime => Clock.FixedDeltaTime;

    public static float maximumDeltaTime
    {
        get => Clock.MaximumDeltaTime;
        set => Clock.MaximumDeltaTime = Math.Max(value, Clock.FixedDeltaTime);
    }

    /// <summary>Scaled seconds since start, at the beginning of this frame (the step's time inside a physics step).</summary>
    public static float time => (float)(Clock.InFixedStep ? Clock.FixedTime : Clock.Time);

    public static double timeAsDouble => Clock.InFixedStep ? Clock.FixedTime : Clock.Time;

    public static float unscaledTime => (float)Clock.UnscaledTime;

    public static float fixedTime => (float)Clock.FixedTime;

    /// <summary>Real seconds since the world started, read from the host clock.</summary>
    public static float realtimeSinceStartup => (float)World.Current.ReadRealtime();

    public static double realtimeSinceStartupAsDouble => World.Current.ReadRealtime();

    public static int frameCount => Clock.FrameCount;

    public static bool inFixedTimeStep => Clock.InFixedStep;

    public static float timeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
    }
}
