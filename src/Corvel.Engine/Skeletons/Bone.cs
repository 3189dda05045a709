namespace Corvel.Engine.Skeletons;

/// <summary>
/// A bone of one skeleton: its local pose (set to the setup pose and moved by animations) and its world
/// transform in the skeleton's space, a 2D affine map: point' = (a·x + b·y + worldX, c·x + d·y + worldY).
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        this.data = data;
        this.parent = parent;
        SetToSetupPose();
    }

    public BoneData data { get; }

    public string name => data.name;

    public Bone? parent { get; }

    public float x { get; set; }

    public float y { get; set; }

    public float rotation { get; set; }

    public float scaleX { get; set; }

    public float scaleY { get; set; }

    public float shearX { get; set; }

    public float shearY { get; set; }

    public float a { get; private set; }

    public float b { get; private set; }

    public float c { get; private set; }

    public float d { get; private set; }

    public float worldX { get; private set; }

    public float worldY { get; private set; }

    /// <summary>The direction of the bone's x axis in the skeleton's space, degrees counter-clockwise.</summary>
    public float worldRotation => MathF.Atan2(c, a) * Mathf.Rad2Deg;

    public void SetToSetupPose()
    {
        x = data.x;
        y = data.y;
        rotation = data.rotation;
        scaleX = data.scaleX;
        scaleY = data.scaleY;
        shearX = data.shearX;
        shearY = data.shearY;
    }

    /// <summary>A point of the bone's space in the skeleton's space.</summary>
    public Vector2 LocalToWorld(Vector2 local) => new(a * local.x + b * local.y + worldX, c * local.x + d * local.y + worldY);

    /// <summary>
    /// Computes the world transform from the local pose and the parent's (or, for a root bone, the
    /// skeleton's position and flip). The parent must be up to date.
    /// </summary>
    internal void UpdateWorldTransform(Skeleton skeleton)
    {
        float pa, pb, pc, pd, px, py;
        if (parent is null)
        {
            pa = skeleton.scaleX;
            pb = 0f;
            pc = 0f;
            pd = skeleton.scaleY;
            px = skeleton.x;
            py = skeleton.y;
        }
        else
        {
            pa = parent.a;
            pb = parent.b;
            pc = parent.c;
            pd = parent.d;
            px = parent.worldX;
            py = parent.worldY;
        }

        worldX = pa * x + pb * y + px;
        worldY = pc * x + pd * y + py;

        if (!data.inheritRotation)
        {
            // The skeleton's own flip still applies: a flipped skeleton mirrors every bone.
            var sx = MathF.Sign(skeleton.scaleX) * (data.inheritScale ? MathF.Sqrt(pa * pa + pc * pc) : 1f);
            var sy = MathF.Sign(skeleton.scaleY) * (data.inheritScale ? MathF.Sqrt(pb * pb + pd * pd) : 1f);
            pa = sx;
            pb = 0f;
            pc = 0f;
            pd = sy;
        }
        else if (!data.inheritScale)
        {
            var l0 = MathF.Sqrt(pa * pa + pc * pc);
            var l1 = MathF.Sqrt(pb * pb + pd * pd);
            if (l0 > 1e-6f)
            {
                pa /= l0;
                pc /= l0;
            }

            if (l1 > 1e-6f)
            {
                pb /= l1;
                pd /= l1;
            }
        }

        var (sinX, cosX) = MathF.SinCos((rotation + shearX) * Mathf.Deg2Rad);
        var (sinY, cosY) = shearX == shearY ? (sinX, cosX) : MathF.SinCos((rotation + shearY) * Mathf.Deg2Rad);
        var la = cosX * scaleX;
        var lc = sinX * scaleX;
        var lb = -sinY * scaleY;
        var ld = cosY * scaleY;
        a = pa * la + pb * lc;
        b = pa * lb + pb * ld;
        c = pc * la + pd * lc;
        d = pc * lb + pd * ld;
    }

    public override string ToString() => name;
}
