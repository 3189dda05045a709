namespace Corvel.Engine.Skeletons;

/// <summary>
/// What a slot holds: a drawn shape (<see cref="SpriteAttachment"/>), a point or a bounding box. Attachments
/// are shared by every skeleton of a <see cref="SkeletonData"/>.
/// </summary>
public abstract class Attachment
{
    private protected Attachment(string name)
    {
        this.name = name;
    }

    public string name { get; }

    public override string ToString() => name;
}
