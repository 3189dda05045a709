namespace Corvel.Engine.Skeletons;

/// <summary>
/// One animation played on a track of an <see cref="AnimationState"/>, from the call that set or queued it
/// until its <see cref="End"/>. Its callbacks take Lua functions as well as .NET delegates.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonClip animation, bool loop)
    {
        this.trackIndex = trackIndex;
        this.animation = animation;
        this.loop = loop;
    }

    public int trackIndex { get; }

    public SkeletonClip animation { get; }

    public bool loop { get; set; }

    /// <summary>
    /// Seconds after the start of the entry before it on the track at which this one starts (for an
    /// entry queued on an empty track: seconds from the call).
    /// </summary>
    public float delay { get; internal set; }

    /// <summary>Seconds this entry has played (negative while it waits for its delay).</summary>
    public float trackTime { get; set; }

    /// <summary>The time inside the animation: wrapped when looping, held at the end otherwise.</summary>
    public float animationTime => animation.LocalTime(trackTime, loop);

    public float timeScale { get; set; } = 1f;

    /// <summary>How strongly the entry poses the skeleton over the tracks below it (0–1).</summary>
    public float alpha { get; set; } = 1f;

    /// <summary>Seconds of cross-fade from the entry this one replaces.</summary>
    public float mixDuration { get; set; }

    /// <summary>Seconds of the cross-fade done so far.</summary>
    public float mixTime { get; internal set; }

    /// <summary>The entry this one is fading in over, until the fade is done.</summary>
    public TrackEntry? mixingFrom { get; internal set; }

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? next { get; internal set; }

    /// <summary>True once the animation has played through at least once.</summary>
    public bool isComplete => trackTime >= animation.duration;

    /// <summary>The entry began to play on its track (heard at its first update).</summary>
    public Action<TrackEntry>? Start { get; set; }

    /// <summary>Another entry took this one's place on the track (it may still fade out).</summary>
    public Action<TrackEntry>? Interrupt { get; set; }

    /// <summary>The entry will never pose the skeleton again. Fires once for every entry, also for queued ones that never started.</summary>
    public Action<TrackEntry>? End { get; set; }

    /// <summary>The animation reached its end: once for a single play, once per loop when looping.</summary>
    public Action<TrackEntry>? Complete { get; set; }

    /// <summary>A keyed event was passed.</summary>
    public Action<TrackEntry, SkeletonEvent>? Event { get; set; }

    internal bool Started { get; set; }

    internal bool Announced { get; set; }

    internal bool Ended { get; set; }

    internal float LastTrackTime { get; set; }

    internal bool CompletedEmpty { get; set; }

    /// <summary>Played by an animator's state: the track moves when the animator moves, not with the frame.</summary>
    internal bool Driven { get; set; }

    internal float MixFraction => mixDuration <= 0f ? 1f : MathF.Min(1f, mixTime / mixDuration);

    public override string ToString() => $"{trackIndex}: {animation.name}{(loop ? " (loop)" : "")}";
}
