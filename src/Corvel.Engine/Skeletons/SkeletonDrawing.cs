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

    /// <summary>The world-space box (pixels, y up) around the last build; empty when nothing showed.</summary>
    public Bounds WorldBounds { get; private set; }

    public int BatchCount => _runCount;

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
        var minX = float.MaxValue;
        var minY = float.MaxValue;
        var maxX = float.MinValue;
        var maxY = float.MinValue;
        var skeletonColor = skeleton.color * tint;
        foreach (var slot in skeleton.DrawOrderArray)
        {
            if (slot.attachment is not { } attachment || !Object.IsAlive(attachment.sprite.texture))
            {
                continue;
            }

            var c = skeletonColor * slot.color * attachment.color;
            if (c.a <= 0f)
            {
                continue;
            }

            Color32 color = premultipliedAlpha ? new Color(c.r * c.a, c.g * c.a, c.b * c.a, c.a) : c;
            var count = attachment.vertexCount;
            var triangles = attachment.Triangles;
            Reserve(count, triangles.Length);
            var world = _world.AsSpan(0, count * 2);
            attachment.ComputeWorldVertices(skeleton, slot, world);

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

            var uvs = attachment.TextureUvs;
            for (var i = 0; i < count; i++)
            {
                var x = world[i * 2];
                var y = world[i * 2 + 1];
                var wx = localToWorld.m00 * x + localToWorld.m01 * y + localToWorld.m03;
                var wy = localToWorld.m10 * x + localToWorld.m11 * y + localToWorld.m13;
                minX = MathF.Min(minX, wx);
                maxX = MathF.Max(maxX, wx);
                minY = MathF.Min(minY, wy);
                maxY = MathF.Max(maxY, wy);
                _vertices[_vertexCount + i] = new UIVertex(new Vector2(wx, screenHeight - wy), new Vector2(uvs[i * 2], uvs[i * 2 + 1]), color);
            }

            var first = _vertexCount - _runs[_runCount - 1].VertexStart;
            for (var i = 0; i < triangles.Length; i++)
            {
                _indices[_indexCount + i] = triangles[i] + first;
            }

            _vertexCount += count;
            _indexCount += triangles.Length;
        }

        WorldBounds = _vertexCount == 0
            ? new Bounds(localToWorld.GetPosition(), Vector3.zero)
            : new Bounds(new Vector3((minX + maxX) / 2f, (minY + maxY) / 2f, 0f), new Vector3(maxX - minX, maxY - minY, 0f));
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
