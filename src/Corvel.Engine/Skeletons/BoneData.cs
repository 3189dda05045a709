namespace Corvel.Engine.Skeletons;

/// <summary>A bone of a skeleton as authored: its parent and its setup pose.</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent)
    {
        this.index = index;
        this.name = name;
        this.parent = parent;
    }

    /// <summary>The bone's place in <see cref="SkeletonData.bones"/>: every parent comes before its children.</summary>
    public int index { get; }

    public string name { get; }

    public BoneData? parent { get; }

    public float x { get; internal set; }

    public float y { get; internal set; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float rotation { get; internal set; }

    public float scaleX { get; internal set; } = 1f;

    public float scaleY { get; internal set; } = 1f;

    /// <summary>Degrees added to the x axis's direction.</summary>
    public float shearX { get; internal set; }

    /// <summary>Degrees added to the y axis's direction.</summary>
    public float shearY { get; internal set; }

    /// <summary>For authoring tools and debugging drawings; the pose does not use it.</summary>
    public float length { get; internal set; }

    /// <summary>Off: the bone keeps its own rotation in the skeleton's space, whatever its parent's turn.</summary>
    public bool inheritRotation { get; internal set; } = true;

    /// <summary>Off: the parent's scale and shear do not stretch the bone (its position still follows the parent).</summary>
    public bool inheritScale { get; internal set; } = true;

    public override string ToString() => name;
}
