namespace Corvel.Engine.Skeletons;

/// <summary>A named set of timelines; it lasts until its last key.</summary>
public sealed class SkeletonClip
{
    private readonly Timeline[] _timelines;
    private readonly HashSet<int> _properties;

    internal SkeletonClip(string name, Timeline[] timelines)
    {
        this.name = name;
        _timelines = timelines;
        _properties = timelines.SelectMany(t => t.PropertyIds).ToHashSet();
        duration = timelines.Length == 0 ? 0f : timelines.Max(t => t.duration);
        Events = timelines.OfType<EventTimeline>().FirstOrDefault();
    }

    public string name { get; }

    /// <summary>Seconds: the time of the animation's last key (0 for an animation without keys).</summary>
    public float duration { get; }

    public IReadOnlyList<Timeline> timelines => _timelines;

    internal Timeline[] TimelineArray => _timelines;

    internal EventTimeline? Events { get; }

    internal bool Sets(int propertyId) => _properties.Contains(propertyId);

    /// <summary>The time inside the animation for a track time: wrapped when looping, held at the end otherwise.</summary>
    internal float LocalTime(float trackTime, bool loop)
    {
        if (duration <= 0f)
        {
            return 0f;
        }

        if (!loop)
        {
            return MathF.Min(trackTime, duration);
        }

        var t = trackTime % duration;
        return t < 0f ? t + duration : t;
    }

    /// <summary>Poses the skeleton at <paramref name="trackTime"/>, <paramref name="alpha"/> of the way from its current pose.</summary>
    public void Apply(Skeleton skeleton, float trackTime, bool loop, float alpha = 1f)
    {
        var time = LocalTime(trackTime, loop);
        foreach (var timeline in _timelines)
        {
            timeline.Apply(skeleton, time, alpha);
        }
    }

    public override string ToString() => name;
}
