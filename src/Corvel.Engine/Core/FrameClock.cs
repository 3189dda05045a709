namespace Corvel.Engine;

/// <summary>The time values of one world, advanced by the frame loop.</summary>
internal sealed class FrameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    public int FrameCount;
    public double Time;
    public double UnscaledTime;
    public double FixedTime;
    public double RealtimeSinceStartup;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public float FixedDeltaTime = DefaultFixedDeltaTime;

    /// <summary>The largest scaled frame time; longer frames are cut so physics never runs away.</summary>
    public float MaximumDeltaTime = 1f / 3f;

    /// <summary>Scaled time not yet consumed by physics steps, carried to the next frame.</summary>
    public double FixedAccumulator;

    public bool InFixedStep;
}
