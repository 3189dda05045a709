namespace Corvel;

/// <summary>Where a <see cref="LuckyWheel"/> is in its spin.</summary>
public enum LuckyWheelState
{
    /// <summary>Turning slowly, idle.</summary>
    None = 0,

    /// <summary>Spinning up or at full speed, before the minimum time is over.</summary>
    Start = 1,

    /// <summary>The minimum time is over; the glide begins at the next step.</summary>
    StopReady = 2,

    /// <summary>Gliding to the end angle.</summary>
    End = 3,

    /// <summary>Still.</summary>
    Stop = 4,
}
