namespace Corvel.Engine.Skeletons;

/// <summary>
/// Turns a posed skeleton into draw-list meshes: the slots' attachments in draw order, one batch per run
/// of slots that share a texture and a blend mode. Buffers are kept, so a frame allocates nothing once
/// they have grown.
/// </summary>
internal sealed class SkeletonDrawing
{
    private UIVertex[] _vertices = new UIVertex[64];
    private int[] _indices = new int[96];
    private float[] _world = new float[64];
    private Run[] _runs = new Run[4];
    private int _vertexCount;
    private int _indexCount;
    private int _runCount;
    private bool _premultiplied;

    /// <summary>The world-space box (pixels, y up) around the last build; empty at the origin when nothing showed.</summary>
    public Bounds WorldBounds(float screenHeight, Vector3 origin)
    {
        if (_vertexCount == 0)
        {
            return new Bounds(origin, Vector3.zero);
        }

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < _vertexCount; i++)
        {
            var p = _vertices[i].position;
            minX = p.x < minX ? p.x : minX;
            maxX = p.x > maxX ? p.x : maxX;
            minY = p.y < minY ? p.y : minY;
            maxY = p.y > maxY ? p.y : maxY;
        }

        return new Bounds(new Vector3((minX + maxX) / 2f, screenHeight - (minY + maxY) / 2f, 0f), new Vector3(maxX - minX, maxY - minY, 0f));
    }

    /// <summary>
    /// Builds the meshes: skeleton space through <paramref name="localToWorld"/>, then to screen pixels;
    /// vertex colours are the skeleton's, the slot's and the attachment's colours times
    /// <paramref name="tint"/>, with red, green and blue times alpha for a premultiplied texture.
    /// </summary>
    public void Build(Skeleton skeleton, in Matrix4x4 localToWorld, float screenHeight, Color tint, bool premultipliedAlpha)
    {
        _vertexCount = 0;
        _indexCount = 0;
        _runCount = 0;
        _premultiplied = premultipliedAlpha;
        var placement = new Placement(localToWorld, screenHeight);
        var skeletonColor = skeleton.color * tint;
        foreach (var slot in skeleton.DrawOrderArray)
        {
            if (slot.attachment is not SpriteAttachment attachment || !Object.IsAlive(attachment.sprite.texture))
            {
                continue;
            }

            var c = skeletonColor * slot.color * attachment.color;
            if (c.a <= 0f)
            {
                continue;
            }

            var color = premultipliedAlpha
                ? new Color32(Channel(c.r * c.a), Channel(c.g * c.a), Channel(c.b * c.a), Channel(c.a))
                : new Color32(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));
            var count = attachment.vertexCount;
            var triangles = attachment.Triangles;
            Reserve(count, triangles.Length);

            var texture = attachment.sprite.texture;
            var blend = (DrawBlend)(int)slot.data.blendMode;
            if (_runCount == 0 || !ReferenceEquals(_runs[_runCount - 1].Texture, texture) || _runs[_runCount - 1].Blend != blend)
            {
                if (_runCount == _runs.Length)
                {
                    Array.Resize(ref _runs, _runs.Length * 2);
                }

                _runs[_runCount++] = new Run(texture, blend, _vertexCount, _indexCount);
            }

            var at = _vertexCount;
            attachment.WriteVertices(skeleton, slot, placement, _world.AsSpan(0, count * 2), _vertices.AsSpan(at, count), color);
            var indices = _indices;
            var first = at - _runs[_runCount - 1].VertexStart;
            for (var i = 0; i < triangles.Length; i++)
            {
                indices[_indexCount + i] = triangles[i] + first;
            }

            _vertexCount += count;
            _indexCount += triangles.Length;
        }
    }

    /// <summary>Appends the built batches.</summary>
    public void Emit(DrawList list, Material? material, Rect? clip, Object source)
    {
        for (var r = 0; r < _runCount; r++)
        {
            var run = _runs[r];
            var vertexEnd = r + 1 < _runCount ? _runs[r + 1].VertexStart : _vertexCount;
            var indexEnd = r + 1 < _runCount ? _runs[r + 1].IndexStart : _indexCount;
            list.Add(run.Texture, material, clip, _vertices.AsSpan(run.VertexStart, vertexEnd - run.VertexStart),
                _indices.AsSpan(run.IndexStart, indexEnd - run.IndexStart), source, run.Blend, _premultiplied);
        }
    }

    // Once per slot and frame: a plain clamp and round, cheaper than the general conversion.
    private static byte Channel(float value) => value <= 0f ? (byte)0 : value >= 1f ? (byte)255 : (byte)(value * 255f + 0.5f);

    private void Reserve(int vertices, int indices)
    {
        Grow(ref _vertices, _vertexCount + vertices);
        Grow(ref _indices, _indexCount + indices);
        Grow(ref _world, vertices * 2);
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }

    private readonly record struct Run(Texture Texture, DrawBlend Blend, int VertexStart, int IndexStart);
}
