/*
 * Pulls one bone's local pose toward the setup pose combined with the keyed numbers. Apply finds
 * the key segment once, reads one number for rotation or two for the other kinds, and closes the
 * gap from the bone's current value by alpha, so whatever was applied earlier shows through below
 * 1. World transforms are untouched until the skeleton recomputes them.
 */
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
        var bone = skeleton.BoneArray[boneIndex];
        var setup = bone.data;
        var segment = Segment(time);
        var x = Value(segment, 0);
        switch (kind)
        {
            case BoneTimelineKind.Rotate:
                // With setup 30, key 20, current 10 and alpha 0.5, the target is 50 and the bone
                // lands on 30.
                bone.rotation += (setup.rotation + x - bone.rotation) * alpha;
                break;
            case BoneTimelineKind.Translate:
                bone.x += (setup.x + x - bone.x) * alpha;
                bone.y += (setup.y + Value(segment, 1) - bone.y) * alpha;
                break;
            case BoneTimelineKind.Scale:
                // A key of 1 means setup scale: setup 2 with key 1.5 aims at 3.
                bone.scaleX += (setup.scaleX * x - bone.scaleX) * alpha;
                bone.scaleY += (setup.scaleY * Value(segment, 1) - bone.scaleY) * alpha;
                break;
            case BoneTimelineKind.Shear:
                bone.shearX += (setup.shearX + x - bone.shearX) * alpha;
                bone.shearY += (setup.shearY + Value(segment, 1) - bone.shearY) * alpha;
                break;
        }
    }
}
