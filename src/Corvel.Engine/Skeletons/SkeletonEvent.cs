namespace Corvel.Engine.Skeletons;

/// <summary>One keyed firing of an event: the values at that key (the event's defaults unless the key sets them).</summary>
public sealed class SkeletonEvent
{
    internal SkeletonEvent(EventData data, float time, int intValue, float floatValue, string stringValue)
    {
        this.data = data;
        this.time = time;
        this.intValue = intValue;
        this.floatValue = floatValue;
        this.stringValue = stringValue;
    }

    public EventData data { get; }

    public string name => data.name;

    /// <summary>Seconds into the animation.</summary>
    public float time { get; }

    public int intValue { get; }

    public float floatValue { get; }

    public string stringValue { get; }

    public override string ToString() => $"{name} at {time}";
}
