namespace Corvel.Engine.Skeletons;

/// <summary>
/// Offsets of a mesh's (or bounding box's) vertices over time: an x, y pair per vertex a key, added to the
/// vertices in their bones' spaces. It moves the slot only while the slot shows that attachment.
/// </summary>
public sealed class DeformTimeline : CurveTimeline
{
    internal DeformTimeline(int slotIndex, string attachmentName, int vertexCount, float[] times, float[] values, KeyCurve[] curves, float[] bezier)
        : base(times, values, vertexCount * 2, curves, bezier, [SkeletonProperty.Id(SkeletonProperty.Deform, slotIndex)])
    {
        this.slotIndex = slotIndex;
        this.attachmentName = attachmentName;
    }

    public int slotIndex { get; }

    public string attachmentName { get; }

    internal override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var slot = skeleton.SlotArray[slotIndex];
        if (slot.attachment is not { } shown || shown.name != attachmentName)
        {
            return;
        }

        var offsets = slot.Deform(Stride);
        var segment = Segment(time);
        for (var i = 0; i < offsets.Length; i++)
        {
            offsets[i] += (Value(segment, i) - offsets[i]) * alpha;
        }
    }
}
