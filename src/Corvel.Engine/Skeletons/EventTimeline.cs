namespace Corvel.Engine.Skeletons;

/// <summary>The events of an animation at their times; the animation state fires them as its tracks pass them.</summary>
public sealed class EventTimeline : Timeline
{
    internal EventTimeline(float[] times, SkeletonEvent[] events)
        : base(times, []) => Events = events;

    public IReadOnlyList<SkeletonEvent> events => Events;

    internal SkeletonEvent[] Events { get; }

    internal override void Apply(Skeleton skeleton, float time, float alpha)
    {
    }
}
