namespace Corvel.Engine.UI;

/// <summary>
/// A graphic's mesh placed on the screen (pixels, y down; texture v down from the top row), kept
/// from frame to frame: it is computed again only when the mesh, the placement, the tint or the
/// screen height changed, so a still interface costs one comparison per graphic and frame.
/// </summary>
internal sealed class ScreenMesh
{
    private UIVertex[] _vertices = [];
    private int _count;
    private int _meshVersion = -1;
    private Matrix4x4 _matrix;
    private Color _tint;
    private float _height;

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _count);

    /// <summary>The screen rectangle the vertices cover.</summary>
    public Rect Bounds { get; private set; }

    public void Update(ReadOnlySpan<UIVertex> local, int meshVersion, in Matrix4x4 localToWorld, Color tint, float screenHeight)
    {
        if (meshVersion == _meshVersion && screenHeight == _height && tint.Equals(_tint) && localToWorld.Equals(_matrix))
        {
            return;
        }

        _meshVersion = meshVersion;
        _matrix = localToWorld;
        _tint = tint;
        _height = screenHeight;
        if (_vertices.Length < local.Length)
        {
            _vertices = new UIVertex[local.Length];
        }

        _count = local.Length;
        var minX = float.MaxValue;
        var minY = float.MaxValue;
        var maxX = float.MinValue;
        var maxY = float.MinValue;
        for (var i = 0; i < local.Length; i++)
        {
            var v = local[i];
            var w = localToWorld.MultiplyPoint3x4(new Vector3(v.position.x, v.position.y, 0f));
            var p = new Vector2(w.x, screenHeight - w.y);
            minX = Math.Min(minX, p.x);
            maxX = Math.Max(maxX, p.x);
            minY = Math.Min(minY, p.y);
            maxY = Math.Max(maxY, p.y);
            _vertices[i] = new UIVertex(p, new Vector2(v.uv.x, 1f - v.uv.y), Multiply(v.color, tint));
        }

        Bounds = Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    private static Color32 Multiply(Color32 c, Color tint) => new(
        (byte)(c.r * Mathf.Clamp01(tint.r) + 0.5f),
        (byte)(c.g * Mathf.Clamp01(tint.g) + 0.5f),
        (byte)(c.b * Mathf.Clamp01(tint.b) + 0.5f),
        (byte)(c.a * Mathf.Clamp01(tint.a) + 0.5f));
}
