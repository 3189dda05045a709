namespace Corvel.Engine.UI;

/// <summary>
/// The mesh a graphic builds: vertices in the graphic's local space (y up) with texture coordinates
/// in the classic convention (v up from the bottom of the texture), and triangles. Buffers are
/// reused across rebuilds.
/// </summary>
public sealed class VertexHelper
{
    private UIVertex[] _vertices = new UIVertex[8];
    private int[] _indices = new int[12];

    public int currentVertCount { get; private set; }

    public int currentIndexCount { get; private set; }

    internal ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, currentVertCount);

    internal ReadOnlySpan<int> Indices => _indices.AsSpan(0, currentIndexCount);

    public void Clear()
    {
        currentVertCount = 0;
        currentIndexCount = 0;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(new UIVertex(position, uv0, color));

    public void AddVert(UIVertex v)
    {
        if (currentVertCount == _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }

        _vertices[currentVertCount++] = v;
    }

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        if (currentIndexCount + 3 > _indices.Length)
        {
            Array.Resize(ref _indices, _indices.Length * 2);
        }

        _indices[currentIndexCount++] = idx0;
        _indices[currentIndexCount++] = idx1;
        _indices[currentIndexCount++] = idx2;
    }

    /// <summary>Adds four vertices (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        var start = currentVertCount;
        for (var i = 0; i < 4; i++)
        {
            AddVert(verts[i]);
        }

        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds an axis-aligned quad from a local rectangle and a texture rectangle (classic v up).</summary>
    internal void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        var start = currentVertCount;
        AddVert(new UIVertex(new Vector2(min.x, min.y), new Vector2(uvMin.x, uvMin.y), color));
        AddVert(new UIVertex(new Vector2(min.x, max.y), new Vector2(uvMin.x, uvMax.y), color));
        AddVert(new UIVertex(new Vector2(max.x, max.y), new Vector2(uvMax.x, uvMax.y), color));
        AddVert(new UIVertex(new Vector2(max.x, min.y), new Vector2(uvMax.x, uvMin.y), color));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Puts copies of the mesh before it (so they draw behind), one per offset, in one colour; with
    /// <paramref name="keepAlpha"/> each copy's alpha is the colour's times the vertex's own.
    /// </summary>
    public void PrependCopies(ReadOnlySpan<Vector2> offsets, Color32 color, bool keepAlpha)
    {
        var vertexCount = currentVertCount;
        var indexCount = currentIndexCount;
        var vertices = _vertices.AsSpan(0, vertexCount).ToArray();
        var indices = _indices.AsSpan(0, indexCount).ToArray();
        Clear();
        foreach (var offset in offsets)
        {
            var start = currentVertCount;
            foreach (var v in vertices)
            {
                var a = keepAlpha ? (byte)(color.a * v.color.a / 255) : color.a;
                AddVert(new UIVertex(v.position + offset, v.uv, new Color32(color.r, color.g, color.b, a)));
            }

            AddIndices(indices, start);
        }

        var original = currentVertCount;
        foreach (var v in vertices)
        {
            AddVert(v);
        }

        AddIndices(indices, original);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    private void AddIndices(int[] indices, int offset)
    {
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            AddTriangle(indices[i] + offset, indices[i + 1] + offset, indices[i + 2] + offset);
        }
    }
}
