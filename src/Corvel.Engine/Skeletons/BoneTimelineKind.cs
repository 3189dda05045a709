namespace Corvel.Engine.Skeletons;

/// <summary>What a bone timeline moves. Rotation and shear add to the setup pose, translation adds, scale multiplies.</summary>
public enum BoneTimelineKind
{
    Rotate = SkeletonProperty.Rotate,
    Translate = SkeletonProperty.Translate,
    Scale = SkeletonProperty.Scale,
    Shear = SkeletonProperty.Shear,
}
