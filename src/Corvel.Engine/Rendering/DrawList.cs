namespace Corvel.Engine;

/// <summary>
/// Everything to draw in one frame, in order (first drawn first, later draws on top). The
/// interface fills <see cref="Current"/> during the world's render phase; after the frame a window
/// host draws it, a headless host keeps it so tests can assert on it. Buffers are reused from frame
/// to frame, so filling the list does not allocate once it has grown.
/// </summary>
public sealed class DrawList
{
    private UIVertex[] _vertices = new UIVertex[1024];
    private int[] _indices = new int[1536];
    private DrawBatch[] _batches = new DrawBatch[128];
    private int _vertexCount;
    private int _indexCount;
    private int _batchCount;

    /// <summary>The list of the current frame (replaced when a new engine world starts drawing).</summary>
    public static DrawList Current { get; internal set; } = new();

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, _batchCount);

    /// <summary>The engine frame (<see cref="Time.frameCount"/>) the list was filled in.</summary>
    public int Frame { get; internal set; }

    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _batchCount = 0;
    }

    /// <summary>Drops the batches from <paramref name="batch"/> on, with their vertices and indices.</summary>
    internal void RemoveFrom(int batch)
    {
        if (batch >= _batchCount)
        {
            return;
        }

        _vertexCount = _batches[batch].VertexStart;
        _indexCount = _batches[batch].IndexStart;
        _batchCount = batch;
    }

    /// <summary>Appends a mesh; <paramref name="indices"/> count from the mesh's first vertex.</summary>
    public void Add(Texture? texture, Material? material, Rect? clipRect, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Object? source) =>
        Add(texture, material, clipRect, vertices, indices, source, DrawBlend.Normal, false);

    /// <summary>Appends a mesh drawn with a blend mode, its colours straight or premultiplied by alpha.</summary>
    public void Add(Texture? texture, Material? material, Rect? clipRect, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Object? source,
        DrawBlend blend, bool premultipliedAlpha)
    {
        if (vertices.Length == 0 || indices.Length == 0)
        {
            return;
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Indices must come in triangles.", nameof(indices));
        }

        Grow(ref _vertices, _vertexCount + vertices.Length);
        Grow(ref _indices, _indexCount + indices.Length);
        Grow(ref _batches, _batchCount + 1);
        var vStart = _vertexCount;
        vertices.CopyTo(_vertices.AsSpan(vStart));
        for (var i = 0; i < indices.Length; i++)
        {
            var index = indices[i];
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {index} is outside the mesh's {vertices.Length} vertices.");
            }

            _indices[_indexCount + i] = vStart + index;
        }

        _batches[_batchCount++] = new DrawBatch(texture, material, clipRect, vStart, vertices.Length, _indexCount, indices.Length, source, blend, premultipliedAlpha);
        _vertexCount += vertices.Length;
        _indexCount += indices.Length;
    }

    /// <summary>
    /// Appends a shape written in place: its indices (counted from the shape's first vertex, already
    /// checked by the caller) go in now, and the returned room for its vertices is the caller's to fill.
    /// It belongs to no batch until <see cref="AddBatchFrom"/> gathers it.
    /// </summary>
    internal Span<UIVertex> AppendShape(int vertexCount, ReadOnlySpan<int> triangles)
    {
        Grow(ref _vertices, _vertexCount + vertexCount);
        Grow(ref _indices, _indexCount + triangles.Length);
        var first = _vertexCount;
        var indices = _indices.AsSpan(_indexCount, triangles.Length);
        for (var i = 0; i < indices.Length; i++)
        {
            indices[i] = first + triangles[i];
        }

        _vertexCount += vertexCount;
        _indexCount += triangles.Length;
        return _vertices.AsSpan(first, vertexCount);
    }

    /// <summary>Where the next vertex and index go: the start of a run of shapes for <see cref="AddBatchFrom"/>.</summary>
    internal (int Vertex, int Index) End => (_vertexCount, _indexCount);

    /// <summary>One batch of everything appended since <paramref name="start"/> (from <see cref="End"/>).</summary>
    internal void AddBatchFrom((int Vertex, int Index) start, Texture? texture, Material? material, Rect? clipRect, Object? source, DrawBlend blend, bool premultipliedAlpha)
    {
        if (_indexCount == start.Index)
        {
            return;
        }

        Grow(ref _batches, _batchCount + 1);
        _batches[_batchCount++] = new DrawBatch(texture, material, clipRect, start.Vertex, _vertexCount - start.Vertex, start.Index, _indexCount - start.Index,
            source, blend, premultipliedAlpha);
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
