namespace Corvel.Engine.Skeletons;

/// <summary>
/// Keys of one animated property of a skeleton. Before the first key the first key's value holds, after
/// the last the last's. Applying with an alpha moves the property from its current pose that fraction of
/// the way to the timeline's value, so tracks and cross-fades layer over the setup pose.
/// </summary>
public abstract class Timeline
{
    private int _lastKey;

    private protected Timeline(float[] times, int[] propertyIds)
    {
        Times = times;
        PropertyIds = propertyIds;
    }

    internal float[] Times { get; }

    /// <summary>The properties the timeline sets (see <see cref="SkeletonProperty"/>).</summary>
    internal int[] PropertyIds { get; }

    public int keyCount => Times.Length;

    /// <summary>The time of the last key.</summary>
    public float duration => Times.Length == 0 ? 0f : Times[^1];

    internal abstract void Apply(Skeleton skeleton, float time, float alpha);

    /// <summary>The last key at or before <paramref name="time"/>; -1 before the first key.</summary>
    private protected int KeyAt(float time)
    {
        var times = Times;
        if (time < times[0])
        {
            return -1;
        }

        // Skeletons of one data mostly pose at nearby times, frame after frame: try the key found last first.
        var last = _lastKey;
        if (last < times.Length && times[last] <= time && (last + 1 == times.Length || time < times[last + 1]))
        {
            return last;
        }

        int lo = 0, hi = times.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        _lastKey = lo;
        return lo;
    }
}
