namespace Corvel.Engine.Skeletons;

/// <summary>
/// A sprite drawn as a triangle mesh. Each vertex is either a point of the slot's bone, or weighted over
/// several bones, which bends the image smoothly where bones meet; a deform timeline moves the vertices.
/// </summary>
public sealed class MeshAttachment : SpriteAttachment
{
    private readonly float[] _uvs;
    private readonly int[] _triangles;
    private readonly BoundVertices _vertices;

    internal MeshAttachment(string name, Sprite sprite, Color color, float[] spriteUvs, int[] triangles, BoundVertices vertices)
        : base(name, sprite, color)
    {
        _triangles = triangles;
        _vertices = vertices;
        _uvs = new float[spriteUvs.Length];
        for (var i = 0; i < spriteUvs.Length; i += 2)
        {
            (_uvs[i], _uvs[i + 1]) = SpriteUv(sprite, spriteUvs[i], spriteUvs[i + 1]);
        }
    }

    public override int vertexCount => _vertices.Count;

    public bool weighted => _vertices.Weighted;

    internal override float[] TextureUvs => _uvs;

    internal override int[] Triangles => _triangles;

    public override void ComputeWorldVertices(Skeleton skeleton, Slot slot, Span<float> worldVertices) =>
        _vertices.Compute(skeleton, slot.bone, slot.DeformOffsets, worldVertices);
}
