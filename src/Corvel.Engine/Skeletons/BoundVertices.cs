namespace Corvel.Engine.Skeletons;

/// <summary>
/// Vertices placed by bones: each a point of the slot's bone, or weighted over several bones (a point in
/// each bone's space and a weight; the weights of a vertex add up to 1). A deform adds an offset to each
/// vertex's point before it is placed (for a weighted vertex, to its point in each of its bones).
/// </summary>
internal sealed class BoundVertices
{
    // Unweighted: x, y per vertex. Weighted: per vertex its influence count, then per influence the
    // bone index; _vertices holds x, y, weight per influence in the same order.
    private readonly float[] _vertices;
    private readonly int[]? _bones;

    public BoundVertices(float[] vertices, int[]? bones, int count)
    {
        _vertices = vertices;
        _bones = bones;
        Count = count;
    }

    public int Count { get; }

    public bool Weighted => _bones is not null;

    /// <summary>Writes x, y pairs in the skeleton's space; <paramref name="deform"/> is empty or holds an x, y offset per vertex.</summary>
    public void Compute(Skeleton skeleton, Bone slotBone, ReadOnlySpan<float> deform, Span<float> world)
    {
        var offsets = deform.Length == Count * 2;
        if (_bones is null)
        {
            for (var i = 0; i < _vertices.Length; i += 2)
            {
                var vx = _vertices[i];
                var vy = _vertices[i + 1];
                if (offsets)
                {
                    vx += deform[i];
                    vy += deform[i + 1];
                }

                world[i] = slotBone.a * vx + slotBone.b * vy + slotBone.worldX;
                world[i + 1] = slotBone.c * vx + slotBone.d * vy + slotBone.worldY;
            }

            return;
        }

        var bones = skeleton.BoneArray;
        var b = 0;
        var v = 0;
        for (var w = 0; w < world.Length; w += 2)
        {
            var count = _bones[b++];
            float ox = 0f, oy = 0f;
            if (offsets)
            {
                ox = deform[w];
                oy = deform[w + 1];
            }

            float wx = 0f, wy = 0f;
            for (var end = b + count; b < end; b++, v += 3)
            {
                var bone = bones[_bones[b]];
                var vx = _vertices[v] + ox;
                var vy = _vertices[v + 1] + oy;
                var weight = _vertices[v + 2];
                wx += (bone.a * vx + bone.b * vy + bone.worldX) * weight;
                wy += (bone.c * vx + bone.d * vy + bone.worldY) * weight;
            }

            world[w] = wx;
            world[w + 1] = wy;
        }
    }
}
