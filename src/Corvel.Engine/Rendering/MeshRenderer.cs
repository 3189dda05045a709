namespace Corvel.Engine;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> in world space (local units through the
/// transform, one world unit a screen pixel), textured with the material's main texture (plain
/// white without one) and tinted by its colour and the vertex colours.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private UIVertex[] _vertices = [];
    private MeshFilter? _filter;

    public override Bounds bounds
    {
        get
        {
            if (Mesh is not { vertexCount: > 0 } mesh)
            {
                return new Bounds(transform.position, Vector3.zero);
            }

            var m = transform.localToWorldMatrix;
            var local = mesh.bounds;
            var b = new Bounds(m.MultiplyPoint3x4(local.min), Vector3.zero);
            for (var corner = 1; corner < 8; corner++)
            {
                b.Encapsulate(m.MultiplyPoint3x4(new Vector3(
                    (corner & 1) == 0 ? local.min.x : local.max.x,
                    (corner & 2) == 0 ? local.min.y : local.max.y,
                    (corner & 4) == 0 ? local.min.z : local.max.z)));
            }

            return b;
        }
    }

    private Mesh? Mesh => (IsAlive(_filter) ? _filter : _filter = GetComponent<MeshFilter>())?.sharedMesh;

    internal override void Draw(DrawList list)
    {
        if (Mesh is not { } mesh || mesh.Indices.Length == 0)
        {
            return;
        }

        var positions = mesh.Positions;
        if (_vertices.Length < positions.Length)
        {
            _vertices = new UIVertex[positions.Length];
        }

        var material = sharedMaterial;
        var tint = material?.color ?? Color.white;
        var m = transform.localToWorldMatrix;
        for (var i = 0; i < positions.Length; i++)
        {
            var uv = mesh.UvAt(i);
            Color c = mesh.ColorAt(i);
            _vertices[i] = new UIVertex(WorldView.ToScreen(m.MultiplyPoint3x4(positions[i])), new Vector2(uv.x, 1f - uv.y), c * tint);
        }

        list.Add(material?.mainTexture, material, null, _vertices.AsSpan(0, positions.Length), mesh.Indices, this);
    }
}
