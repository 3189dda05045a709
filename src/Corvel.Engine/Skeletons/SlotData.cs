namespace Corvel.Engine.Skeletons;

/// <summary>A slot as authored: the bone it rides on, its setup colour and attachment, its blend mode.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        this.index = index;
        this.name = name;
        this.bone = bone;
    }

    /// <summary>The slot's place in the setup draw order (first drawn first).</summary>
    public int index { get; }

    public string name { get; }

    public BoneData bone { get; }

    public Color color { get; internal set; } = Color.white;

    /// <summary>The attachment shown in the setup pose; null shows nothing.</summary>
    public string? attachmentName { get; internal set; }

    public SkeletonBlendMode blendMode { get; internal set; }

    public override string ToString() => name;
}
