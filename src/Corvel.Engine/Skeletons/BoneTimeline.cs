namespace Corvel.Engine.Skeletons;

/// <summary>Rotation (degrees), translation, scale or shear of one bone, relative to its setup pose.</summary>
public sealed class BoneTimeline : CurveTimeline
{
    internal BoneTimeline(BoneTimelineKind kind, int boneIndex, float[] times, float[] values, KeyCurve[] curves, float[] bezier)
        : base(times, values, kind == BoneTimelineKind.Rotate ? 1 : 2, curves, bezier, [SkeletonProperty.Id((int)kind, boneIndex)])
    {
        this.kind = kind;
        this.boneIndex = boneIndex;
    }

    public BoneTimelineKind kind { get; }

    public int boneIndex { get; }

    internal override void Apply(Skeleton skeleton, float time, float alpha)
    {
        Span<float> v = stackalloc float[2];
        Evaluate(time, v);
        var bone = skeleton.bones[boneIndex];
        var setup = bone.data;
        switch (kind)
        {
            case BoneTimelineKind.Rotate:
                bone.rotation += (setup.rotation + v[0] - bone.rotation) * alpha;
                break;
            case BoneTimelineKind.Translate:
                bone.x += (setup.x + v[0] - bone.x) * alpha;
                bone.y += (setup.y + v[1] - bone.y) * alpha;
                break;
            case BoneTimelineKind.Scale:
                bone.scaleX += (setup.scaleX * v[0] - bone.scaleX) * alpha;
                bone.scaleY += (setup.scaleY * v[1] - bone.scaleY) * alpha;
                break;
            case BoneTimelineKind.Shear:
                bone.shearX += (setup.shearX + v[0] - bone.shearX) * alpha;
                bone.shearY += (setup.shearY + v[1] - bone.shearY) * alpha;
                break;
        }
    }
}
