namespace Corvel.Engine;

/// <summary>
/// Draws a mesh whose vertices follow bones: each vertex is the weighted sum, over up to four of
/// <see cref="bones"/>, of the bone's current matrix times its bind pose times the vertex. Vertices
/// without weights (and bones that are gone) follow the renderer's own transform. Textured and tinted
/// like a <see cref="MeshRenderer"/>, one layer of the draw order like every renderer.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] private Mesh? m_Mesh;
    [SerializeField] private Transform[] m_Bones = [];
    [SerializeField] private Transform? m_RootBone;
    private Matrix4x4[] _skin = [];
    private Vector3[] _world = [];
    private UIVertex[] _vertices = [];

    /// <summary>The mesh with its bone weights and bind poses (shared with every renderer that has it).</summary>
    public Mesh? sharedMesh
    {
        get => IsAlive(m_Mesh) ? m_Mesh : null;
        set => m_Mesh = value;
    }

    /// <summary>The transforms the mesh's bone indices name, in order (a copy).</summary>
    public Transform[] bones
    {
        get => (Transform[])m_Bones.Clone();
        set => m_Bones = (Transform[])(value ?? []).Clone();
    }

    /// <summary>The bone the skeleton hangs from, for scripts that move the whole rig.</summary>
    public Transform? rootBone
    {
        get => IsAlive(m_RootBone) ? m_RootBone : null;
        set => m_RootBone = value;
    }

    /// <summary>The world-space box around the skinned vertices in their current pose.</summary>
    public override Bounds bounds
    {
        get
        {
            var count = Skin();
            if (count == 0)
            {
                return new Bounds(transform.position, Vector3.zero);
            }

            var b = new Bounds(_world[0], Vector3.zero);
            for (var i = 1; i < count; i++)
            {
                b.Encapsulate(_world[i]);
            }

            return b;
        }
    }

    internal override void Draw(DrawList list)
    {
        var count = Skin();
        if (count == 0 || sharedMesh is not { } mesh || mesh.Indices.Length == 0)
        {
            return;
        }

        Grow(ref _vertices, count);
        var material = sharedMaterial;
        var tint = material?.color ?? Color.white;
        for (var i = 0; i < count; i++)
        {
            var uv = mesh.UvAt(i);
            Color c = mesh.ColorAt(i);
            _vertices[i] = new UIVertex(WorldView.ToScreen(_world[i]), new Vector2(uv.x, 1f - uv.y), c * tint);
        }

        list.Add(material?.mainTexture, material, null, _vertices.AsSpan(0, count), mesh.Indices, this);
    }

    /// <summary>Puts the mesh's vertices where the bones hold them now (world space) and returns how many there are.</summary>
    private int Skin()
    {
        if (sharedMesh is not { } mesh)
        {
            return 0;
        }

        var own = transform.localToWorldMatrix;
        var bindPoses = mesh.BindPoses;
        Grow(ref _skin, m_Bones.Length);
        for (var b = 0; b < m_Bones.Length; b++)
        {
            _skin[b] = IsAlive(m_Bones[b]) ? m_Bones[b].localToWorldMatrix * (b < bindPoses.Length ? bindPoses[b] : Matrix4x4.identity) : own;
        }

        var positions = mesh.Positions;
        var weights = mesh.Weights;
        Grow(ref _world, positions.Length);
        for (var i = 0; i < positions.Length; i++)
        {
            _world[i] = i < weights.Length ? Skinned(positions[i], weights[i], own) : own.MultiplyPoint3x4(positions[i]);
        }

        return positions.Length;
    }

    private Vector3 Skinned(Vector3 position, in BoneWeight weight, in Matrix4x4 own)
    {
        var sum = Vector3.zero;
        var total = 0f;
        for (var k = 0; k < 4; k++)
        {
            var w = weight.Weight(k);
            if (w <= 0f)
            {
                continue;
            }

            var bone = weight.Bone(k);
            sum += (bone < m_Bones.Length ? _skin[bone] : own).MultiplyPoint3x4(position) * w;
            total += w;
        }

        return total > 0f ? sum / total : own.MultiplyPoint3x4(position);
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
