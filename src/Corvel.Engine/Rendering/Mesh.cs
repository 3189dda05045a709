namespace Corvel.Engine;

/// <summary>
/// Triangles for a <see cref="MeshRenderer"/>: vertex positions (local units), texture coordinates
/// (classic convention, v up from the bottom of the texture), vertex colours and triangle indices,
/// three per triangle; for a <see cref="SkinnedMeshRenderer"/> also bone weights per vertex and a bind
/// pose per bone. Arrays are copied in and out, as in the classic engine.
/// </summary>
public sealed class Mesh : Object
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private int[] _triangles = [];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindposes = [];

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = (Vector3[])(value ?? []).Clone();
            RecalculateBounds();
        }
    }

    /// <summary>One per vertex; missing ones read as (0, 0).</summary>
    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set => _uv = (Vector2[])(value ?? []).Clone();
    }

    /// <summary>One per vertex; missing ones read as white.</summary>
    public Color32[] colors32
    {
        get => (Color32[])_colors.Clone();
        set => _colors = (Color32[])(value ?? []).Clone();
    }

    public Color[] colors
    {
        get => _colors.Select(static c => (Color)c).ToArray();
        set => _colors = (value ?? []).Select(static c => (Color32)c).ToArray();
    }

    /// <summary>Vertex indices, three per triangle; each must name a vertex.</summary>
    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            var t = value ?? [];
            if (t.Length % 3 != 0)
            {
                throw new ArgumentException("Triangles come in threes.", nameof(value));
            }

            foreach (var i in t)
            {
                if ((uint)i >= (uint)_vertices.Length)
                {
                    throw new ArgumentOutOfRangeException(nameof(value), $"Index {i} names no vertex of the {_vertices.Length}.");
                }
            }

            _triangles = (int[])t.Clone();
            Version++;
        }
    }

    /// <summary>One per vertex for a skinned mesh (vertices without one stay where the renderer's transform puts them).</summary>
    public BoneWeight[] boneWeights
    {
        get => (BoneWeight[])_boneWeights.Clone();
        set
        {
            foreach (var w in value ?? [])
            {
                if (w.boneIndex0 < 0 || w.boneIndex1 < 0 || w.boneIndex2 < 0 || w.boneIndex3 < 0
                    || w.weight0 < 0f || w.weight1 < 0f || w.weight2 < 0f || w.weight3 < 0f)
                {
                    throw new ArgumentException("Bone indices and weights must not be negative.", nameof(value));
                }
            }

            _boneWeights = (BoneWeight[])(value ?? []).Clone();
            Version++;
        }
    }

    /// <summary>Per bone the matrix from the mesh's space into that bone's space as the mesh was bound (the inverse of the bone's matrix then).</summary>
    public Matrix4x4[] bindposes
    {
        get => (Matrix4x4[])_bindposes.Clone();
        set
        {
            _bindposes = (Matrix4x4[])(value ?? []).Clone();
            Version++;
        }
    }

    public int vertexCount => _vertices.Length;

    /// <summary>The local box around the vertices.</summary>
    public Bounds bounds { get; private set; }

    /// <summary>Changes whenever the mesh's data changes.</summary>
    internal int Version { get; private set; }

    internal ReadOnlySpan<Vector3> Positions => _vertices;

    internal ReadOnlySpan<int> Indices => _triangles;

    internal ReadOnlySpan<BoneWeight> Weights => _boneWeights;

    internal ReadOnlySpan<Matrix4x4> BindPoses => _bindposes;

    internal Vector2 UvAt(int i) => i < _uv.Length ? _uv[i] : Vector2.zero;

    internal Color32 ColorAt(int i) => i < _colors.Length ? _colors[i] : new Color32(255, 255, 255, 255);

    public void Clear()
    {
        _vertices = [];
        _uv = [];
        _colors = [];
        _triangles = [];
        _boneWeights = [];
        _bindposes = [];
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        Version++;
        if (_vertices.Length == 0)
        {
            bounds = default;
            return;
        }

        var b = new Bounds(_vertices[0], Vector3.zero);
        foreach (var v in _vertices)
        {
            b.Encapsulate(v);
        }

        bounds = b;
    }
}
