namespace Corvel.Engine.Skeletons;

/// <summary>The order the slots draw in from each key on (slot indices, first drawn first; null: the authored order).</summary>
public sealed class DrawOrderTimeline : Timeline
{
    private readonly int[]?[] _orders;

    internal DrawOrderTimeline(float[] times, int[]?[] orders)
        : base(times, [SkeletonProperty.Id(SkeletonProperty.DrawOrder, 0)]) => _orders = orders;

    internal override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f)
        {
            return;
        }

        var key = KeyAt(time);
        skeleton.SetDrawOrder(key < 0 ? null : _orders[key]);
    }
}
