/*
 * Bakes a sprite's rectangle into four bone-space corners and their texture coordinates once, at
 * construction, so each frame only has to transform them. Drawing goes through WriteVertices to
 * WriteQuad, which ends in screen pixels, while ComputeWorldVertices stops in the skeleton's
 * space. Both read the bone's world transform, which must be computed before either is called.
 */
namespace Corvel.Engine.Skeletons;

/// <summary>A sprite drawn as a rectangle on its slot's bone: offset, turned and scaled in the bone's space.</summary>
public sealed class RegionAttachment : SpriteAttachment
{
    /// <summary>
    /// Two triangles that share the diagonal from corner 0 to corner 2; the indices rely on the
    /// corner order set in the constructor. One array serves every instance, so it must not be
    /// written to.
    /// </summary>
    private static readonly int[] Quad = [0, 1, 2, 2, 3, 0];
    private readonly float[] _offsets = new float[8];
    private readonly float[] _uvs = new float[8];

    internal RegionAttachment(string name, Sprite sprite, Color color, float x, float y, float rotation, float scaleX, float scaleY, float width, float height)
        : base(name, sprite, color)
    {
        this.x = x;
        this.y = y;
        this.rotation = rotation;
        this.scaleX = scaleX;
        this.scaleY = scaleY;
        this.width = width;
        this.height = height;

        var radians = rotation * Mathf.Deg2Rad;
        var cos = MathF.Cos(radians);
        var sin = MathF.Sin(radians);
        // Half extents put the rectangle's centre on (x, y), so rotation turns it about that
        // centre. Scaling comes before the turn: width 10 with scaleX 2 gives 10 here.
        var halfW = width * scaleX / 2f;
        var halfH = height * scaleY / 2f;
        ReadOnlySpan<float> corners = [-halfW, -halfH, halfW, -halfH, halfW, halfH, -halfW, halfH];
        // Same corner order as above, so each corner keeps its own part of the image.
        ReadOnlySpan<float> fractions = [0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f];
        for (var i = 0; i < 8; i += 2)
        {
            // At 90 degrees, corner (-10, -2) becomes (x + 2, y - 10).
            _offsets[i] = x + cos * corners[i] - sin * corners[i + 1];
            _offsets[i + 1] = y + sin * corners[i] + cos * corners[i + 1];
            (_uvs[i], _uvs[i + 1]) = SpriteUv(sprite, fractions[i], fractions[i + 1]);
        }
    }

    public float x { get; }

    public float y { get; }

    public float rotation { get; }

    public float scaleX { get; }

    public float scaleY { get; }

    public float width { get; }

    public float height { get; }

    public override int vertexCount => 4;

    internal override float[] TextureUvs => _uvs;

    internal override int[] Triangles => Quad;

    internal static ReadOnlySpan<int> QuadTriangles => Quad;

    internal override void WriteVertices(Skeleton skeleton, Slot slot, in Placement placement, Span<float> scratch, Span<UIVertex> vertices, Color32 color) =>
        WriteQuad(slot.bone, placement, vertices, color);

    /// <summary>The bone's transform and the placement taken together once, then the four corners through them.</summary>
    internal void WriteQuad(Bone bone, in Placement placement, Span<UIVertex> vertices, Color32 color)
    {
        // The bone's map runs first and the placement second; merging them leaves one transform
        // per corner instead of two.
        var combined = placement.After(bone.a, bone.b, bone.c, bone.d, bone.worldX, bone.worldY);
        ReadOnlySpan<float> o = _offsets;
        ReadOnlySpan<float> uv = _uvs;
        // Always true (eight corners' numbers, four vertices); said once, it spares a bounds check per read.
        if (o.Length < 8 || uv.Length < 8 || vertices.Length < 4)
        {
            // A vertex span shorter than four is left unwritten.
            return;
        }

        vertices[0] = new UIVertex(combined.ToScreen(o[0], o[1]), new Vector2(uv[0], uv[1]), color);
        vertices[1] = new UIVertex(combined.ToScreen(o[2], o[3]), new Vector2(uv[2], uv[3]), color);
        vertices[2] = new UIVertex(combined.ToScreen(o[4], o[5]), new Vector2(uv[4], uv[5]), color);
        vertices[3] = new UIVertex(combined.ToScreen(o[6], o[7]), new Vector2(uv[6], uv[7]), color);
    }

    /// <summary>Corners bottom-left, bottom-right, top-right, top-left of the bone's space.</summary>
    public override void ComputeWorldVertices(Skeleton skeleton, Slot slot, Span<float> worldVertices)
    {
        var bone = slot.bone;
        for (var i = 0; i < 8; i += 2)
        {
            var ox = _offsets[i];
            var oy = _offsets[i + 1];
            // The span needs room for eight floats; the slot's deform offsets are not used.
            worldVertices[i] = bone.a * ox + bone.b * oy + bone.worldX;
            worldVertices[i + 1] = bone.c * ox + bone.d * oy + bone.worldY;
        }
    }
}
