namespace Corvel.Engine.Skeletons;

/// <summary>A slot of one skeleton: the attachment it shows now and its colour.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        this.data = data;
        this.bone = bone;
        color = data.color;
    }

    public SlotData data { get; }

    public string name => data.name;

    public Bone bone { get; }

    public Color color { get; set; }

    /// <summary>Null shows nothing.</summary>
    public Attachment? attachment { get; set; }

    internal Attachment? SetupAttachment { get; set; }

    public void SetToSetupPose()
    {
        color = data.color;
        attachment = SetupAttachment;
    }

    public override string ToString() => name;
}
