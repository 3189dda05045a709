/*
 * Blends a slot's current colour toward keyed values: the constructor fixes one or four floats per
 * key and the properties claimed to match, and Apply samples them at a time and writes the slot.
 */
namespace Corvel.Engine.Skeletons;

/// <summary>A slot's colour (red, green, blue and alpha), or only its alpha.</summary>
public sealed class SlotColorTimeline : CurveTimeline
{
    internal SlotColorTimeline(int slotIndex, bool alphaOnly, float[] times, float[] values, KeyCurve[] curves, float[] bezier)
        : base(times, values, alphaOnly ? 1 : 4, curves, bezier, alphaOnly
            ? [SkeletonProperty.Id(SkeletonProperty.Alpha, slotIndex)]
            : [SkeletonProperty.Id(SkeletonProperty.Rgb, slotIndex), SkeletonProperty.Id(SkeletonProperty.Alpha, slotIndex)])
    {
        this.slotIndex = slotIndex;
        this.alphaOnly = alphaOnly;
    }

    public int slotIndex { get; }

    public bool alphaOnly { get; }

    internal override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var slot = skeleton.SlotArray[slotIndex];
        var c = slot.color;
        var segment = Segment(time);
        // Each channel moves by alpha of the gap between the slot's present colour and the key:
        // from 1 toward 0.2 with alpha 0.5 it becomes 0.6.
        slot.color = alphaOnly
            ? new Color(c.r, c.g, c.b, c.a + (Value(segment, 0) - c.a) * alpha)
            : new Color(c.r + (Value(segment, 0) - c.r) * alpha, c.g + (Value(segment, 1) - c.g) * alpha, c.b + (Value(segment, 2) - c.b) * alpha,
                c.a + (Value(segment, 3) - c.a) * alpha);
    }
}
