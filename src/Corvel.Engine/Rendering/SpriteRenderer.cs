namespace Corvel.Engine;

/// <summary>
/// Draws a sprite in world space: one sprite pixel is one world unit at scale 1 (so one screen
/// pixel, see <see cref="WorldView"/>), placed with the sprite's pivot on the object's position and
/// turned and scaled with its transform, tinted by <see cref="color"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];
    private readonly UIVertex[] _quad = new UIVertex[4];

    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private Color m_Color = Color.white;
    [SerializeField] private bool m_FlipX;
    [SerializeField] private bool m_FlipY;

    public Sprite? sprite
    {
        get => IsAlive(m_Sprite) ? m_Sprite : null;
        set => m_Sprite = value;
    }

    public Color color
    {
        get => m_Color;
        set => m_Color = value;
    }

    public bool flipX
    {
        get => m_FlipX;
        set => m_FlipX = value;
    }

    public bool flipY
    {
        get => m_FlipY;
        set => m_FlipY = value;
    }

    /// <summary>The sprite's size in world units before the transform's scale.</summary>
    public Vector2 size => sprite is { } s ? s.rect.size : Vector2.zero;

    public override Bounds bounds
    {
        get
        {
            if (sprite is null)
            {
                return new Bounds(transform.position, Vector3.zero);
            }

            var m = transform.localToWorldMatrix;
            Corners(sprite, out var c0, out var c1, out var c2, out var c3);
            var b = new Bounds(m.MultiplyPoint3x4(c0), Vector3.zero);
            b.Encapsulate(m.MultiplyPoint3x4(c1));
            b.Encapsulate(m.MultiplyPoint3x4(c2));
            b.Encapsulate(m.MultiplyPoint3x4(c3));
            return b;
        }
    }

    internal override void Draw(DrawList list)
    {
        if (sprite is not { } s || !IsAlive(s.texture) || m_Color.a <= 0f)
        {
            return;
        }

        var m = transform.localToWorldMatrix;
        Corners(s, out var c0, out var c1, out var c2, out var c3);
        var uvMin = s.PixelToClassicUv(s.rect.xMin, s.rect.yMin);
        var uvMax = s.PixelToClassicUv(s.rect.xMax, s.rect.yMax);
        float u0 = uvMin.x, u1 = uvMax.x, v0 = 1f - uvMin.y, v1 = 1f - uvMax.y;
        if (m_FlipX)
        {
            (u0, u1) = (u1, u0);
        }

        if (m_FlipY)
        {
            (v0, v1) = (v1, v0);
        }

        Color32 c = m_Color;
        _quad[0] = new UIVertex(WorldView.ToScreen(m.MultiplyPoint3x4(c0)), new Vector2(u0, v0), c);
        _quad[1] = new UIVertex(WorldView.ToScreen(m.MultiplyPoint3x4(c1)), new Vector2(u0, v1), c);
        _quad[2] = new UIVertex(WorldView.ToScreen(m.MultiplyPoint3x4(c2)), new Vector2(u1, v1), c);
        _quad[3] = new UIVertex(WorldView.ToScreen(m.MultiplyPoint3x4(c3)), new Vector2(u1, v0), c);
        list.Add(s.texture, sharedMaterial, null, _quad, QuadIndices, this);
    }

    /// <summary>Bottom-left, top-left, top-right, bottom-right in local units, the pivot at the origin.</summary>
    private static void Corners(Sprite s, out Vector3 c0, out Vector3 c1, out Vector3 c2, out Vector3 c3)
    {
        var x0 = -s.pivot.x;
        var y0 = -s.pivot.y;
        var x1 = x0 + s.rect.width;
        var y1 = y0 + s.rect.height;
        c0 = new Vector3(x0, y0, 0f);
        c1 = new Vector3(x0, y1, 0f);
        c2 = new Vector3(x1, y1, 0f);
        c3 = new Vector3(x1, y0, 0f);
    }
}
