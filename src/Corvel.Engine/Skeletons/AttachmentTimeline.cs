namespace Corvel.Engine.Skeletons;

/// <summary>Which attachment a slot shows from each key on (null: none). It switches, it does not blend: under a cross-fade the stronger side wins.</summary>
public sealed class AttachmentTimeline : Timeline
{
    private readonly string?[] _names;

    internal AttachmentTimeline(int slotIndex, float[] times, string?[] names)
        : base(times, [SkeletonProperty.Id(SkeletonProperty.Attachment, slotIndex)])
    {
        this.slotIndex = slotIndex;
        _names = names;
    }

    public int slotIndex { get; }

    public string? GetAttachmentName(int key) => _names[key];

    internal override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f)
        {
            return;
        }

        var slot = skeleton.SlotArray[slotIndex];
        var key = KeyAt(time);
        if (key < 0)
        {
            slot.attachment = slot.SetupAttachment;
            return;
        }

        slot.attachment = _names[key] is { } name ? skeleton.GetAttachment(slotIndex, name) : null;
    }
}
