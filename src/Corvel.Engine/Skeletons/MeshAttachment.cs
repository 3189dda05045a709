namespace Corvel.Engine.Skeletons;

/// <summary>
/// A sprite drawn as a triangle mesh. Each vertex is either a point of the slot's bone, or weighted over
/// several bones (a point in each bone's space and a weight; the weights of a vertex add up to 1), which
/// bends the image smoothly where bones meet.
/// </summary>
public sealed class MeshAttachment : Attachment
{
    private readonly float[] _uvs;
    private readonly int[] _triangles;

    // Unweighted: x, y per vertex. Weighted: per vertex its influence count, then per influence the
    // bone index; _vertices holds x, y, weight per influence in the same order.
    private readonly float[] _vertices;
    private readonly int[]? _bones;

    internal MeshAttachment(string name, Sprite sprite, Color color, float[] spriteUvs, int[] triangles, float[] vertices, int[]? bones, int vertexCount)
        : base(name, sprite, color)
    {
        this.vertexCount = vertexCount;
        _triangles = triangles;
        _vertices = vertices;
        _bones = bones;
        _uvs = new float[spriteUvs.Length];
        for (var i = 0; i < spriteUvs.Length; i += 2)
        {
            (_uvs[i], _uvs[i + 1]) = SpriteUv(sprite, spriteUvs[i], spriteUvs[i + 1]);
        }
    }

    public override int vertexCount { get; }

    public bool weighted => _bones is not null;

    internal override float[] TextureUvs => _uvs;

    internal override int[] Triangles => _triangles;

    public override void ComputeWorldVertices(Skeleton skeleton, Slot slot, Span<float> worldVertices)
    {
        if (_bones is null)
        {
            var bone = slot.bone;
            for (var i = 0; i < _vertices.Length; i += 2)
            {
                var vx = _vertices[i];
                var vy = _vertices[i + 1];
                worldVertices[i] = bone.a * vx + bone.b * vy + bone.worldX;
                worldVertices[i + 1] = bone.c * vx + bone.d * vy + bone.worldY;
            }

            return;
        }

        var bones = skeleton.BoneArray;
        var b = 0;
        var v = 0;
        for (var w = 0; w < worldVertices.Length; w += 2)
        {
            var count = _bones[b++];
            float wx = 0f, wy = 0f;
            for (var end = b + count; b < end; b++, v += 3)
            {
                var bone = bones[_bones[b]];
                var vx = _vertices[v];
                var vy = _vertices[v + 1];
                var weight = _vertices[v + 2];
                wx += (bone.a * vx + bone.b * vy + bone.worldX) * weight;
                wy += (bone.c * vx + bone.d * vy + bone.worldY) * weight;
            }

            worldVertices[w] = wx;
            worldVertices[w + 1] = wy;
        }
    }
}
