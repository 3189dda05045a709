namespace Corvel.Engine.Skeletons;

/// <summary>A point with a direction on the slot's bone, never drawn: where a coin leaves a hand or a spark starts.</summary>
public sealed class PointAttachment : Attachment
{
    internal PointAttachment(string name, float x, float y, float rotation)
        : base(name)
    {
        this.x = x;
        this.y = y;
        this.rotation = rotation;
    }

    /// <summary>The position in the bone's space.</summary>
    public float x { get; }

    public float y { get; }

    /// <summary>Degrees counter-clockwise in the bone's space.</summary>
    public float rotation { get; }

    /// <summary>The point in the skeleton's space for the bone's current pose.</summary>
    public Vector2 ComputeWorldPosition(Bone bone) => bone.LocalToWorld(new Vector2(x, y));

    /// <summary>The point's direction in the skeleton's space, degrees counter-clockwise.</summary>
    public float ComputeWorldRotation(Bone bone)
    {
        var (sin, cos) = MathF.SinCos(rotation * Mathf.Deg2Rad);
        return MathF.Atan2(bone.c * cos + bone.d * sin, bone.a * cos + bone.b * sin) * Mathf.Rad2Deg;
    }
}
